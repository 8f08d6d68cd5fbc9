namespace Tarn.Engine;

/// <summary>How wide a run of text is in the game's font; the backend supplies the real one.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of the text drawn with letters of the given pixel height.</summary>
    float Width(ReadOnlySpan<char> text, float pixelSize, bool bold);
}
