namespace Tarn.Engine;

/// <summary>How a scene is lit and fogged; reset to the day defaults on every scene load.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; }

    /// <summary>Scales the ambient colour; 0 leaves surfaces black where no light reaches.</summary>
    public float AmbientIntensity { get; set; }

    /// <summary>How strongly smooth surfaces mirror the sky and ambient; 0 for none.</summary>
    public float ReflectionIntensity { get; set; }

    public bool FogEnabled { get; set; }

    public FogMode FogMode { get; set; }

    public Color FogColor { get; set; }

    /// <summary>Where linear fog begins, in units from the eye.</summary>
    public float FogStart { get; set; }

    /// <summary>Where linear fog hides everything, in units from the eye.</summary>
    public float FogEnd { get; set; }

    /// <summary>Thickness per unit of exponential fog.</summary>
    public float FogDensity { get; set; }

    /// <summary>The baked light of the scene's static renderers, indexed by <see cref="MeshRenderer.LightmapIndex"/>.</summary>
    public IReadOnlyList<LightmapData> Lightmaps { get; set; } = [];

    public RenderSettings() => Reset();

    public void Reset()
    {
        AmbientColor = new Color(0.55f, 0.6f, 0.7f);
        AmbientIntensity = 1f;
        ReflectionIntensity = 1f;
        FogEnabled = true;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.62f, 0.7f, 0.8f);
        FogStart = 30f;
        FogEnd = 150f;
        FogDensity = 0.01f;
        Lightmaps = [];
    }

    /// <summary>How much of a surface at this distance from the eye the fog hides, from 0 (clear) to 1.</summary>
    public float FogAmount(float distance)
    {
        if (!FogEnabled)
        {
            return 0f;
        }

        distance = Math.Max(0f, distance);
        return FogMode switch
        {
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            FogMode.ExponentialSquared => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
            _ => FogEnd <= FogStart
                ? (distance >= FogEnd ? 1f : 0f)
                : Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f),
        };
    }
}
