using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The screens' building blocks, in the <see cref="Palette"/> and <see cref="UISizes"/>, so that
/// every panel, label, field and button looks the same.
/// </summary>
public static class MenuStyle
{
    /// <summary>An element placed from its parent's top-left corner.</summary>
    public static SceneObject Element(World world, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().AnchorAt(Vector2.Zero, position, size);
        return obj;
    }

    /// <summary>An element anchored at a point of its parent (0..1 each way), centred there.</summary>
    public static SceneObject Anchored(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = world.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return obj;
    }

    public static SceneObject Panel(World world, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = Anchored(world, parent, name, anchor, offset, size);
        var image = obj.AddComponent<UIImage>();
        image.Color = Palette.Panel;
        image.CornerRadius = UISizes.PanelCorner;
        return obj;
    }

    public static UIText Text(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, TextAlignment alignment = TextAlignment.Left)
    {
        var label = Element(world, parent, name, position, size).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Palette.Ink;
        return label;
    }

    public static UIText Heading(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string text)
    {
        var label = Text(world, parent, name, position, size, text, UISizes.Heading);
        label.Bold = true;
        label.LetterSpacing = 4f;
        return label;
    }

    public static InputField Field(World world, SceneObject parent, string name, Vector2 position, float width, string placeholder, int limit = 32)
    {
        var field = Element(world, parent, name, position, new Vector2(width, 66f)).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>A button with a centred bold label; <paramref name="primary"/> ones wear the accent colour.</summary>
    public static Button Button(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string label, bool primary = false)
    {
        var button = Element(world, parent, name, position, size).AddComponent<Button>();
        if (primary)
        {
            // The renderer draws a button as its face times the state tint; these tints turn the face into the accent.
            button.Colors = button.Colors with { Normal = AccentTint(0.88f), Highlighted = AccentTint(1f), Pressed = AccentTint(0.7f), Selected = AccentTint(1f) };
        }

        var text = Element(world, button.Owner, "Text", Vector2.Zero, size).AddComponent<UIText>();
        text.Text = label;
        text.Bold = true;
        text.FontSize = size.Y >= UISizes.LargeButtonHeight ? UISizes.Label : UISizes.Small;
        text.LetterSpacing = 2f;
        text.Alignment = TextAlignment.Center;
        text.Color = primary ? Palette.InkOnLight : Palette.Ink;
        return button;
    }

    /// <summary>The state tint that turns a button's face into the accent, scaled by <paramref name="k"/>.</summary>
    public static Color AccentTint(float k) => new(Palette.Accent.R / Palette.Face.R * k, Palette.Accent.G / Palette.Face.G * k, Palette.Accent.B / Palette.Face.B * k);

    /// <summary>A text-only button for links ("Forgot password?").</summary>
    public static Button Link(World world, SceneObject parent, string name, Vector2 position, Vector2 size, string label)
    {
        var button = Element(world, parent, name, position, size).AddComponent<Button>();
        button.Colors = button.Colors with { Normal = new Color(1f, 1f, 1f, 0f), Highlighted = new Color(1.4f, 1.4f, 1.4f, 0.6f), Pressed = new Color(1.8f, 1.8f, 1.8f, 0.8f), Selected = new Color(1.4f, 1.4f, 1.4f, 0.6f) };
        var text = Element(world, button.Owner, "Text", Vector2.Zero, size).AddComponent<UIText>();
        text.Text = label;
        text.FontSize = UISizes.Small;
        text.Alignment = TextAlignment.Center;
        text.Color = Palette.Accent;
        return button;
    }
}
