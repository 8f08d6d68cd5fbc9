namespace Tarn.Engine;

/// <summary>
/// The root of a screen's UI. Its elements are laid out in reference pixels and scaled to the
/// window, so one layout holds at every window size: the scale follows the window's width, its
/// height, or a blend of the two (in log space, so halving one and doubling the other cancel).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920f;

    public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>0 scales with the width, 1 with the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel for a window of this size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceWidth <= 0 || ReferenceHeight <= 0)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenWidth / ReferenceWidth);
        var logHeight = MathF.Log2(screenHeight / ReferenceHeight);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>The canvas's own rectangle in reference pixels for a window of this size.</summary>
    public UIRect ReferenceRect(float screenWidth, float screenHeight)
    {
        var scale = ScaleFactor(screenWidth, screenHeight);
        return new UIRect(0, 0, screenWidth / scale, screenHeight / scale);
    }
}
