namespace Tarn.Engine;

/// <summary>
/// The screen the world is drawn on: its size, full-screen mode, the resolutions it offers, the share
/// of the resolution the scene is drawn at, and the frame rate measured by the backend. Requests are
/// kept here at once and carried out by the window at the start of its next frame.
/// </summary>
public sealed class Display
{
    private Resolution[] _resolutions = [new(1024, 576), new(1280, 720), new(1600, 900), new(1920, 1080)];
    private float _renderScale = 1f;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public Resolution Current => new(Width, Height);

    public FullScreenMode FullScreenMode { get; set; } = FullScreenMode.Windowed;

    /// <summary>The sizes the display offers, smallest first.</summary>
    public IReadOnlyList<Resolution> Resolutions => _resolutions;

    /// <summary>Share of the screen's resolution the scene is drawn at, from 0.5 to 1; the UI stays sharp.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.5f, 1f);
    }

    /// <summary>Frames per second over the last second, as the window measured them; 0 until measured or headless.</summary>
    public int MeasuredFrameRate { get; private set; }

    /// <summary>Whether a size change waits for the window.</summary>
    public bool ResolutionPending { get; private set; }

    /// <summary>Asks for a window of this size; sizes below 1 pixel are refused.</summary>
    public void SetResolution(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            return;
        }

        Width = width;
        Height = height;
        ResolutionPending = true;
    }

    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        SetResolution(width, height);
        FullScreenMode = mode;
    }

    /// <summary>The backend takes a pending size change to carry it out; false when there is none.</summary>
    public bool TakeResolutionRequest(out Resolution size)
    {
        size = Current;
        var pending = ResolutionPending;
        ResolutionPending = false;
        return pending;
    }

    /// <summary>The backend reports what the window really is after each frame.</summary>
    public void Report(int width, int height, FullScreenMode mode, int measuredFrameRate)
    {
        if (!ResolutionPending)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
        }

        FullScreenMode = mode;
        MeasuredFrameRate = Math.Max(0, measuredFrameRate);
    }

    /// <summary>The backend lists the display's sizes; an empty list keeps the current one.</summary>
    public void ReportResolutions(IEnumerable<Resolution> sizes)
    {
        var list = sizes.Where(r => r.Width > 0 && r.Height > 0).Distinct()
            .OrderBy(r => r.Width).ThenBy(r => r.Height).ToArray();
        if (list.Length > 0)
        {
            _resolutions = list;
        }
    }
}
