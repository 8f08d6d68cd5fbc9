namespace Tarn.Desktop;

/// <summary>What the command line asked for; null fields leave the settings file's value.</summary>
public sealed record CommandLineOptions
{
    public bool ShowHelp { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>The relay's host, from --relay HOST:PORT.</summary>
    public string? RelayHost { get; init; }

    public int? RelayPort { get; init; }
}
