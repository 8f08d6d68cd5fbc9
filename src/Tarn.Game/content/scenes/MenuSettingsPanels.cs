/*
 * Lays out the settings and credits panels and returns the component that drives each. Each method
 * hides its panel before adding the component, and hands its BACK button out to the caller, who
 * decides where it leads; APPLY is wired here because it concerns the settings alone. The two row
 * helpers keep labels and controls in shared columns, so a new setting needs a row, a field in the
 * initializer and a free height.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The menu's settings and credits panels, on the right beside the preview creature.</summary>
public static class MenuSettingsPanels
{
    /// <summary>
    /// The columns fill a panel 740 wide with margins of 40: labels start at 40, controls at 330,
    /// and 330 + 370 = 700 is the right edge.
    /// </summary>
    private const float LabelX = 40f;
    private const float ControlX = 330f;
    private const float ControlWidth = 370f;

    public static SettingsMenu Settings(World world, SceneObject canvas, out Button back) =>
        Settings(world, canvas, MenuPanels.MenuSide, out back);

    /// <summary>
    /// The caller must attach a handler to the returned BACK button, since nothing here closes the
    /// panel.
    /// </summary>
    public static SettingsMenu Settings(World world, SceneObject canvas, (Vector2 Anchor, Vector2 Offset) place, out Button back)
    {
        var panel = MenuStyle.Panel(world, canvas, "SettingsCanvas", place.Anchor, place.Offset, new Vector2(740f, 620f));
        MenuStyle.Heading(world, panel, "Title", new Vector2(40f, 28f), new Vector2(660f, 50f), "SETTINGS");

        // Lower rows first, so that an opened list above draws over them.
        var hideBubbles = ToggleRow(world, panel, "HideSpeechBubbles", 440f, "Hide speech bubbles");
        var hideChat = ToggleRow(world, panel, "HideChat", 380f, "Hide chat");
        var vsync = ToggleRow(world, panel, "VSync", 320f, "Vertical sync (next start)");
        var fullscreen = ToggleRow(world, panel, "Fullscreen", 260f, "Full screen");
        var frameRate = DropdownRow(world, panel, "FrameRate", 200f, "Frame-rate cap");
        var resolution = DropdownRow(world, panel, "Resolution", 140f, "Resolution");
        var quality = DropdownRow(world, panel, "Quality", 80f, "Quality");

        back = MenuStyle.Button(world, panel, "SettingsBack", new Vector2(40f, 532f), new Vector2(300f, 60f), "BACK");
        var apply = MenuStyle.Button(world, panel, "SettingsApply", new Vector2(400f, 532f), new Vector2(300f, 60f), "APPLY", primary: true);
        // Hidden first, so SettingsMenu is added to an inactive panel with its controls already
        // assigned.
        panel.SetActive(false);
        var menu = panel.AddComponent(new SettingsMenu
        {
            qualityDropdown = quality,
            resolutionDropdown = resolution,
            frameRateDropdown = frameRate,
            fullscreenToggle = fullscreen,
            vsyncToggle = vsync,
            hideChat = hideChat,
            hideSpeechBubbles = hideBubbles,
        });
        apply.Clicked += menu.ApplySettings;
        return menu;
    }

    /// <summary>
    /// The place repeats the numbers of MenuPanels.MenuSide, so moving the side panels means
    /// changing both.
    /// </summary>
    public static Credits Credits(World world, SceneObject canvas, out Button back)
    {
        var panel = MenuStyle.Panel(world, canvas, "CreditsCanvas", new Vector2(1f, 0f), new Vector2(-80f, 430f), new Vector2(740f, 620f));
        MenuStyle.Heading(world, panel, "Title", new Vector2(40f, 28f), new Vector2(660f, 50f), "CREDITS");
        var well = MenuStyle.Element(world, panel, "Well", new Vector2(40f, 96f), new Vector2(660f, 410f)).AddComponent<UIImage>();
        well.Color = Palette.Well;
        well.CornerRadius = UISizes.RowCorner;
        // Inset by 10 at top and bottom (10 + 390 + 10 = 410), so scrolling text stays inside the
        // well's rounded edge.
        var view = MenuStyle.Element(world, well.Owner, "View", new Vector2(0f, 10f), new Vector2(660f, 390f)).AddComponent<ScrollView>();
        var content = MenuStyle.Element(world, view.Owner, "Content", Vector2.Zero, new Vector2(660f, 390f));
        view.Content = content.GetComponent<RectTransform>();
        var text = MenuStyle.Text(world, content, "Text", new Vector2(0f, 20f), new Vector2(660f, 390f), string.Empty, UISizes.Body, TextAlignment.Top);
        // With rich text off, markup characters in the credits are shown as written instead of
        // being read as formatting.
        text.RichText = false;
        back = MenuStyle.Button(world, panel, "CreditsBack", new Vector2(40f, 532f), new Vector2(660f, 60f), "BACK");
        panel.SetActive(false);
        return panel.AddComponent(new Credits { scrollRect = view, textUI = text });
    }

    /// <summary>
    /// The label's width is the distance between the columns, 330 - 40 = 290, so it ends where the
    /// dropdown begins. The name is only a prefix: "Quality" gives "QualityLabel" and
    /// "QualityDropdown".
    /// </summary>
    private static Dropdown DropdownRow(World world, SceneObject panel, string name, float y, string label)
    {
        MenuStyle.Text(world, panel, name + "Label", new Vector2(LabelX, y), new Vector2(ControlX - LabelX, 48f), label, UISizes.Body, TextAlignment.Left);
        var dropdown = MenuStyle.Element(world, panel, name + "Dropdown", new Vector2(ControlX, y), new Vector2(ControlWidth, 48f)).AddComponent<Dropdown>();
        dropdown.FontSize = UISizes.Body;
        return dropdown;
    }

    /// <summary>
    /// The box is aligned to the right edge of the control column: 330 + 370 - 48 = 652, ending at
    /// 700. That frees room for longer labels, which get 200 units more and end at 530, still short
    /// of the box.
    /// </summary>
    private static Toggle ToggleRow(World world, SceneObject panel, string name, float y, string label)
    {
        MenuStyle.Text(world, panel, name + "Label", new Vector2(LabelX, y), new Vector2(ControlX - LabelX + 200f, 48f), label, UISizes.Body, TextAlignment.Left);
        return MenuStyle.Element(world, panel, name + "Toggle", new Vector2(ControlX + ControlWidth - 48f, y), new Vector2(48f, 48f)).AddComponent<Toggle>();
    }
}
