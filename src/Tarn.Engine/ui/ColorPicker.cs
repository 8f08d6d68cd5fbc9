namespace Tarn.Engine;

/// <summary>
/// Picks a colour with a hue-saturation square (hue left to right, saturation full at the top and
/// none at the bottom) and a value strip beside it (bright at the top). It starts at
/// <see cref="DefaultColor"/>; <see cref="Setup"/> shows a given colour, <see cref="PickRandom"/> a
/// random one; <see cref="ValueChanged"/> fires on every change. With the focus, the arrow keys move
/// the marker in the square and Page Up / Page Down move the value; on a gamepad the left stick
/// moves the marker and the shoulder buttons the value (left darker, right brighter).
/// </summary>
public sealed class ColorPicker : Selectable
{
    private const float KeyStep = 1f / 40f;

    /// <summary>How far a stick pushed all the way, or a held shoulder button, moves the colour in a second (the whole range is 1).</summary>
    public const float PadSpeed = 0.5f;

    /// <summary>Stick movement below this is the stick at rest.</summary>
    public const float PadDeadZone = 0.2f;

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
        if (input.GamepadConnected && FollowPad(input))
        {
            return;
        }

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

    /// <summary>Moves the colour by the pad's stick and shoulders; true when they moved it.</summary>
    private bool FollowPad(Input input)
    {
        var step = PadSpeed * World.Time.UnscaledDeltaTime;
        var stick = input.GamepadLeftStick;
        var x = MathF.Abs(stick.X) < PadDeadZone ? 0f : Math.Clamp(stick.X, -1f, 1f);
        var y = MathF.Abs(stick.Y) < PadDeadZone ? 0f : Math.Clamp(stick.Y, -1f, 1f);
        var value = (input.GetGamepadButton(GamepadButton.RightShoulder) ? 1f : 0f) - (input.GetGamepadButton(GamepadButton.LeftShoulder) ? 1f : 0f);
        if (x == 0f && y == 0f && value == 0f)
        {
            return false;
        }

        var hsv = Hsv;
        Apply(hsv with
        {
            H = Math.Clamp(hsv.H + (x * step), 0f, 0.9999f),
            S = Math.Clamp(hsv.S + (y * step), 0f, 1f),
            V = Math.Clamp(hsv.V + (value * step), 0f, 1f),
        });
        return true;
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
