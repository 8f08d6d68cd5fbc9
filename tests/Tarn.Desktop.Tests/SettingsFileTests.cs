/*
 * Checks how settings are loaded from a missing, damaged, partial or out-of-range file, and how
 * command line options are laid over them. Load hands back the settings together with a list of
 * warnings, so the file tests look at both. Those tests each work in a temporary folder of their
 * own and share no state. Defaults such as 1280 by 720 and port 7777 serve as the sign that a
 * value fell back.
 */
namespace Tarn.Desktop.Tests;

public class SettingsFileTests
{
    [Fact]
    public void AMissingFileIsCreatedWithTheDefaults()
    {
        using var folder = new TempFolder();
        var path = folder.File("nested/settings.json");

        var (settings, warnings) = SettingsFile.Load(path);

        Assert.Empty(warnings);
        Assert.Equal(1280, settings.Window.Width);
        Assert.Equal(720, settings.Window.Height);
        Assert.True(File.Exists(path));
        // The second load reads what the first one wrote, so the written defaults must themselves
        // parse without a warning.
        var (again, againWarnings) = SettingsFile.Load(path);
        Assert.Empty(againWarnings);
        Assert.Equal(60, again.Window.TargetFrameRate);
        Assert.Contains("\"targetFrameRate\": 60", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a truncated object, plain text, a value of the wrong type, and two valid JSON
    /// texts whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": { \"width\": ")]
    [InlineData("not json at all")]
    [InlineData("{ \"window\": { \"width\": \"wide\" } }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void ADamagedFileGivesAWarningAndTheDefaultsAndIsKept(string text)
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, text);

        var (settings, warnings) = SettingsFile.Load(path);

        Assert.Single(warnings);
        Assert.Contains(path, warnings[0], StringComparison.Ordinal);
        Assert.Equal(1280, settings.Window.Width);
        // The text must survive unchanged, so that loading never overwrites a person's file with
        // defaults.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void ValuesFromTheFileAreReadAndMissingOnesKeepTheirDefaults()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        // Sections are left partial on purpose: width comes without height and relayHost without
        // relayPort, so defaults must be filled in value by value, not section by section.
        File.WriteAllText(path, """
            {
              // comments and trailing commas are allowed, the file is for people
              "window": { "width": 1600, "fullscreen": true, },
              "endpoints": { "relayHost": "relay.example.org", "relayTimeoutSeconds": 4.5 },
              "graphics": { "showFrameStats": true },
              "debugLog": true
            }
            """);

        var (settings, warnings) = SettingsFile.Load(path);

        Assert.Empty(warnings);
        Assert.Equal(1600, settings.Window.Width);
        Assert.Equal(720, settings.Window.Height);
        Assert.True(settings.Window.Fullscreen);
        Assert.Equal("relay.example.org", settings.Endpoints.RelayHost);
        Assert.Equal(7777, settings.Endpoints.RelayPort);
        Assert.Equal(4.5, settings.Endpoints.RelayTimeoutSeconds);
        // 4.5 is exact in both double and float, so the narrowed value can be compared for
        // equality.
        Assert.Equal(4.5f, SessionPlan.Settings(settings.Endpoints).Link.RelayTimeoutSeconds);
        Assert.True(settings.DebugLog);
        Assert.True(settings.Graphics.ShowFrameStats);
        Assert.Equal(Tarn.Engine.QualitySettings.Default, settings.Graphics.QualityLevel);
    }

    [Fact]
    public void OutOfRangeValuesAreReportedAndReplacedByDefaults()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        // Six values are out of range: width 5, targetFrameRate 0, relayPort 70000 (above 65535),
        // relayTimeoutSeconds 0.2, qualityLevel 9 and linesPerSecond 0. Height 900 and lineBurst 3
        // are valid and must be kept beside their replaced neighbours, which gives the six
        // warnings expected below.
        File.WriteAllText(path, """{ "window": { "width": 5, "height": 900, "targetFrameRate": 0 }, "endpoints": { "relayPort": 70000, "relayTimeoutSeconds": 0.2 }, "graphics": { "qualityLevel": 9 }, "chat": { "linesPerSecond": 0, "lineBurst": 3 } }""");

        var (settings, warnings) = SettingsFile.Load(path);

        Assert.Equal(6, warnings.Count);
        Assert.Equal(10, settings.Endpoints.RelayTimeoutSeconds);
        Assert.Equal(Tarn.Engine.QualitySettings.Default, settings.Graphics.QualityLevel);
        Assert.Equal((2f, 3), (settings.Chat.LinesPerSecond, settings.Chat.LineBurst));
        Assert.Equal(1280, settings.Window.Width);
        Assert.Equal(900, settings.Window.Height);
        Assert.Equal(60, settings.Window.TargetFrameRate);
        Assert.Equal(7777, settings.Endpoints.RelayPort);
    }

    [Fact]
    public void TheCommandLineOverridesTheFile()
    {
        // The nested initializer sets properties on the Window that DesktopSettings already holds,
        // so the ones not named keep their defaults.
        var file = new DesktopSettings { Window = { Width = 1600, Height = 900, Fullscreen = true } };

        var merged = file.WithOverrides(new CommandLineOptions { Width = 1024 });

        Assert.Equal(1024, merged.Window.Width);
        Assert.Equal(900, merged.Window.Height);
        Assert.True(merged.Window.Fullscreen);
        // The overrides must go into a copy that includes Window: if both objects shared it, this
        // width would now read 1024.
        Assert.Equal(1600, file.Window.Width);
    }
}
