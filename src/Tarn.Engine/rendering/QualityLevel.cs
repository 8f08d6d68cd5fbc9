namespace Tarn.Engine;

/// <summary>What one quality level allows: the costly effects, shadows, lights per surface and particle counts.</summary>
public sealed record QualityLevel(
    string Name,
    bool AmbientOcclusion,
    bool MotionBlur,
    bool BlobShadows,
    int PixelLightCount,
    float ParticleScale);
