using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A pointer (the mouse or a finger) acting on a control: where it is in screen pixels, how far it
/// moved since the last event, the control's rectangle on screen and its canvas's scale.
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, UIRect Rect, float Scale)
{
    /// <summary>The pointer id of the mouse; fingers use their own ids.</summary>
    public const int Mouse = -1;

    /// <summary>The position as fractions of the rectangle, (0, 0) top-left, clamped to it.</summary>
    public Vector2 Normalized => new(
        Rect.Width <= 0 ? 0f : Math.Clamp((Position.X - Rect.X) / Rect.Width, 0f, 1f),
        Rect.Height <= 0 ? 0f : Math.Clamp((Position.Y - Rect.Y) / Rect.Height, 0f, 1f));
}
