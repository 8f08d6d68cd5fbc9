namespace Tarn.Engine.Raylib;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed class BackendOptions
{
    public string Title { get; init; } = "Tarn";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>
    /// Lets the window smooth edges with 4x multisampling when the world's quality level at opening
    /// asks for it (<see cref="QualityLevel.Multisampling"/>) and the driver offers it; false never does.
    /// </summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Folder with the font files.</summary>
    public string FontFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Stops after this many drawn frames; null runs until the window closes or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Whether the frame-rate overlay (frames per second, frame time, draw calls, triangles) starts shown; F3 switches it.</summary>
    public bool ShowFrameStats { get; init; }

    /// <summary>Saves a PNG of the last drawn frame here when the run ends by its frame limit.</summary>
    public string? ScreenshotPath { get; init; }
}
