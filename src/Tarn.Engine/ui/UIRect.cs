using System.Numerics;

namespace Tarn.Engine;

/// <summary>A rectangle on screen or in a canvas: left and top edge, width and height, y growing downwards.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public UIRect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
