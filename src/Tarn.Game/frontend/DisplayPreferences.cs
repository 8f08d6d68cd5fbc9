using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The display choices the settings panel stores in the preference store, and their reading back at
/// start: the quality level, the window size and full-screen mode, vertical sync and the frame-rate cap.
/// </summary>
public static class DisplayPreferences
{
    public const string QualityLevel = "QualityLevel";
    public const string ScreenWidth = "ScreenWidth";
    public const string ScreenHeight = "ScreenHeight";
    public const string FullScreenMode = "FullScreenMode";
    public const string VSync = "VSync";
    public const string FrameRateCap = "FrameRateCap";

    /// <summary>The stored choices, each null where none was stored (or a stored one is out of range).</summary>
    public static (int? Quality, int? Width, int? Height, FullScreenMode? Mode, bool? VSync, int? FrameRate) Read(Preferences prefs)
    {
        int? Int(string key, int min, int max) =>
            prefs.HasKey(key) && prefs.GetInt(key) is var v && v >= min && v <= max ? v : null;

        var width = Int(ScreenWidth, 320, 16384);
        var height = Int(ScreenHeight, 200, 16384);
        var mode = Int(FullScreenMode, 0, 3);
        var vsync = Int(VSync, 0, 1);
        return (Int(QualityLevel, 0, 16), width is null || height is null ? null : width, width is null || height is null ? null : height,
            mode is null ? null : (FullScreenMode)mode, vsync is null ? null : vsync == 1, Int(FrameRateCap, 10, 1000));
    }
}
