namespace Tarn.Engine;

/// <summary>The image effects a camera shows this frame, with their settings, once switches and quality are weighed.</summary>
public readonly record struct ImageEffectPlan(
    ColorAdjustment? ColorAdjustment,
    AmbientOcclusion? AmbientOcclusion,
    MotionBlur? MotionBlur)
{
    public bool Any => ColorAdjustment is not null || AmbientOcclusion is not null || MotionBlur is not null;

    /// <summary>The first enabled effect of each kind on the camera's object that the quality level allows.</summary>
    public static ImageEffectPlan For(Camera camera, QualityLevel level)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(level);
        ColorAdjustment? color = null;
        AmbientOcclusion? occlusion = null;
        MotionBlur? blur = null;
        var components = camera.Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ImageEffect { IsActiveAndEnabled: true } effect || !effect.AllowedAt(level))
            {
                continue;
            }

            switch (effect)
            {
                case ColorAdjustment c:
                    color ??= c;
                    break;
                case AmbientOcclusion a:
                    occlusion ??= a;
                    break;
                case MotionBlur m:
                    blur ??= m;
                    break;
            }
        }

        return new ImageEffectPlan(color, occlusion, blur);
    }
}
