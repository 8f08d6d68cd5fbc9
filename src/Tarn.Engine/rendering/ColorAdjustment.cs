namespace Tarn.Engine;

/// <summary>Tints and grades the view: multiplies by a colour, then sets saturation, contrast and brightness.</summary>
public sealed class ColorAdjustment : ImageEffect
{
    /// <summary>Multiplies every pixel; its alpha is how much of the tinted image shows over the plain one.</summary>
    public Color Tint { get; set; } = new(1f, 0.55f, 0.5f);

    /// <summary>0 for grey, 1 unchanged, above 1 for richer colours.</summary>
    public float Saturation { get; set; } = 0.8f;

    /// <summary>1 unchanged; above 1 spreads the tones from the middle grey.</summary>
    public float Contrast { get; set; } = 1.1f;

    /// <summary>Multiplies the result; 1 unchanged.</summary>
    public float Brightness { get; set; } = 1f;
}
