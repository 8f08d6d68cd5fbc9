namespace Tarn.Engine;

/// <summary>Every letter the same width, a little over half its height: headless runs and tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, float pixelSize, bool bold) => text.Length * pixelSize * (bold ? 0.62f : 0.56f);
}
