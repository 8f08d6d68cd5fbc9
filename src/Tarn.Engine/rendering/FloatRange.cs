namespace Tarn.Engine;

/// <summary>A span of values to draw from, both ends included; a single value when both ends are equal.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public float Draw(RandomSource random) => Max <= Min ? Min : random.Range(Min, Max);
}
