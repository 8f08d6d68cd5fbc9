using System.Numerics;

namespace Tarn.Engine;

/// <summary>One finger on the screen this frame, in screen pixels (y grows downwards).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
