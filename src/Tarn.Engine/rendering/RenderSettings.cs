namespace Tarn.Engine;

/// <summary>How a scene is lit and fogged; reset to the day defaults on every scene load.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; }

    public float AmbientIntensity { get; set; }

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; }

    public float FogStart { get; set; }

    public float FogEnd { get; set; }

    public RenderSettings() => Reset();

    public void Reset()
    {
        AmbientColor = new Color(0.55f, 0.6f, 0.7f);
        AmbientIntensity = 1f;
        FogEnabled = true;
        FogColor = new Color(0.62f, 0.7f, 0.8f);
        FogStart = 30f;
        FogEnd = 150f;
    }
}
