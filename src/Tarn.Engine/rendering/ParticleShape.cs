namespace Tarn.Engine;

/// <summary>Where an emitter's particles start and which way they fly, in the emitter's own space.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius, up the emitter's +Y within the shape angle of it.</summary>
    Cone,

    /// <summary>From inside a ball of the shape radius, outward from its centre.</summary>
    Sphere,

    /// <summary>From a flat circle of the shape radius around +Y, outward along the ground.</summary>
    Ring,
}
