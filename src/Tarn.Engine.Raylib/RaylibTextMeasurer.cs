using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>Measures text in the loaded game font, so input fields place their caret where the letters are drawn.</summary>
internal sealed class RaylibTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, float pixelSize, bool bold) =>
        text.IsEmpty ? 0f : MeasureTextEx(fonts.Get(bold, pixelSize), new string(text), pixelSize, 0f).X;
}
