namespace Tarn.Engine;

/// <summary>A filled rectangle, optionally with rounded corners and only partly filled (a health bar, a progress bar).</summary>
public sealed class UIImage : UIGraphic
{
    /// <summary>Radius of the corners in reference pixels; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>A picture drawn over the rectangle (tinted by the colour, corners square); null draws the colour alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>How much of the rectangle is filled, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;

    /// <summary>The part of a rectangle that the fill amount covers.</summary>
    public UIRect FilledPart(UIRect rect)
    {
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        return FillMethod == ImageFillMethod.Horizontal
            ? rect with { Width = rect.Width * fill }
            : new UIRect(rect.X, rect.Bottom - (rect.Height * fill), rect.Width, rect.Height * fill);
    }
}
