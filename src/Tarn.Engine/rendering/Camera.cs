namespace Tarn.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (+Z) with its object's up. The backend
/// draws the scene through the first enabled main camera, then the enabled <see cref="ImageEffect"/>
/// components on the camera's object.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>The sky colour at the horizon, behind everything drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The sky colour at the top of the screen, blending into the background towards the horizon; null for a flat sky.</summary>
    public Color? SkyTopColor { get; set; }

    public bool IsMain { get; set; } = true;

    /// <summary>Keeps the depth of the drawn scene for screen effects, even when none asks for it.</summary>
    public bool RendersDepthTexture { get; set; }
}
