namespace Tarn.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along the
/// control or with the arrow keys while focused; with <see cref="WholeNumbers"/> it rounds to integers.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers { get; set; }

    /// <summary>Width of the handle in reference pixels; the track ends half a handle in from each side.</summary>
    public float HandleSize { get; set; } = 24f;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void OnPointerDown(in PointerEvent pointer) => Follow(pointer);

    protected internal override void OnDrag(in PointerEvent pointer) => Follow(pointer);

    protected internal override void OnFocusedUpdate(Input input)
    {
        var step = WholeNumbers ? 1f : (_max - _min) / 10f;
        if (input.GetKeyRepeat(KeyCode.RightArrow))
        {
            Value += step;
        }
        else if (input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            Value -= step;
        }
    }

    private void Follow(in PointerEvent pointer)
    {
        var inset = HandleSize * pointer.Scale / 2f;
        var width = pointer.Rect.Width - (2f * inset);
        NormalizedValue = width <= 0f ? 0f : (pointer.Position.X - pointer.Rect.X - inset) / width;
    }

    private void Set(float value, bool notify)
    {
        var low = Math.Min(_min, _max);
        var high = Math.Max(_min, _max);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            return;
        }

        _value = value;
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
