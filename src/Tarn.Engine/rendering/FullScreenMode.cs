namespace Tarn.Engine;

/// <summary>How the window fills the screen; the numbers are the ones settings store.</summary>
public enum FullScreenMode
{
    /// <summary>The display switches to the window's resolution; shown as a borderless full-screen window here.</summary>
    ExclusiveFullScreen = 0,

    /// <summary>A borderless window covering the whole display.</summary>
    FullScreenWindow = 1,

    /// <summary>A normal window, as large as the desktop allows.</summary>
    MaximizedWindow = 2,

    Windowed = 3,
}
