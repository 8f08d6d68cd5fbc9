namespace Tarn.Engine;

/// <summary>A screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    /// <summary>The size as settings lists show it, such as "1280x720".</summary>
    public override string ToString() => $"{Width}x{Height}";
}
