namespace Tarn.Engine;

/// <summary>Something a canvas draws in its object's rectangle: text, an image. Drawn in hierarchy order, later on top.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;
}
