namespace Tarn.Engine;

/// <summary>
/// The colours a backend draws the controls themselves with (a button's face, a field's well, focus
/// rings, a slider's fill), as opposed to the images and texts a screen places. A world's UI holds
/// one set; a game sets its own palette's, and the plain greys here are for a world that sets none.
/// </summary>
public sealed record ControlColors
{
    public static readonly ControlColors Plain = new();

    /// <summary>A button's or a drop-down's face, before the control's state tint lights or dims it.</summary>
    public Color Face { get; init; } = new(0.16f, 0.16f, 0.16f, 0.9f);

    /// <summary>Where a value is typed or runs: a text field, a slider's track, a toggle's box.</summary>
    public Color Well { get; init; } = new(0.06f, 0.06f, 0.06f, 0.9f);

    /// <summary>The hairline round a control without the focus.</summary>
    public Color Edge { get; init; } = new(1f, 1f, 1f, 0.2f);

    /// <summary>Focus, selection, a slider's fill, a toggle's tick, a drop-down's arrow.</summary>
    public Color Accent { get; init; } = new(0.85f, 0.85f, 0.85f);

    /// <summary>Text and the caret in a control.</summary>
    public Color Ink { get; init; } = Color.White;

    /// <summary>Placeholders and disabled values.</summary>
    public Color Faint { get; init; } = new(1f, 1f, 1f, 0.45f);

    /// <summary>A slider's handle.</summary>
    public Color Handle { get; init; } = new(0.85f, 0.85f, 0.85f);

    /// <summary>An on-screen stick's knob.</summary>
    public Color Knob { get; init; } = new(0.8f, 0.8f, 0.8f, 0.75f);
}
