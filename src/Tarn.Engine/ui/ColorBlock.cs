namespace Tarn.Engine;

/// <summary>
/// The tints of a control in each of its states. The style multiplies them by
/// <see cref="ColorMultiplier"/> and fades between them over <see cref="FadeDuration"/> seconds.
/// </summary>
public readonly record struct ColorBlock(
    Color Normal,
    Color Highlighted,
    Color Pressed,
    Color Selected,
    Color Disabled,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>White tints over the style's own colours: lighter on hover and press, dimmed when disabled.</summary>
    public static ColorBlock Default => new(
        new Color(1f, 1f, 1f),
        new Color(1.25f, 1.25f, 1.25f),
        new Color(1.5f, 1.5f, 1.5f),
        new Color(1.1f, 1.1f, 1.1f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
