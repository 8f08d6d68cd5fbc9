namespace Tarn.Engine;

/// <summary>How a <see cref="FloatCurve"/> goes from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight line between the keys.</summary>
    Linear,

    /// <summary>Eases out of each key and into the next, with no overshoot.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key, for switches such as showing an object.</summary>
    Step,
}
