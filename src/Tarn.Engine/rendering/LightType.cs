namespace Tarn.Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward, like the sun or the moon.</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at its range.</summary>
    Point,

    /// <summary>A cone of light along the object's forward, such as a flashlight, fading to nothing at its range.</summary>
    Spot,
}
