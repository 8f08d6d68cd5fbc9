namespace Tarn.Engine;

/// <summary>How a partly filled image shows its fill amount.</summary>
public enum ImageFillMethod
{
    /// <summary>Fills from the left edge to the right.</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge up.</summary>
    Vertical,
}
