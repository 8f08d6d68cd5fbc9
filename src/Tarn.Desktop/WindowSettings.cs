namespace Tarn.Desktop;

/// <summary>How the window opens.</summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second the game aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
