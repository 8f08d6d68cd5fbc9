namespace Tarn.Engine;

/// <summary>
/// Picks a colour with a saturation-value square (saturation left to right, value bottom to top) and
/// a hue strip beside it. It starts at <see cref="DefaultColor"/>; <see cref="Setup"/> shows a given
/// colour, <see cref="PickRandom"/> a random one; <see cref="ValueChanged"/> fires on every change.
/// </summary>
public sealed class ColorPicker : Selectable
{
    private ColorHsv _hsv = ColorHsv.FromRgb(new Color(1f, 0f, 0f));
    private bool _setUp;
    private bool _draggingHue;

    public event Action<Color>? ValueChanged;

    public Color DefaultColor { get; set; } = new(1f, 0f, 0f);

    /// <summary>Width of the hue strip at the right edge, and the gap before it, in reference pixels.</summary>
    public float HueStripWidth { get; set; } = 32f;

    public float Gap { get; set; } = 14f;

    public override bool AcceptsFocus => false;

    public ColorHsv Hsv => _setUp ? _hsv : ColorHsv.FromRgb(DefaultColor);

    public Color CurrentColor
    {
        get => Hsv.ToRgb();
        set => Setup(value);
    }

    /// <summary>Shows a colour; a grey keeps the hue the picker had.</summary>
    public void Setup(Color color)
    {
        var hsv = ColorHsv.FromRgb(color);
        if (hsv.S <= 0f || hsv.V <= 0f)
        {
            hsv = hsv with { H = Hsv.H };
        }

        Apply(hsv);
    }

    /// <summary>A random, clearly coloured hue: any hue, fairly saturated, not dark.</summary>
    public void PickRandom()
    {
        var random = World.Random;
        Apply(new ColorHsv(random.Range(0f, 1f), random.Range(0.45f, 1f), random.Range(0.55f, 1f), Hsv.A));
    }

    /// <summary>The saturation-value square's rectangle within the picker's rectangle.</summary>
    public UIRect SquareRect(UIRect rect, float scale) =>
        rect with { Width = Math.Max(0f, rect.Width - ((HueStripWidth + Gap) * scale)) };

    public UIRect HueStripRect(UIRect rect, float scale) =>
        new(rect.Right - (HueStripWidth * scale), rect.Y, HueStripWidth * scale, rect.Height);

    protected internal override void OnPointerDown(in PointerEvent pointer)
    {
        _draggingHue = pointer.Position.X >= HueStripRect(pointer.Rect, pointer.Scale).X - (Gap * pointer.Scale / 2f);
        Follow(pointer);
    }

    protected internal override void OnDrag(in PointerEvent pointer) => Follow(pointer);

    private void Follow(in PointerEvent pointer)
    {
        var hsv = Hsv;
        if (_draggingHue)
        {
            var strip = pointer with { Rect = HueStripRect(pointer.Rect, pointer.Scale) };
            Apply(hsv with { H = Math.Min(strip.Normalized.Y, 0.9999f) });
            return;
        }

        var square = pointer with { Rect = SquareRect(pointer.Rect, pointer.Scale) };
        var at = square.Normalized;
        Apply(hsv with { S = at.X, V = 1f - at.Y });
    }

    private void Apply(ColorHsv hsv)
    {
        var before = CurrentColor;
        _hsv = hsv;
        _setUp = true;
        var after = CurrentColor;
        if (after != before)
        {
            ValueChanged?.Invoke(after);
        }
    }
}
