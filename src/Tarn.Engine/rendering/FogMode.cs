namespace Tarn.Engine;

/// <summary>How fog thickens with distance from the eye.</summary>
public enum FogMode
{
    /// <summary>None at the start distance, full at the end distance.</summary>
    Linear,

    /// <summary>Thickens by the density per unit: 1 - e^(-density × distance).</summary>
    Exponential,

    /// <summary>Clear near the eye, then closing in fast: 1 - e^(-(density × distance)²).</summary>
    ExponentialSquared,
}
