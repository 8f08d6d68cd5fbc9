/*
 * Passes text to and from raylib's clipboard calls, with null turned into an empty string both
 * ways.
 */
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>The desktop's text clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => SetClipboardText(text ?? string.Empty);
}
