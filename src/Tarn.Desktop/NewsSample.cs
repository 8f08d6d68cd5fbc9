using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// The first news item of a fresh install: the relay this game runs serves it until its operator
/// writes news of their own. Its version is this program's, so a new player sees the news and not
/// the update notice. Values can hold no ":" or "|"; the picture is an address on the relay's own
/// web side.
/// </summary>
public static class NewsSample
{
    public const string FileName = "news.txt";

    public static string Text(string version) =>
        $"Version:{version}|Title:The lanterns are lit|Picture:/Tarn/news/picture|" +
        "News:Welcome to Tarn. Three worlds wait beyond the pines, and every player who picks the same world meets you there. " +
        "Choose a hat and a fur colour under CUSTOMISE, keep together after dark, and when the monster walks the old school, run.";

    public const string PictureFileName = "news-picture.png";

    /// <summary>Writes the sample and its picture into the relay's data folder unless a news file is already there.</summary>
    public static void WriteIfAbsent(string relayFolder)
    {
        var path = Path.Combine(relayFolder, FileName);
        if (File.Exists(path))
        {
            return;
        }

        File.WriteAllText(path, Text(DesktopPlatform.VersionOf(typeof(NewsSample).Assembly)));
        var picture = Path.Combine(AppContext.BaseDirectory, "assets", "news", PictureFileName);
        var target = Path.Combine(relayFolder, PictureFileName);
        if (File.Exists(picture) && !File.Exists(target))
        {
            File.Copy(picture, target);
        }
    }
}
