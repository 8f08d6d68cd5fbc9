namespace Tarn.Engine;

/// <summary>
/// A soft dark disc on the ground under its object, the cheap stand-in for a cast shadow. Drawn flat
/// at the object's position, after the solid scene, when the quality level allows blob shadows.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the disc in world units; it fades out towards its rim.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>How dark the centre is, from 0 (none) to 1 (black).</summary>
    public float Opacity { get; set; } = 0.55f;

    /// <summary>How far above the object's position the disc lies, to stay clear of the ground it sits on.</summary>
    public float Lift { get; set; } = 0.02f;
}
