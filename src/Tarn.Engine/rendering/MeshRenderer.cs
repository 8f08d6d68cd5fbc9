namespace Tarn.Engine;

/// <summary>
/// Draws one primitive shape with a flat colour at its object's transform. The backend draws every
/// renderer that is enabled, visible and on an active object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The surface colour lit by the scene's lights.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself, added after lighting and before fog; black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 for a matte surface, up to 1 for a wet, glossy one with a sharp highlight.</summary>
    public float Smoothness { get; set; }

    /// <summary>Hides the shape without disabling the component.</summary>
    public bool Visible { get; set; } = true;
}
