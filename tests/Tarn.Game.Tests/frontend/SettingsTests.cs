/*
 * Opens the settings panel and the credits through the main menu and checks what they show, apply
 * and store. Menu prepares preferences and display modes before loading the scene; Open and Close
 * then switch panels and step a frame so that the change takes effect. The apply test follows one
 * set of choices from the controls to the display, to the preferences and back into a reopened
 * panel. The credits test is driven by time alone.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The menu's settings panel and credits, through their controls.</summary>
public class SettingsTests
{
    /// <summary>
    /// The caller's preferences are written before the scene loads, so start-up code sees them as
    /// if left by an earlier run. The Backstory value marks a returning player, which keeps the
    /// questionnaire from covering the menu.
    /// </summary>
    private static World Menu(Action<Preferences>? prefs = null)
    {
        var world = new World(new WorldOptions { Name = "menu", Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        world.Preferences.SetInt("Backstory", 1);
        prefs?.Invoke(world.Preferences);
        world.Display.ReportResolutions([new Resolution(1280, 720), new Resolution(1920, 1080), new Resolution(2560, 1440)]);
        GameScenes.RegisterAll(world);
        world.LoadScene(MenuScene.BuildIndex);
        Step(world, 2);
        return world;
    }

    private static void Step(World world, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
        }
    }

    /// <summary>
    /// Opening goes through the main menu each time, and the panel is fetched only after the step,
    /// once it is active and findable.
    /// </summary>
    private static SettingsMenu Open(World world)
    {
        world.FindObjectOfType<MainMenu>()!.SettingsMenu();
        Step(world);
        return world.FindObjectOfType<SettingsMenu>()!;
    }

    private static void Close(World world)
    {
        world.FindObjectOfType<MainMenu>()!.ReturnToMainMenu();
        Step(world);
    }

    [Theory]
    [InlineData(FullScreenMode.FullScreenWindow, true)]
    [InlineData(FullScreenMode.MaximizedWindow, true)]
    [InlineData(FullScreenMode.Windowed, false)]
    public void Opening_the_panel_twice_lists_each_option_once_and_both_full_screen_modes_read_as_on(FullScreenMode mode, bool on)
    {
        var world = Menu();
        world.Display.FullScreenMode = mode;
        var settings = Open(world);
        Close(world);
        // The second opening is the point of the test: options appended without clearing the
        // earlier ones would appear twice in the comparisons below.
        settings = Open(world);
        Assert.Equal(["1280x720", "1920x1080", "2560x1440"], settings.resolutionDropdown!.Options.Select(o => o.Text));
        Assert.Equal(world.Quality.Names, settings.qualityDropdown!.Options.Select(o => o.Text));
        Assert.Equal(world.Quality.Level, settings.qualityDropdown.Value);
        Assert.Equal(on, settings.fullscreenToggle!.IsOn);
    }

    [Fact]
    public void Applying_sets_the_display_and_the_chat_switches_and_stores_them_for_the_next_start()
    {
        var world = Menu();
        world.Display.FullScreenMode = FullScreenMode.Windowed;
        var settings = Open(world);
        settings.qualityDropdown!.Value = QualitySettings.Low;
        settings.resolutionDropdown!.Value = 2;
        // Dropdowns hold positions, not values, so the place of 144 in the list of caps is looked
        // up; likewise, 2 above means the third reported resolution, 2560x1440.
        settings.frameRateDropdown!.Value = SettingsMenu.FrameRateCaps.ToList().IndexOf(144);
        settings.fullscreenToggle!.IsOn = true;
        settings.vsyncToggle!.IsOn = false;
        settings.hideChat!.IsOn = true;
        world.AllObjects().Single(o => o.Name == "SettingsApply").GetComponent<Button>()!.Click();

        Assert.Equal(QualitySettings.Low, world.Quality.Level);
        Assert.Equal(new Resolution(2560, 1440), world.Display.Current);
        // Switching full screen on gives MaximizedWindow, although FullScreenWindow also reads as
        // on when the panel opens.
        Assert.Equal(FullScreenMode.MaximizedWindow, world.Display.FullScreenMode);
        Assert.Equal(144, world.Time.TargetFrameRate);
        Assert.Equal((1, 0), (world.Preferences.GetInt("HideChat"), world.Preferences.GetInt("HideSpeechBubbles")));
        // The tuple is quality, width, height, screen mode, vertical sync and frame cap. The casts
        // to nullable types are needed because a choice that was not stored reads as null.
        Assert.Equal(((int?)QualitySettings.Low, (int?)2560, (int?)1440, (FullScreenMode?)FullScreenMode.MaximizedWindow, (bool?)false, (int?)144),
            DisplayPreferences.Read(world.Preferences));
        Assert.Contains(world.Log.Entries, e => e.Message == "Fullscreen set to True");

        // Re-opened, the panel shows what was applied.
        Close(world);
        settings = Open(world);
        Assert.True(settings.fullscreenToggle!.IsOn);
        Assert.True(settings.hideChat!.IsOn);
        Assert.False(settings.vsyncToggle!.IsOn);
        Assert.Equal(QualitySettings.Low, settings.qualityDropdown!.Value);
    }

    [Fact]
    public void Stored_display_choices_out_of_range_are_ignored()
    {
        var world = Menu(p =>
        {
            p.SetInt(DisplayPreferences.ScreenWidth, 99999);
            p.SetInt(DisplayPreferences.ScreenHeight, 1080);
            p.SetInt(DisplayPreferences.FullScreenMode, 7);
            p.SetInt(DisplayPreferences.FrameRateCap, 0);
        });
        // Width and height are read as a pair, so the valid 1080 is dropped along with the width
        // of 99999. Screen mode 7 and a cap of 0 are refused too, while quality and vertical sync
        // are null because nothing was stored.
        Assert.Equal((null, null, null, null, null, null), DisplayPreferences.Read(world.Preferences));
    }

    [Fact]
    public void The_credits_rest_at_the_top_scroll_down_rest_at_the_bottom_and_start_over()
    {
        var world = Menu();
        // Sixty lines give the text enough height to scroll.
        var text = string.Join("\n", Enumerable.Range(1, 60).Select(i => "Line " + i));
        world.TextResources.Register("Credits", text);
        world.FindObjectOfType<MainMenu>()!.CreditsMenu();
        var credits = world.FindObjectOfType<Credits>()!;
        Assert.Equal(text, credits.textUI!.Text);
        var view = credits.scrollRect!;
        // Moves time on from the previous call, not from the start, so the checks below must stay
        // in this order. At(2.9f) runs 174 frames.
        float At(float seconds)
        {
            Step(world, (int)MathF.Round(seconds * 60f));
            return view.VerticalNormalizedPosition;
        }

        // The running times are 2.9, 4, 15, 17.5, 18.5 and 20.5 seconds. The view rests at 1 for
        // about three seconds, then falls by about a tenth per second, which gives roughly 0.9 at
        // 4 seconds. It is at the bottom by 15, still there at 17.5, and back at the top by 18.5,
        // where it rests again.
        Assert.Equal(1f, At(2.9f));
        Assert.InRange(At(1.1f), 0.88f, 0.92f);
        Assert.InRange(At(11f), 0f, 0.001f);
        Assert.InRange(At(2.5f), 0f, 0.001f);
        Assert.Equal(1f, At(1f));
        Assert.Equal(1f, At(2f));
    }
}
