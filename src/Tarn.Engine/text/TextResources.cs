namespace Tarn.Engine;

/// <summary>
/// Text resources by name: registered in code, or read from NAME.txt in the resource folder. A name
/// is a plain file name; one that could reach outside the folder is never looked up.
/// </summary>
public sealed class TextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _folder;

    public TextResources(string? folder)
    {
        _folder = folder is null ? null : Path.GetFullPath(folder);
    }

    /// <summary>Adds or replaces a resource; a registered text wins over a file of the same name.</summary>
    public void Register(string name, string text) => _texts[name] = text;

    /// <summary>The text of the resource, or null when there is none by that name or it cannot be read.</summary>
    public string? Load(string name)
    {
        if (_texts.TryGetValue(name, out var text))
        {
            return text;
        }

        var path = PathOf(name);
        if (path is null)
        {
            return null;
        }

        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        _texts[name] = text;
        return text;
    }

    private string? PathOf(string name)
    {
        if (_folder is null || !IsPlainName(name))
        {
            return null;
        }

        var path = Path.GetFullPath(Path.Combine(_folder, name + ".txt"));
        var inside = Path.GetDirectoryName(path) is { } parent
            && string.Equals(parent.TrimEnd(Path.DirectorySeparatorChar), _folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        return inside && File.Exists(path) ? path : null;
    }

    // Separators of every platform are refused, so a name means the same file on each of them.
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 200
        && !name.StartsWith('.')
        && name.Trim() == name
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
