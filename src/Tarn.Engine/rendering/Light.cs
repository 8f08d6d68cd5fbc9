namespace Tarn.Engine;

/// <summary>A light on its object; the component's <see cref="Component.Enabled"/> switches it on and off.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point or spot light reaches, in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The full opening of a spot light's cone, in degrees; the edge softens over its outer fifth.</summary>
    public float SpotAngle { get; set; } = 40f;
}
