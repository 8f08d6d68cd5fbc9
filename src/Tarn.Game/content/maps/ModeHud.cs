/*
 * Builds the heads-up display of a world scene and hands its pieces to MainMechanics, which drives
 * them afterwards. Build finds or makes the canvas, then calls one helper for each group: timer,
 * messages, markers and pause menu; the sandbox console, travel text and music follow. The helpers
 * return nothing: their results go into fields of the mechanics object, or are left in the scene
 * under a known name. Pieces that wait for an event, and templates meant for copying, are switched
 * off once they are built.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The HUD pieces the game modes drive, under the manager's "Canvas": the round timer (top centre),
/// the round messages and event banners (centre top), custard pings, the aimed-at name label, the
/// hat-unlock notice, the pause menu with its player list, the sandbox button and the travel text
/// ("Canvas/TriggerZoneText"); and the two music sources with the world's soundtrack clips.
/// </summary>
public static class ModeHud
{
    public const string TriggerZoneTextName = "TriggerZoneText";

    public static void Build(World world, MainMechanics mechanics)
    {
        // Only direct children of the mechanics object are searched, so an existing canvas must
        // sit right below it to be reused; otherwise a new one is made there.
        var canvas = mechanics.Owner.Children.FirstOrDefault(c => c.Name == "Canvas") ?? NewCanvas(world, mechanics.Owner);
        BuildTimer(world, canvas, mechanics);
        BuildMessages(world, canvas, mechanics);
        BuildMarkers(world, canvas, mechanics);
        BuildPauseMenu(world, canvas, mechanics);

        var sandbox = MenuStyle.Button(world, MenuStyle.Anchored(world, canvas, "SandboxRoot", new Vector2(1f, 1f), new Vector2(-32f, -120f), new Vector2(200f, 60f)), "SandboxButton", Vector2.Zero, new Vector2(200f, 60f), "CONSOLE");
        // The field takes the button's holder, "SandboxRoot", so showing or hiding it carries the
        // button along.
        mechanics.mobileSandboxButton = sandbox.Owner.Parent;
        mechanics.mobileSandboxButton!.SetActive(false);
        mechanics.sandboxUI = SandboxConsole.Build(world, canvas, mechanics);
        // The handler is bound to the console that the line above returns, so the console has to
        // be built before the button is wired.
        sandbox.Clicked += mechanics.sandboxUI.ToggleConsole;

        var travel = MenuStyle.Anchored(world, canvas, TriggerZoneTextName, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(900f, 50f)).AddComponent<UIText>();
        travel.FontSize = UISizes.Emphasis;
        travel.Alignment = TextAlignment.Center;
        travel.Color = Palette.Ink;
        travel.ShadowColor = Palette.HardShadow;

        BuildMusic(world, mechanics);
    }

    private static SceneObject NewCanvas(World world, SceneObject owner)
    {
        var canvas = world.CreateObject("Canvas", owner);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    /// <summary>
    /// Only the text is passed on, while the hidden object is the panel around it. Code that shows
    /// the timer must switch on the text's parent; setting the text alone leaves it invisible.
    /// </summary>
    private static void BuildTimer(World world, SceneObject canvas, MainMechanics mechanics)
    {
        var root = MenuStyle.Panel(world, canvas, "Timer", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 72f));
        var text = MenuStyle.Text(world, root, "TimerText", Vector2.Zero, new Vector2(220f, 72f), "05:00", UISizes.Timer, TextAlignment.Center);
        text.Bold = true;
        text.LetterSpacing = 3f;
        mechanics.timerText = text;
        root.SetActive(false);
    }

    /// <summary>
    /// The strips are spaced by their offsets from the top edge: the timer is 72 high at 24, the
    /// messages 110 high at 120 and the events 90 high at 250. Making one taller means moving those
    /// below it.
    /// </summary>
    private static void BuildMessages(World world, SceneObject canvas, MainMechanics mechanics)
    {
        var messages = MenuStyle.Anchored(world, canvas, "Messages", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(1100f, 110f));

        var remaining = world.CreateObject("CustardsRemaining", messages);
        remaining.AddComponent<RectTransform>().Stretch();
        Shout(world, remaining, "Text", UISizes.Heading, Palette.Ink);
        remaining.SetActive(false);
        mechanics.custardsRemainingTemplate = remaining;

        // The round's end: a dark band (first child) and the message (second child).
        var victory = world.CreateObject(SceneMechanics.VictoryTextName, messages);
        // No field is set for this object; its shared name constant is the handle by which it can
        // be found.
        victory.AddComponent<RectTransform>().Stretch();
        var band = world.CreateObject("Band", victory);
        band.AddComponent<RectTransform>().Stretch();
        var bandImage = band.AddComponent<UIImage>();
        bandImage.Color = Palette.Panel;
        bandImage.CornerRadius = UISizes.PanelCorner;
        // Has to come after the band, because creation order makes this the second child.
        Shout(world, victory, "Text", UISizes.Victory, Palette.Accent);
        victory.SetActive(false);

        var events = MenuStyle.Anchored(world, canvas, "Events", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(1200f, 90f));
        var banner = world.CreateObject("EventBanner", events);
        banner.AddComponent<RectTransform>().Stretch();
        Shout(world, banner, "Text", UISizes.Banner, Palette.Danger);
        var sound = banner.AddComponent<AudioSource>();
        // Without a sound library in the world the clip is null, and the banner is still built.
        sound.Clip = world.GetSystem<SoundLibrary>()?.Get(SoundNames.Banner);
        banner.SetActive(false);
        mechanics.eventTemplate = banner;

        var notices = MenuStyle.Anchored(world, canvas, "Notices", new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(800f, 60f));
        var unlock = MenuStyle.Panel(world, notices, "HatUnlock", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 60f));
        Shout(world, unlock, "Text", UISizes.Emphasis, Palette.Accent);
        unlock.SetActive(false);
        mechanics.hatUnlockUI = unlock;
    }

    /// <summary>
    /// Makes the ping template and the label for the character being aimed at. The ping is switched
    /// off as a template, whereas the label stays active and starts in the mechanics' clearColor,
    /// so its visibility is a matter of colour.
    /// </summary>
    private static void BuildMarkers(World world, SceneObject canvas, MainMechanics mechanics)
    {
        var pings = world.CreateObject("Pings", canvas);
        pings.AddComponent<RectTransform>().Stretch();
        var ping = world.CreateObject("CustardPing", pings);
        ping.AddComponent<RectTransform>().SizeDelta = new Vector2(44f, 44f);
        var ring = ping.AddComponent<UIImage>();
        ring.Color = Palette.Custard;
        // Half of the 44 unit side, which rounds the square into a full circle.
        ring.CornerRadius = 22f;
        ping.AddComponent<WorldAnchor>().WorldOffset = new Vector3(0f, 1.2f, 0f);
        ping.SetActive(false);
        mechanics.custardPingTemplate = ping;

        var name = MenuStyle.Anchored(world, canvas, "CharName", new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(700f, 44f)).AddComponent<UIText>();
        name.FontSize = UISizes.Emphasis;
        name.Bold = true;
        name.Alignment = TextAlignment.Center;
        name.Color = mechanics.clearColor;
        name.ShadowColor = Palette.Shadow;
        mechanics.charNameText = name;
    }

    /// <summary>
    /// Builds the menu as a full-screen dimmed object holding two pages, the main panel and the
    /// settings. The two are stored or hidden separately, so a page can change while the menu and
    /// its dimmed background stay up.
    /// </summary>
    private static void BuildPauseMenu(World world, SceneObject canvas, MainMechanics mechanics)
    {
        var menu = world.CreateObject("PauseMenu", canvas);
        menu.Tag = Tags.Menu;
        menu.AddComponent<RectTransform>().Stretch();
        menu.AddComponent<UIImage>().Color = Palette.Dim;

        var main = MenuStyle.Panel(world, menu, "Main", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 760f));
        MenuStyle.Heading(world, main, "Title", new Vector2(48f, 36f), new Vector2(624f, 50f), "PAUSED");
        mechanics.totalPlayersText = MenuStyle.Text(world, main, "TotalPlayers", new Vector2(48f, 100f), new Vector2(624f, 36f), "0 Players in area", UISizes.Body);
        mechanics.totalPlayersText.Color = Palette.Muted;

        var list = MenuStyle.Element(world, main, "PlayerList", new Vector2(48f, 150f), new Vector2(624f, 300f));
        var row = MenuStyle.Element(world, list, "Row", Vector2.Zero, new Vector2(624f, 52f));
        var rowText = row.AddComponent<UIText>();
        rowText.FontSize = UISizes.Body;
        rowText.Color = Palette.Ink;
        // The button ends flush with the row: 484 + 140 = 624. It is switched off on its own as
        // well as through the row, so a copied row that is switched on still shows no kick button
        // until that is enabled too.
        var kick = MenuStyle.Button(world, row, MainMechanics.KickButtonName, new Vector2(484f, 4f), new Vector2(140f, 44f), "KICK");
        kick.Owner.SetActive(false);
        row.SetActive(false);
        mechanics.playerListNameTemplate = row;

        var resume = MenuStyle.Button(world, main, "ResumeButton", new Vector2(48f, 470f), new Vector2(624f, 70f), "RESUME", primary: true);
        // Resuming only switches the menu object off; no method of the mechanics is called.
        resume.Clicked += () => menu.SetActive(false);
        // This button and the next share one line: 48 + 300 leaves a gap of 24 before 372, and 372
        // + 300 = 672 meets the right edge of the wide buttons, 48 + 624.
        WorldPanels.CustomizeButton(world, main, mechanics, new Vector2(48f, 560f), new Vector2(300f, 70f));
        var settings = MenuStyle.Button(world, main, "SettingsButton", new Vector2(372f, 560f), new Vector2(300f, 70f), "SETTINGS");
        settings.Clicked += mechanics.SwitchToPauseMenuSettings;
        var leave = MenuStyle.Button(world, main, "LeaveButton", new Vector2(48f, 650f), new Vector2(624f, 70f), "LEAVE WORLD");
        leave.Clicked += mechanics.ExitToMainMenu;

        var settingsPage = WorldPanels.Settings(world, menu, mechanics).Owner;
        // Hidden now so that the menu opens on its main page.
        settingsPage.SetActive(false);
        // Takes the canvas as its parent argument, not the menu, unlike the settings page above.
        WorldPanels.Customization(world, canvas, mechanics);

        mechanics.pauseMenu = menu;
        mechanics.pauseMenuMain = main;
        menu.SetActive(false);
    }

    private static void BuildMusic(World world, MainMechanics mechanics)
    {
        var music = world.CreateObject("Music", mechanics.Owner);
        // Emptied first, so that a list which already held sources ends with exactly the two made
        // here.
        mechanics.musicSources.Clear();
        for (var i = 0; i < 2; i++)
        {
            var source = music.AddComponent<AudioSource>();
            source.Loop = true;
            // Silent until something raises the volume; nothing is played or given a clip here.
            source.Volume = 0f;
            mechanics.musicSources.Add(source);
        }

        if (world.GetSystem<SoundLibrary>() is { } sounds)
        {
            // The atmosphere and chase clips are filled in only when still null, so a scene may
            // choose its own beforehand. The other three are overwritten, and without a sound
            // library all five stay as they were.
            mechanics.atmosphereMusic ??= sounds.Get(SoundNames.AtmosphereMusic);
            mechanics.chaseMusic ??= sounds.Get(SoundNames.ChaseMusic);
            mechanics.victoryMusic = sounds.Get(SoundNames.VictoryMusic);
            mechanics.openWorldMusic = sounds.Get(SoundNames.OpenWorldMusic);
            mechanics.invasionMusic = sounds.Get(SoundNames.InvasionMusic);
        }
    }

    /// <summary>A centred bold line with a shadow, filling its parent.</summary>
    private static void Shout(World world, SceneObject parent, string name, float size, Color color)
    {
        // The text itself is left unset here, so whoever shows the line must fill it in.
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        var text = obj.AddComponent<UIText>();
        text.FontSize = size;
        text.Bold = true;
        text.Alignment = TextAlignment.Center;
        text.Color = color;
        text.ShadowColor = Palette.HardShadow;
        text.LetterSpacing = 2f;
    }
}
