namespace Tarn.Engine;

/// <summary>Something a canvas draws in its object's rectangle: text, an image. Drawn in hierarchy order, later on top.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this element (and so does not reach what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
