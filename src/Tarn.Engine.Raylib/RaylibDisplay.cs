/*
 * Compares the mode the world asks for with the one last read from the window, and changes the
 * window only when they differ. The constructor reports the usable sizes and the first state; Sync
 * then applies requests and reads the window again, so `_reported` holds what the window became,
 * not what was asked.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Carries out the world's display requests on the window (size and full-screen mode) and reports
/// back what the window is, with the measured frame rate. Called once a frame, after the world's step.
/// </summary>
internal sealed class RaylibDisplay
{
    private static readonly Resolution[] CommonSizes =
    [
        new(1024, 576), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    ];

    private readonly Display _display;
    private FullScreenMode _reported;

    public RaylibDisplay(Display display)
    {
        _display = display;
        var monitor = GetCurrentMonitor();
        var widest = new Resolution(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var fits = CommonSizes.Where(r => r.Width <= widest.Width && r.Height <= widest.Height);
        // A 1920x1200 monitor keeps the first five sizes and adds its own; when the monitor's
        // width is not known, the whole list is reported.
        _display.ReportResolutions(widest.Width > 0 ? fits.Append(widest) : CommonSizes);
        _reported = Actual();
        _display.Report(GetScreenWidth(), GetScreenHeight(), _reported, 0);
    }

    public void Sync()
    {
        var mode = _display.FullScreenMode;
        if (mode != _reported)
        {
            Apply(mode);
        }

        // The request is taken before the mode is tested, so one made in a full-screen mode is
        // taken but not applied.
        if (_display.TakeResolutionRequest(out var size) && mode is FullScreenMode.Windowed or FullScreenMode.MaximizedWindow)
        {
            if (IsWindowMaximized())
            {
                RestoreWindow();
            }

            SetWindowSize(size.Width, size.Height);
        }

        _reported = Actual();
        _display.Report(GetScreenWidth(), GetScreenHeight(), _reported, GetFPS());
    }

    private static void Apply(FullScreenMode mode)
    {
        var borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Both full-screen modes become a borderless window, so Actual then reports
        // FullScreenWindow for either.
        var wantBorderless = mode is FullScreenMode.FullScreenWindow or FullScreenMode.ExclusiveFullScreen;
        if (IsWindowFullscreen())
        {
            ToggleFullscreen();
        }

        if (borderless != wantBorderless)
        {
            ToggleBorderlessWindowed();
        }

        if (mode == FullScreenMode.MaximizedWindow)
        {
            MaximizeWindow();
        }
        else if (mode == FullScreenMode.Windowed && IsWindowMaximized())
        {
            RestoreWindow();
        }
    }

    /// <summary>
    /// The first match wins: a window both borderless and maximized counts as FullScreenWindow.
    /// </summary>
    private static FullScreenMode Actual() =>
        IsWindowFullscreen() ? FullScreenMode.ExclusiveFullScreen
        : IsWindowState(ConfigFlags.BorderlessWindowMode) ? FullScreenMode.FullScreenWindow
        : IsWindowMaximized() ? FullScreenMode.MaximizedWindow
        : FullScreenMode.Windowed;
}
