/*
 * Builds a single screen of UI controls in one pass: Build makes a camera and a canvas, hangs
 * three panels and an on-screen stick from the canvas, and gives the controls fixed starting
 * values. Element is the base helper, making a child object with a placed rect; Text, Field and
 * Button each add their control to what it returns, while Panel sets its own anchors. Parents must
 * exist before their children, so each panel is made before its contents.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A check screen for the UI controls: a stand-alone login form, a hosting panel and a colour
/// picker over a plain backdrop. Not part of the game's flow; opened with --scene UIDemo.
/// </summary>
public static class UIDemoScene
{
    public const string Name = "UIDemo";

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.16f, 0.24f);
        camera.SkyTopColor = new Color(0.05f, 0.05f, 0.12f);
        var canvas = world.CreateObject("DemoCanvas");
        canvas.AddComponent<Canvas>();

        var login = Panel(world, canvas, "LoginForm", new Vector2(0.25f, 0.5f), new Vector2(640f, 560f));
        Text(world, login, "Title", new Vector2(40f, 30f), new Vector2(560f, 50f), "<b>Log in</b> to <color=#F59E42>Tarn</color>", 40f);
        var user = Field(world, login, "UsernameField", new Vector2(40f, 120f), "User name");
        // Sample text only: the login form added below works on these same two fields and may
        // replace it.
        user.Text = "lantern";
        var password = Field(world, login, "PasswordField", new Vector2(40f, 210f), "Password");
        password.ContentType = InputContentType.Password;
        password.Text = "secret";
        user.Select();

        // A stand-alone login form: it fills itself from the stored credentials, and LOG IN stores what
        // is typed and connects the session's relay transport, when there is a session, with it.
        var form = login.AddComponent(new LoginSystem { usernameField = user, passwordField = password });
        // The form has to be added before this line, because the click is wired to its LoginPress
        // method. CANCEL gets no handler and is shown in its disabled state instead.
        Button(world, login, "LoginButton", new Vector2(40f, 310f), new Vector2(270f, 70f), "LOG IN").Clicked += form.LoginPress;
        Button(world, login, "CancelButton", new Vector2(330f, 310f), new Vector2(270f, 70f), "CANCEL").Interactable = false;
        var remember = Element(world, login, "Remember", new Vector2(40f, 410f), new Vector2(560f, 44f)).AddComponent<Toggle>();
        remember.IsOn = true;
        // The label is a child of the toggle's own object, so its offsets count from the toggle
        // and not from the login panel.
        Text(world, remember.Owner, "Label", new Vector2(56f, 4f), new Vector2(480f, 40f), "Remember me", 28f);
        Text(world, login, "Status", new Vector2(40f, 480f), new Vector2(560f, 40f), "<color=red>Disconnected</color> · 3 Players Online", 24f);

        var host = Panel(world, canvas, "HostPanel", new Vector2(0.72f, 0.3f), new Vector2(720f, 420f));
        Text(world, host, "Timer", new Vector2(40f, 30f), new Vector2(640f, 40f), "Timer: 7 minutes", 28f);
        var slider = Element(world, host, "TimerSlider", new Vector2(40f, 80f), new Vector2(640f, 40f)).AddComponent<Slider>();
        // The range is set before the value, so 7 already lies between 1 and 15 when it is
        // assigned. The Timer text above is a fixed string that repeats this 7, so change the two
        // together.
        slider.MinValue = 1f;
        slider.MaxValue = 15f;
        slider.WholeNumbers = true;
        slider.Value = 7f;
        var mode = Element(world, host, "GameMode", new Vector2(40f, 160f), new Vector2(640f, 60f)).AddComponent<Dropdown>();
        // The options go in before one is chosen, and Show comes last, so the list opens with its
        // entries and choice in place.
        mode.AddOptions("COLLECT", "VERSUS", "SANDBOX");
        mode.Value = 1;
        mode.Show();
        var stick = Element(world, canvas, "Stick", new Vector2(60f, -60f), new Vector2(220f, 220f));
        // Element adds a RectTransform to each object it makes, so this lookup finds one.
        var rect = stick.GetComponent<RectTransform>()!;
        // Element anchors at (0, 0). Moving both anchors and the pivot to (0, 1) makes the stick's
        // offset of -60 point back into the canvas from that edge.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        stick.AddComponent<OnScreenStick>();

        var picker = Panel(world, canvas, "FurColour", new Vector2(0.72f, 0.76f), new Vector2(720f, 380f));
        var colours = Element(world, picker, "Picker", new Vector2(40f, 40f), new Vector2(420f, 300f)).AddComponent<ColorPicker>();
        colours.Setup(new Color(0.66f, 0.2f, 0.16f));
        var list = Element(world, picker, "Credits", new Vector2(490f, 40f), new Vector2(190f, 300f)).AddComponent<ScrollView>();
        // The content is 700 high inside a view of 300, so there is something to scroll.
        var content = Element(world, list.Owner, "Content", Vector2.Zero, new Vector2(190f, 700f));
        list.Content = content.GetComponent<RectTransform>();
        // Rows are 42 apart and 40 high: the last one starts at 10 + 15 * 42 = 640 and ends at
        // 680, inside the content's 700. A seventeenth row would end at 722, so more rows need
        // taller content.
        for (var i = 0; i < 16; i++)
        {
            // Objects are named from zero and labels count from one: object 0 reads HAT 1.
            Text(world, content, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(10f, 10f + (i * 42f)), new Vector2(170f, 40f), $"HAT {i + 1}", 26f);
        }
    }

    /// <summary>
    /// Makes a child whose position is measured from its parent's (0, 0) anchor. The rect is in
    /// place before the caller adds a control to the object.
    /// </summary>
    private static SceneObject Element(World world, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().AnchorAt(Vector2.Zero, position, size);
        return obj;
    }

    private static SceneObject Panel(World world, SceneObject canvas, string name, Vector2 anchor, Vector2 size)
    {
        var obj = world.CreateObject(name, canvas);
        var rect = obj.AddComponent<RectTransform>();
        // Both anchors sit on one point, given as a fraction of the canvas, so the panel does not
        // stretch and SizeDelta is its whole size.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        var image = obj.AddComponent<UIImage>();
        image.Color = Palette.Panel;
        image.CornerRadius = 18f;
        return obj;
    }

    private static void Text(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var label = Element(world, parent, name, position, size).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.Left;
        label.Color = Palette.Ink;
    }

    private static InputField Field(World world, SceneObject parent, string name, Vector2 position, string placeholder)
    {
        // The fixed width of 560 leaves a margin of 40 on both sides of the 640 wide login panel
        // when the field is placed at x = 40.
        var field = Element(world, parent, name, position, new Vector2(560f, 64f)).AddComponent<InputField>();
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Returns the control so the caller can wire Clicked or disable it. The method shares its name
    /// with the Button type; as a type argument the name means the type.
    /// </summary>
    private static Button Button(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string label)
    {
        var button = Element(world, parent, name, position, size).AddComponent<Button>();
        // The caption is a child as large as the button, so centring the text centres it on the
        // button.
        var text = Element(world, button.Owner, "Text", Vector2.Zero, size).AddComponent<UIText>();
        text.Text = label;
        text.Bold = true;
        text.FontSize = UISizes.Label;
        text.Alignment = TextAlignment.Center;
        text.Color = Palette.Ink;
        return button;
    }
}
