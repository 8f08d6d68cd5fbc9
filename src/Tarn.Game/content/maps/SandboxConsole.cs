/*
 * Lays out the sandbox console and returns the SandboxUI component that runs it. Build creates the
 * controls first, then lists the characters and music on offer, and passes all of these to the
 * component in one initialiser. Handlers are attached after that, since they call into the
 * component. The component sits on a holder that stays active, while the panel inside it is what
 * gets hidden. ModeHud calls Build and connects its own button to the returned component.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The sandbox console's panel in a world scene's HUD: four category tabs, a grid of option
/// buttons, the two switches, the character count with its limit message, the remove button and
/// the overlay that covers the console while the host keeps it to itself.
/// </summary>
public static class SandboxConsole
{
    public const string RootName = "SandboxConsole";

    public static readonly IReadOnlyList<string> CategoryNames = ["ALLIES", "ENEMIES", "MY CHARACTER", "MUSIC"];

    /// <summary>The console's music, in list order; entry 1 is the open world's music (see <see cref="SceneMechanics.OpenWorldSoundtrack"/>).</summary>
    public static readonly IReadOnlyList<(string Name, string Sound)> Music =
    [
        ("Atmosphere", SoundNames.AtmosphereMusic),
        ("Open world", SoundNames.OpenWorldMusic),
        ("Chase", SoundNames.ChaseMusic),
        ("Invasion", SoundNames.InvasionMusic),
        ("Victory", SoundNames.VictoryMusic),
    ];

    /// <summary>
    /// Used for the panel and for the overlay, so the overlay keeps covering the whole panel if the
    /// size changes.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1040f, 640f);
    /// <summary>
    /// Four of these take 920 of the 968 units across the options area, which leaves 48 for gaps.
    /// </summary>
    private static readonly Vector2 OptionSize = new(230f, 58f);

    /// <summary>
    /// The mechanics' character list is read once, during this call, so it must be filled
    /// beforehand; later additions do not reach the console.
    /// </summary>
    public static SandboxUI Build(World world, SceneObject canvas, MainMechanics mechanics)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(mechanics);
        var holder = world.CreateObject(RootName, canvas);
        holder.AddComponent<RectTransform>().Stretch();

        // The panel is a menu while open: the cursor is free and the player's input waits.
        var panel = MenuStyle.Panel(world, holder, "Console", new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        panel.Tag = Tags.Menu;
        MenuStyle.Heading(world, panel, "Title", new Vector2(36f, 24f), new Vector2(700f, 50f), "SANDBOX CONSOLE");
        MenuStyle.Text(world, panel, "Hint", new Vector2(740f, 34f), new Vector2(270f, 34f), "` or F1 closes", UISizes.Small, TextAlignment.Right).Color = Palette.Muted;

        var tabs = MenuStyle.Element(world, panel, "Tabs", new Vector2(36f, 90f), new Vector2(968f, 60f));
        var tab = MenuStyle.Button(world, tabs, "TabTemplate", Vector2.Zero, new Vector2(230f, 56f), string.Empty);
        tab.Owner.AddComponent<UIImage>().CornerRadius = UISizes.RowCorner;

        var options = MenuStyle.Element(world, panel, "Options", new Vector2(36f, 170f), new Vector2(968f, 300f));
        var option = MenuStyle.Button(world, options, "OptionTemplate", Vector2.Zero, OptionSize, string.Empty);
        // Centred in the height of the option: (58 - 30) / 2 = 14. A change to OptionSize needs a
        // new offset here.
        var icon = MenuStyle.Element(world, option.Owner, "Icon", new Vector2(10f, 14f), new Vector2(30f, 30f)).AddComponent<UIImage>();
        icon.CornerRadius = UISizes.IconCorner;

        // This switch gets its handler at the end of the method, while the one for other players
        // is only handed to the component.
        var still = MenuStyle.Element(world, panel, "DisableAIToggle", new Vector2(36f, 490f), new Vector2(440f, 44f)).AddComponent<Toggle>();
        MenuStyle.Text(world, still.Owner, "Label", new Vector2(56f, 4f), new Vector2(380f, 40f), "Characters stand still", UISizes.Small);
        var others = MenuStyle.Element(world, panel, "EnableConsoleForOthers", new Vector2(36f, 548f), new Vector2(440f, 44f)).AddComponent<Toggle>();
        MenuStyle.Text(world, others.Owner, "Label", new Vector2(56f, 4f), new Vector2(380f, 40f), "Others may use the console", UISizes.Small);

        var count = MenuStyle.Text(world, panel, "TotalAI", new Vector2(500f, 490f), new Vector2(240f, 44f), "Total AI: 0/64", UISizes.Body);
        var remove = MenuStyle.Button(world, panel, "RemoveAIButton", new Vector2(764f, 484f), new Vector2(240f, 56f), "REMOVE ALL");
        var limit = MenuStyle.Text(world, panel, "LimitMessage", new Vector2(500f, 548f), new Vector2(504f, 60f), SandboxUI.LimitReachedText, UISizes.Small);
        limit.Color = Palette.Danger;
        // Hidden until the limit is reached; the wording comes from SandboxUI, so the two cannot
        // drift apart.
        limit.Owner.SetActive(false);

        // Created after the panel's other controls so that it lies over them; its shade is
        // slightly transparent and lets them show through dimly.
        var overlay = MenuStyle.Element(world, panel, "ConsoleDisabledOverlay", Vector2.Zero, PanelSize);
        var shade = overlay.AddComponent<UIImage>();
        shade.Color = new Color(0.04f, 0.05f, 0.07f, 0.86f);
        shade.CornerRadius = UISizes.PanelCorner;
        MenuStyle.Text(world, overlay, "Text", new Vector2(60f, 260f), new Vector2(920f, 120f), "The host has not opened the console to the other players.", UISizes.Emphasis, TextAlignment.Center);

        var characters = new List<CharacterDatabase>();
        for (var i = 0; i < mechanics.characters.Count; i++)
        {
            // The ID is the position in the mechanics' list. A null entry still gets a row, under
            // a fallback name, so the IDs after it keep matching their places.
            characters.Add(new CharacterDatabase { characterName = CharacterName(mechanics.characters[i], i), characterID = i });
        }

        // Without a sound library the tracks are still listed by name, each with a null clip.
        var sounds = world.GetSystem<SoundLibrary>();
        // The initialiser runs before AddComponent is called, so the component already has its
        // controls and lists when it is attached.
        var ui = holder.AddComponent(new SandboxUI
        {
            uiParent = panel,
            catagories = [.. CategoryNames.Select(n => new CatagoryData { catagoryName = n })],
            catagoryTemplate = tab.Owner,
            optionTemplate = option.Owner,
            disableAIToggle = still,
            enableConsoleForOthers = others,
            totalAICountLabel = count,
            removeAIButton = remove,
            consoleDisabledOverlay = overlay,
            limitMessage = limit,
            characters = characters,
            soundtracks = [.. Music.Select(m => new SoundtrackDatabase { soundtrackName = m.Name, soundtrackAudioClip = sounds?.Get(m.Sound) })],
            catagorySelectedColor = Palette.Accent,
            catagoryUnselectedColor = Palette.Row,
        });
        // The switch's new value is dropped, as ToggleDisableAI takes no argument.
        still.ValueChanged += _ => ui.ToggleDisableAI();
        remove.Clicked += ui.RemoveAllAI;
        panel.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Tries the model's own name, then its object's name, then a number. An empty charName on an
    /// object called "Guard" gives "Guard"; a null model at index 2 gives "Character 2", counted
    /// from zero.
    /// </summary>
    private static string CharacterName(CharacterModelData? model, int index) =>
        model is { charName.Length: > 0 } ? model.charName : model?.Owner.Name is { Length: > 0 } name ? name : "Character " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
