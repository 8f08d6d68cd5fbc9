using System.Globalization;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The settings panel: quality level, resolution, full screen, vertical sync, the frame-rate cap and
/// the chat display switches. Opening it shows the current values; applying sets them and stores
/// them (see <see cref="DisplayPreferences"/>), so the next start opens the same way.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The full-screen toggle and the method bound to it share the game's names for them.")]
public sealed class SettingsMenu : Component
{
    /// <summary>The frame-rate caps offered, in frames per second.</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [30, 60, 90, 120, 144, 240];

    public Dropdown? qualityDropdown;
    public Dropdown? resolutionDropdown;
    public Dropdown? frameRateDropdown;
    public Toggle? fullscreenToggle;
    public Toggle? vsyncToggle;
    public Toggle? hideSpeechBubbles;
    public Toggle? hideChat;

    public override void OnEnable()
    {
        var display = World.Display;
        if (resolutionDropdown is not null)
        {
            resolutionDropdown.ClearOptions();
            resolutionDropdown.AddOptions([.. display.Resolutions.Select(r => r.Width.ToString(CultureInfo.InvariantCulture) + "x" + r.Height.ToString(CultureInfo.InvariantCulture))]);
            var current = IndexOf(display.Resolutions, display.Current);
            resolutionDropdown.SetValueWithoutNotify(current >= 0 ? current : display.Resolutions.Count - 1);
        }

        // Both full-screen kinds read as on, so that applying "on" (the maximized window) shows "on" again.
        fullscreenToggle?.SetIsOnWithoutNotify(IsFullScreen(display.FullScreenMode));
        if (qualityDropdown is not null)
        {
            qualityDropdown.ClearOptions();
            qualityDropdown.AddOptions([.. World.Quality.Names]);
            qualityDropdown.SetValueWithoutNotify(ChosenQuality());
        }

        if (frameRateDropdown is not null)
        {
            frameRateDropdown.ClearOptions();
            frameRateDropdown.AddOptions([.. FrameRateCaps.Select(c => c.ToString(CultureInfo.InvariantCulture) + " FPS")]);
            var cap = World.Time.TargetFrameRate;
            var index = FrameRateCaps.Select((c, i) => (c, i)).OrderBy(p => Math.Abs(p.c - cap)).First().i;
            frameRateDropdown.SetValueWithoutNotify(index);
        }

        vsyncToggle?.SetIsOnWithoutNotify(World.Preferences.GetInt(DisplayPreferences.VSync, 1) == 1);
        hideSpeechBubbles?.SetIsOnWithoutNotify(World.Preferences.GetInt(PreferenceKeys.HideSpeechBubbles) == 1);
        hideChat?.SetIsOnWithoutNotify(World.Preferences.GetInt(PreferenceKeys.HideChat) == 1);
    }

    /// <summary>
    /// The level the player chose: in a world whose frame-rate optimiser has lowered the level for a
    /// slow machine, the one it climbs back to, so that applying other settings keeps the choice.
    /// </summary>
    private int ChosenQuality() =>
        World.FindObjectOfType<FrameRateOptimizer>() is { chosenLevel: >= 0 } optimiser && optimiser.chosenLevel < World.Quality.Levels.Count
            ? optimiser.chosenLevel
            : World.Quality.Level;

    /// <summary>Full screen on is the maximized window (mode 2), off the window (mode 3).</summary>
    public static bool IsFullScreen(FullScreenMode mode) => mode != FullScreenMode.Windowed;

    public void FullscreenToggle()
    {
        var display = World.Display;
        display.FullScreenMode = fullscreenToggle?.IsOn == true ? FullScreenMode.MaximizedWindow : FullScreenMode.Windowed;
        World.Preferences.SetInt(DisplayPreferences.FullScreenMode, (int)display.FullScreenMode);
        World.Log.Info("Fullscreen set to " + (IsFullScreen(display.FullScreenMode) ? "True" : "False"));
    }

    public void SetQuality()
    {
        if (qualityDropdown is null)
        {
            return;
        }

        World.Quality.Level = qualityDropdown.Value;
        World.Preferences.SetInt(DisplayPreferences.QualityLevel, World.Quality.Level);
        World.Log.Info("Quality level changed to " + qualityDropdown.Value.ToString(CultureInfo.InvariantCulture));
    }

    public void SetResolution()
    {
        var sizes = World.Display.Resolutions;
        if (resolutionDropdown is null || resolutionDropdown.Value < 0 || resolutionDropdown.Value >= sizes.Count)
        {
            return;
        }

        var size = sizes[resolutionDropdown.Value];
        World.Display.SetResolution(size.Width, size.Height);
        World.Preferences.SetInt(DisplayPreferences.ScreenWidth, size.Width);
        World.Preferences.SetInt(DisplayPreferences.ScreenHeight, size.Height);
        World.Log.Info("Resolution changed to " + size);
    }

    public void ApplySettings()
    {
        SetQuality();
        SetResolution();
        FullscreenToggle();
        var prefs = World.Preferences;
        if (frameRateDropdown is { Value: >= 0 } rate && rate.Value < FrameRateCaps.Count)
        {
            World.Time.TargetFrameRate = FrameRateCaps[rate.Value];
            prefs.SetInt(DisplayPreferences.FrameRateCap, World.Time.TargetFrameRate);
        }

        if (vsyncToggle is not null)
        {
            // Vertical sync is chosen when the window opens: it takes effect at the next start.
            prefs.SetInt(DisplayPreferences.VSync, vsyncToggle.IsOn ? 1 : 0);
        }

        prefs.SetInt(PreferenceKeys.HideSpeechBubbles, hideSpeechBubbles?.IsOn == true ? 1 : 0);
        prefs.SetInt(PreferenceKeys.HideChat, hideChat?.IsOn == true ? 1 : 0);
        if (World.FindWithTag(Tags.Mechanics)?.GetComponent<MainMechanics>() is { } mechanics)
        {
            mechanics.ChangeQualitySettings();
        }
    }

    private static int IndexOf(IReadOnlyList<Resolution> sizes, Resolution size)
    {
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] == size)
            {
                return i;
            }
        }

        return -1;
    }
}
