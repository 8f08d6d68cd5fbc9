namespace Tarn.Engine;

/// <summary>Smears movement by blending each frame with the frames before it.</summary>
public sealed class MotionBlur : ImageEffect
{
    /// <summary>How much of the previous frames stays in each new one, from 0 (none) to 0.9.</summary>
    public float Amount { get; set; } = 0.5f;

    public override bool AllowedAt(QualityLevel level) => level.MotionBlur;
}
