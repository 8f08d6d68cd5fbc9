namespace Tarn.Engine;

/// <summary>Darkens creases and corners where surfaces meet, judged from the depth of the drawn scene.</summary>
public sealed class AmbientOcclusion : ImageEffect
{
    /// <summary>How dark a fully enclosed spot becomes, from 0 (no change) to 1 (black).</summary>
    public float Intensity { get; set; } = 0.6f;

    /// <summary>How far around a point the effect looks for nearer surfaces, in world units.</summary>
    public float Radius { get; set; } = 0.3f;

    public override bool AllowedAt(QualityLevel level) => level.AmbientOcclusion;
}
