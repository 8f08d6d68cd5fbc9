namespace Tarn.Engine;

/// <summary>What an emitter's particles move in once they are out.</summary>
public enum ParticleSpace
{
    /// <summary>The world: particles stay where they were left when the emitter moves, like dust behind a runner.</summary>
    World,

    /// <summary>The emitter's object: particles move, turn and scale with it.</summary>
    Local,
}
