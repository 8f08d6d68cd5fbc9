/*
 * Opens the customisation screen and the pause menu's settings page by key, button and gamepad
 * inside a running round, and checks what is applied, stored or dropped. ModeRig supplies the
 * peers with a player controller, and Keys feeds scripted input that takes effect only when the
 * rig steps. Choices are followed along two paths: into the player's preferences, and over the
 * network to the copies of the actor on other peers. Cancelling must leave the stored choice
 * alone.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The customisation screen and the settings page inside a world, opened as a player opens them.</summary>
public class WorldPanelsTests
{
    private const string OpenWorldRoom = "Old Quarry|1.0|1";

    private static TestInputSource Keys(ModePeer peer) => (TestInputSource)peer.World.Input.Source!;

    /// <summary>
    /// Includes inactive objects, because the tests also need the screen while it is closed.
    /// </summary>
    private static CharacterCustomization Screen(ModePeer peer) =>
        peer.World.FindObjectOfType<CharacterCustomization>(includeInactive: true)!;

    private static Button ButtonNamed(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Owner.Name == name);

    /// <summary>
    /// Peers hold separate objects for one actor, so the copy is matched by its network id.
    /// </summary>
    private static Actor CopyOn(ModePeer peer, Actor actor) =>
        peer.World.FindObjectsOfType<Actor>().Single(a => a.NetId == actor.NetId);

    [Fact]
    public void A_hat_and_colour_applied_in_a_world_dress_the_player_at_once_and_reach_the_other_players()
    {
        using var rig = new ModeRig(OpenWorldRoom, clients: 1, playerController: true);
        var client = rig.Clients[0];
        var actor = client.PlayerActor!;
        // Both peers must have loaded the character model first, or a hat could be applied before
        // there is anything to dress.
        rig.StepUntil(() => actor.characterModelData is not null && CopyOn(rig.Host, actor).characterModelData is not null, what: "the characters");

        Keys(client).Tap(KeyCode.C);
        rig.Step(2);
        var screen = Screen(client);
        Assert.True(screen.Owner.ActiveSelf);
        // An object tagged as a menu exists while the screen is open and must be gone once it
        // closes.
        Assert.NotNull(client.World.FindWithTag(Tags.Menu));

        var helmet = screen.HatButtons.Single(b => b.Name == PreferenceKeys.SafetyHelmet);
        helmet.GetComponent<Button>()!.Click();
        var blue = new Color(0.1f, 0.3f, 0.9f);
        screen.colorPicker!.Setup(blue);
        ButtonNamed(screen.Owner, "CustomizationApply").Click();
        rig.Step();
        // Only one step has passed since applying, so the screen closes without waiting for the
        // host.
        Assert.False(screen.Owner.ActiveSelf);
        Assert.Null(client.World.FindWithTag(Tags.Menu));

        var hatID = client.Mechanics!.GetHatIDByName(PreferenceKeys.SafetyHelmet);
        // The hat is compared by id because that is what the actor carries, while the preferences
        // below store its name.
        rig.StepUntil(() => CopyOn(rig.Host, actor).hatID == hatID && actor.hatID == hatID, what: "the new hat on both peers");
        // The colour reaches the host as a vector of red, green and blue, compared by distance so
        // that small rounding differences do not matter.
        rig.StepUntil(() => Vector3.Distance(CopyOn(rig.Host, actor).furColorData, new Vector3(blue.R, blue.G, blue.B)) < 0.01f, what: "the new fur on the host");
        Assert.Equal(PreferenceKeys.SafetyHelmet, client.World.Preferences.GetString(PreferenceKeys.Hat));
        Assert.Equal(blue.B, client.World.Preferences.GetFloat(PreferenceKeys.FurColorB), 3);
    }

    [Fact]
    public void The_pause_menu_leads_to_the_customisation_screen_and_to_a_settings_page_that_applies_and_stores()
    {
        using var rig = new ModeRig(OpenWorldRoom, clients: 0, playerController: true);
        var host = rig.Host;
        var world = host.World;
        var mechanics = host.Mechanics!;
        world.Display.ReportResolutions([new Resolution(1280, 720), new Resolution(1920, 1080)]);

        Keys(host).Tap(KeyCode.Escape);
        rig.Step(2);
        Assert.True(mechanics.pauseMenu!.ActiveSelf);
        ButtonNamed(mechanics.pauseMenuMain!, "CustomiseButton").Click();
        rig.Step();
        Assert.False(mechanics.pauseMenu.ActiveSelf);
        Assert.True(Screen(host).Owner.ActiveSelf);

        // Cancelling keeps the stored choice and closes the screen.
        var before = world.Preferences.GetString(PreferenceKeys.Hat);
        // Picks an unlocked hat other than the stored one. Choosing the same hat would let the
        // cancel check pass even if cancelling saved the choice.
        Screen(host).HatButtons.First(b => b.GetComponent<Button>()!.IsInteractable && b.Name != before).GetComponent<Button>()!.Click();
        ButtonNamed(Screen(host).Owner, "CustomizationCancel").Click();
        rig.Step();
        Assert.False(Screen(host).Owner.ActiveSelf);
        Assert.Equal(before, world.Preferences.GetString(PreferenceKeys.Hat));

        Keys(host).Tap(KeyCode.Escape);
        rig.Step(2);
        ButtonNamed(mechanics.pauseMenuMain!, "SettingsButton").Click();
        rig.Step();
        var settings = mechanics.pauseMenuSettings!.GetComponent<SettingsMenu>()!;
        Assert.True(settings.Owner.ActiveInHierarchy);
        Assert.False(mechanics.pauseMenuMain!.ActiveSelf);
        Assert.Equal(["1280x720", "1920x1080"], settings.resolutionDropdown!.Options.Select(o => o.Text));

        var low = 0;
        settings.qualityDropdown!.Value = low;
        settings.resolutionDropdown.Value = 0;
        settings.hideChat!.IsOn = true;
        ButtonNamed(settings.Owner, "SettingsApply").Click();
        rig.Step();
        Assert.Equal(low, world.Quality.Level);
        // The fallback of -1 tells a stored 0 from a missing value, since the level chosen here is
        // itself 0.
        Assert.Equal(low, world.Preferences.GetInt(DisplayPreferences.QualityLevel, -1));
        Assert.Equal(1280, world.Preferences.GetInt(DisplayPreferences.ScreenWidth));
        Assert.Equal(1, world.Preferences.GetInt(PreferenceKeys.HideChat));

        ButtonNamed(settings.Owner, "SettingsBack").Click();
        rig.Step();
        Assert.True(mechanics.pauseMenuMain.ActiveSelf);
        Assert.False(settings.Owner.ActiveSelf);
    }

    /// <summary>
    /// Holds the button for one step and releases it for another. Without the release step, two
    /// presses in a row would look like one long hold.
    /// </summary>
    private static void Press(ModePeer peer, ModeRig rig, GamepadButton button)
    {
        Keys(peer).SetGamepad(Vector2.Zero, button);
        rig.Step();
        Keys(peer).SetGamepad(Vector2.Zero);
        rig.Step();
    }

    [Fact]
    public void A_gamepad_opens_the_screen_and_picks_a_hat_and_colour_and_applies_or_cancels_without_a_pointer()
    {
        using var rig = new ModeRig(OpenWorldRoom, clients: 0, playerController: true);
        var host = rig.Host;
        var prefs = host.World.Preferences;
        // Stored before the screen is opened, so the screen starts from a known hat.
        prefs.SetString(PreferenceKeys.Hat, PreferenceKeys.SafetyHelmet);
        var stored = PreferenceKeys.SafetyHelmet;

        Press(host, rig, GamepadButton.Y);
        var screen = Screen(host);
        Assert.True(screen.Owner.ActiveSelf);
        Assert.Equal(stored, screen.currentHat); // the press that opened it chose nothing
        Assert.True(screen.padHint!.Owner.ActiveSelf);

        // Locked hats cannot be chosen, so the expected cycle is built from the usable buttons in
        // their displayed order.
        var unlocked = screen.HatButtons.Where(b => b.GetComponent<Button>()!.IsInteractable).Select(b => b.GetComponent<Button>()!.Label!.Text).ToList();
        Press(host, rig, GamepadButton.Y);
        // Y moves one hat on and wraps at the end: with three unlocked hats and the stored one at
        // index 2, (2 + 1) % 3 gives index 0.
        Assert.Equal(unlocked[(unlocked.IndexOf(stored) + 1) % unlocked.Count], screen.currentHat);

        var before = screen.colorPicker!.CurrentColor;
        // The tilt is held for 20 steps because the colour moves while it is held. It is then
        // released so that the colour stays put once it has been read.
        Keys(host).SetGamepad(new Vector2(0.8f, 0f));
        rig.Step(20);
        Keys(host).SetGamepad(Vector2.Zero);
        Assert.NotEqual(before, screen.colorPicker.CurrentColor);
        var chosen = screen.currentHat;
        var colour = screen.colorPicker.CurrentColor;

        Press(host, rig, GamepadButton.A);
        Assert.False(screen.Owner.ActiveSelf);
        Assert.Equal(chosen, prefs.GetString(PreferenceKeys.Hat));
        Assert.Equal(colour.G, prefs.GetFloat(PreferenceKeys.FurColorG), 3);

        // Opened again, a random colour and another hat are dropped by B.
        Press(host, rig, GamepadButton.Y);
        Press(host, rig, GamepadButton.X);
        Press(host, rig, GamepadButton.Y);
        // Without this check, the final comparison could pass simply because the hat had never
        // changed.
        Assert.NotEqual(chosen, screen.currentHat);
        Press(host, rig, GamepadButton.B);
        Assert.False(screen.Owner.ActiveSelf);
        Assert.Equal(chosen, prefs.GetString(PreferenceKeys.Hat));
        Assert.Equal(colour.G, prefs.GetFloat(PreferenceKeys.FurColorG), 3);
    }

    [Fact]
    public void After_the_world_lowered_the_quality_for_a_slow_machine_the_page_shows_and_keeps_the_player_s_choice()
    {
        using var rig = new ModeRig(OpenWorldRoom, clients: 0, playerController: true);
        var host = rig.Host;
        var world = host.World;
        var mechanics = host.Mechanics!;
        // Uses the world's optimiser if there is one and adds one otherwise, so the test does not
        // depend on the view having been created.
        var optimiser = world.FindObjectOfType<FrameRateOptimizer>() ?? world.CreateObject("View").AddComponent<FrameRateOptimizer>();
        world.Quality.Level = 2;
        // The optimiser takes the current level as the player's choice during a step, so this has
        // to run before the level is lowered.
        rig.Step();
        Assert.Equal(2, optimiser.chosenLevel);

        // What the optimiser does on a slow machine: a level down, the choice kept.
        world.Quality.Level = 1;
        optimiser.chosenLevel = 2;
        mechanics.pauseMenu!.SetActive(true);
        mechanics.SwitchToPauseMenuSettings();
        rig.Step();
        var settings = mechanics.pauseMenuSettings!.GetComponent<SettingsMenu>()!;
        // The page shows the chosen level, 2, and not the lowered level 1 that the world is
        // running at.
        Assert.Equal(2, settings.qualityDropdown!.Value);

        // Only an unrelated switch is changed. Applying must still store quality 2 and return the
        // world to it, not save the lowered level as if the player had picked it.
        settings.hideSpeechBubbles!.IsOn = true;
        settings.ApplySettings();
        Assert.Equal(2, world.Preferences.GetInt(DisplayPreferences.QualityLevel, -1));
        Assert.Equal(2, world.Quality.Level);
    }
}
