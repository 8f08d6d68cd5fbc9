namespace Tarn.Engine;

/// <summary>
/// Picks a colour with a hue-saturation square (hue left to right, saturation full at the top and
/// none at the bottom) and a value strip beside it (bright at the top). It starts at
/// <see cref="DefaultColor"/>; <see cref="Setup"/> shows a given colour, <see cref="PickRandom"/> a
/// random one; <see cref="ValueChanged"/> fires on every change. With the focus, the arrow keys move
/// the marker in the square and Page Up / Page Down move the value.
/// </summary>
public sealed class ColorPicker : Selectable
{
    private const float KeyStep = 1f / 40f;

    private ColorHsv _hsv = ColorHsv.FromRgb(new Color(1f, 0f, 0f));
    private bool _setUp;
    private bool _draggingValue;

    public event Action<Color>? ValueChanged;

    public Color DefaultColor { get; set; } = new(1f, 0f, 0f);

    /// <summary>Width of the value strip at the right edge, and the gap before it, in reference pixels.</summary>
    public float ValueStripWidth { get; set; } = 32f;

    public float Gap { get; set; } = 14f;

    public ColorHsv Hsv => _setUp ? _hsv : ColorHsv.FromRgb(DefaultColor);

    public Color CurrentColor
    {
        get => Hsv.ToRgb();
        set => Setup(value);
    }

    /// <summary>Shows a colour; a grey keeps the hue the picker had, and black keeps its saturation too.</summary>
    public void Setup(Color color)
    {
        var hsv = ColorHsv.FromRgb(color);
        var before = Hsv;
        if (hsv.V <= 0f)
        {
            hsv = hsv with { H = before.H, S = before.S };
        }
        else if (hsv.S <= 0f)
        {
            hsv = hsv with { H = before.H };
        }

        Apply(hsv);
    }

    /// <summary>A random, clearly coloured hue: any hue, fairly saturated, not dark.</summary>
    public void PickRandom()
    {
        var random = World.Random;
        Apply(new ColorHsv(random.Range(0f, 1f), random.Range(0.45f, 1f), random.Range(0.55f, 1f), Hsv.A));
    }

    /// <summary>The hue-saturation square's rectangle within the picker's rectangle.</summary>
    public UIRect SquareRect(UIRect rect, float scale) =>
        rect with { Width = Math.Max(0f, rect.Width - ((ValueStripWidth + Gap) * scale)) };

    public UIRect ValueStripRect(UIRect rect, float scale) =>
        new(rect.Right - (ValueStripWidth * scale), rect.Y, ValueStripWidth * scale, rect.Height);

    protected internal override void OnPointerDown(in PointerEvent pointer)
    {
        _draggingValue = pointer.Position.X >= ValueStripRect(pointer.Rect, pointer.Scale).X - (Gap * pointer.Scale / 2f);
        Follow(pointer);
    }

    protected internal override void OnDrag(in PointerEvent pointer) => Follow(pointer);

    protected internal override void OnFocusedUpdate(Input input)
    {
        var hsv = Hsv;
        if (input.GetKeyRepeat(KeyCode.RightArrow))
        {
            Apply(hsv with { H = Math.Min(hsv.H + KeyStep, 0.9999f) });
        }
        else if (input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            Apply(hsv with { H = Math.Max(hsv.H - KeyStep, 0f) });
        }
        else if (input.GetKeyRepeat(KeyCode.UpArrow))
        {
            Apply(hsv with { S = Math.Min(hsv.S + KeyStep, 1f) });
        }
        else if (input.GetKeyRepeat(KeyCode.DownArrow))
        {
            Apply(hsv with { S = Math.Max(hsv.S - KeyStep, 0f) });
        }
        else if (input.GetKeyRepeat(KeyCode.PageUp))
        {
            Apply(hsv with { V = Math.Min(hsv.V + KeyStep, 1f) });
        }
        else if (input.GetKeyRepeat(KeyCode.PageDown))
        {
            Apply(hsv with { V = Math.Max(hsv.V - KeyStep, 0f) });
        }
    }

    private void Follow(in PointerEvent pointer)
    {
        var hsv = Hsv;
        if (_draggingValue)
        {
            var strip = pointer with { Rect = ValueStripRect(pointer.Rect, pointer.Scale) };
            Apply(hsv with { V = 1f - strip.Normalized.Y });
            return;
        }

        var square = pointer with { Rect = SquareRect(pointer.Rect, pointer.Scale) };
        var at = square.Normalized;
        Apply(hsv with { H = Math.Min(at.X, 0.9999f), S = 1f - at.Y });
    }

    private void Apply(ColorHsv hsv)
    {
        var before = CurrentColor;
        var hsvBefore = Hsv;
        _hsv = hsv;
        _setUp = true;
        var after = CurrentColor;
        if (after != before || hsv != hsvBefore)
        {
            ValueChanged?.Invoke(after);
        }
    }
}
