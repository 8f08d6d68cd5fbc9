namespace Tarn.Engine;

/// <summary>
/// A value over time given by keys (time in seconds, value). Before the first key it has the first
/// value, after the last key the last value.
/// </summary>
public sealed class FloatCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public FloatCurve(CurveInterpolation interpolation, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public int KeyCount => _times.Length;

    /// <summary>The time of the last key.</summary>
    public float Duration => _times[^1];

    public static FloatCurve Linear(params (float Time, float Value)[] keys) => new(CurveInterpolation.Linear, keys);

    public static FloatCurve Smooth(params (float Time, float Value)[] keys) => new(CurveInterpolation.Smooth, keys);

    public static FloatCurve Step(params (float Time, float Value)[] keys) => new(CurveInterpolation.Step, keys);

    public float Evaluate(float time)
    {
        if (time <= _times[0])
        {
            return _values[0];
        }

        var last = _times.Length - 1;
        if (time >= _times[last])
        {
            return _values[last];
        }

        // Keys are few (a fade has two or three), so a scan beats a search.
        var i = 1;
        while (_times[i] < time)
        {
            i++;
        }

        var a = _values[i - 1];
        var b = _values[i];
        var t = (time - _times[i - 1]) / (_times[i] - _times[i - 1]);
        return Interpolation switch
        {
            CurveInterpolation.Step => a,
            CurveInterpolation.Smooth => a + ((b - a) * t * t * (3f - (2f * t))),
            _ => a + ((b - a) * t),
        };
    }
}
