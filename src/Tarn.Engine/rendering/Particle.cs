using System.Numerics;

namespace Tarn.Engine;

/// <summary>One live particle of an emitter, in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Size when emitted, in world units across.</summary>
    public float StartSize;

    public Color StartColor;

    /// <summary>Fraction of its life gone, from 0 to 1.</summary>
    public readonly float LifeFraction => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
