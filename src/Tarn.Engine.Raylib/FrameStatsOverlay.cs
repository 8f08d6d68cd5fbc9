using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The frame-rate overlay in the top left corner: frames per second, frame time, and the scene's
/// draw calls and triangles of the last frame. F3 shows and hides it. The text is made again four
/// times a second, so that it can be read and costs next to nothing.
/// </summary>
internal sealed class FrameStatsOverlay(FontLibrary fonts, bool visible)
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;

    private const double RefreshSeconds = 0.25;
    private const float TextSize = 18f;

    private string _text = string.Empty;
    private double _sinceRefresh = RefreshSeconds;
    private double _frameTimeSum;
    private int _frames;

    public bool Visible { get; private set; } = visible;

    /// <summary>Reads the key, counts the frame and draws the overlay when it is shown.</summary>
    public void Frame(double frameSeconds, int drawCalls, long triangles)
    {
        if (IsKeyPressed(ToggleKey))
        {
            Visible = !Visible;
        }

        if (!Visible)
        {
            return;
        }

        _frameTimeSum += frameSeconds;
        _frames++;
        _sinceRefresh += frameSeconds;
        if (_sinceRefresh >= RefreshSeconds && _frames > 0)
        {
            var ms = _frameTimeSum / _frames * 1000.0;
            _text = string.Create(
                CultureInfo.InvariantCulture,
                $"{GetFPS()} fps  {ms:F1} ms  {drawCalls} draw calls  {triangles:N0} triangles");
            _sinceRefresh = 0;
            _frameTimeSum = 0;
            _frames = 0;
        }

        var font = fonts.Get(bold: true, TextSize);
        var size = MeasureTextEx(font, _text, TextSize, 0f);
        DrawRectangle(6, 6, (int)size.X + 12, (int)size.Y + 8, new Raylib_cs.Color(0, 0, 0, 160));
        DrawTextEx(font, _text, new Vector2(12f, 10f), TextSize, 0f, Raylib_cs.Color.White);
    }
}
