/*
 * Assembles the chat of a scene in code, with no saved layout. Build makes the screen parts first
 * and the networked object last, because that object's ChatSystem is handed the input field and
 * the two templates as it is added. The line and the bubble are templates: both are left inactive,
 * and each carries a CanvasGroup and a ChatFade that work as a pair.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// Builds a world scene's chat: the networked "ChatSystem" object, and under the manager's HUD
/// canvas the chat field and the chat list (bottom left, above the health bar) and the speech
/// bubble template (over a speaker's head, facing the camera as screen UI does).
/// </summary>
public static class ChatHud
{
    public const string ObjectName = "ChatSystem";

    public const float FontSize = UISizes.Body;

    /// <summary>
    /// Nothing here looks for an earlier chat, so each call adds a whole new set of objects.
    /// </summary>
    public static ChatSystem Build(World world, MainMechanics mechanics)
    {
        // Only direct children are searched; without one named "Canvas" the chat hangs from the
        // manager's own object.
        var canvas = mechanics.Owner.Children.FirstOrDefault(c => c.Name == "Canvas") ?? mechanics.Owner;
        var root = world.CreateObject("Chat", canvas);
        root.AddComponent<RectTransform>().Stretch();

        var field = MenuStyle.Field(world, MenuStyle.Anchored(world, root, "ChatFieldRoot", new Vector2(0f, 1f), new Vector2(40f, -92f), new Vector2(900f, 56f)), "ChatField", Vector2.Zero, 900f, "Say something, Enter to send", ChatSystem.CharacterLimit);
        field.FontSize = FontSize;
        // Makes the field as tall as its 56-unit root.
        field.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(900f, 56f);
        // The field starts both inert and hidden, so showing it takes two changes: activating the
        // object and setting Interactable.
        field.Interactable = false;
        field.Owner.SetActive(false);

        // Y grows downwards, so negative offsets rise from the bottom edge. The list sits 72 units
        // above the field (164 - 92), more than the field's height of 56, so they don't overlap.
        var list = MenuStyle.Anchored(world, root, "ChatList", new Vector2(0f, 1f), new Vector2(40f, -164f), new Vector2(1200f, 36f));
        var line = BuildLine(world, list);
        // The list and the ChatSystem below share this one template object; a change to it reaches
        // both.
        list.AddComponent(new ChatList { template = line });

        var bubbles = world.CreateObject("SpeechBubbles", root);
        bubbles.AddComponent<RectTransform>().Stretch();
        var bubble = BuildBubble(world, bubbles);

        var chatObject = world.CreateObject(ObjectName);
        chatObject.AddComponent<NetworkObject>();
        return chatObject.AddComponent(new ChatSystem
        {
            inputField = field,
            chatFieldTemplate = line,
            worldMessageTemplate = bubble,
        });
    }

    /// <summary>A line: a dark strip, the name in its group colour and the words after it.</summary>
    private static SceneObject BuildLine(World world, SceneObject list)
    {
        var line = MenuStyle.Element(world, list, "ChatLine", Vector2.Zero, new Vector2(1200f, 34f));
        line.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // ChatFade sets the alpha of the CanvasGroup on its own object and does nothing without
        // one. With 0.75 seconds left, alpha is 0.75 / 1.5 = 0.5.
        line.AddComponent(new ChatFade { lifetime = ChatSystem.LineSeconds, fadeSeconds = 1.5f });
        var back = MenuStyle.Element(world, line, "Back", Vector2.Zero, new Vector2(400f, 34f)).AddComponent<UIImage>();
        back.Color = Palette.Panel with { A = 0.55f };
        back.CornerRadius = 8f;

        var name = MenuStyle.Text(world, line, "PlayerName", new Vector2(10f, 2f), new Vector2(420f, 30f), string.Empty, FontSize);
        name.Bold = true;
        // Markup in a name shows as plain characters; the same goes for the words.
        name.RichText = false;
        name.ShadowColor = Palette.Shadow;
        // Starts at 120 and is 1080 wide, so it ends at the line's full 1200.
        var said = MenuStyle.Text(world, line, "ChatText", new Vector2(120f, 2f), new Vector2(1080f, 30f), string.Empty, FontSize);
        said.RichText = false;
        said.ShadowColor = Palette.Shadow;
        line.SetActive(false);
        return line;
    }

    /// <summary>A bubble: its bottom centre hangs over the speaker's head; a rounded box holds the words.</summary>
    private static SceneObject BuildBubble(World world, SceneObject parent)
    {
        var bubble = world.CreateObject("SpeechBubble", parent);
        var rect = bubble.AddComponent<RectTransform>();
        // With y growing downwards, a pivot y of 1 is the bottom edge, so the bubble extends
        // upwards from its anchor point.
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(320f, 60f);
        bubble.AddComponent<WorldAnchor>().WorldOffset = new Vector3(0f, 2.5f, 0f);
        bubble.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        bubble.AddComponent(new ChatFade { lifetime = ChatSystem.BubbleSeconds, fadeSeconds = 1f });

        var box = world.CreateObject("Box", bubble);
        box.AddComponent<RectTransform>().Stretch();
        var image = box.AddComponent<UIImage>();
        image.Color = Palette.Bubble;
        image.CornerRadius = 16f;

        var text = world.CreateObject("Text", box);
        text.AddComponent<RectTransform>().Stretch(12f);
        var words = text.AddComponent<UIText>();
        words.FontSize = UISizes.Small;
        words.Alignment = TextAlignment.Center;
        words.Color = Palette.InkOnLight;
        words.RichText = false;
        // Hidden last, once complete; a copy must be activated to show.
        bubble.SetActive(false);
        return bubble;
    }
}
