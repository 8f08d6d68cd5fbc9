namespace Tarn.Engine.Raylib;

/// <summary>How a window run ended: the frames drawn, the screenshot written, or why it failed.</summary>
public sealed record BackendResult(bool Success, int Frames, string? ScreenshotPath, string? Error)
{
    public static BackendResult Completed(int frames, string? screenshotPath) => new(true, frames, screenshotPath, null);

    public static BackendResult Failed(string error) => new(false, 0, null, error);
}
