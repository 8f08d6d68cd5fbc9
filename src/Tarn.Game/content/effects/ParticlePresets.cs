using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The game's particle effects as ready-made emitters, to add to an object: cheap and bright, a few
/// dozen particles each. Each call makes a new emitter the caller may adjust further.
/// </summary>
public static class ParticlePresets
{
    /// <summary>Puffs of dust kicked up behind a runner's feet; switched by its emission switch, off at first.</summary>
    public static ParticleEmitter Dust() => new()
    {
        EmissionEnabled = false,
        RateOverTime = 22f,
        MaxParticles = 48,
        StartLifetime = new(0.45f, 0.8f),
        StartSpeed = new(0.3f, 0.8f),
        StartSize = new(0.18f, 0.32f),
        StartColor = new Color(0.62f, 0.55f, 0.45f, 0.55f),
        StartColorAlternative = new Color(0.5f, 0.45f, 0.38f, 0.45f),
        EndSize = 2.4f,
        EndColor = new Color(1f, 1f, 1f, 0f),
        GravityModifier = -0.02f,
        Drag = 2.5f,
        Shape = ParticleShape.Cone,
        ShapeAngle = 50f,
        ShapeRadius = 0.25f,
        SimulationSpace = ParticleSpace.World,
    };

    /// <summary>Hot sparks flying from a hit, falling as they fade; one burst.</summary>
    public static ParticleEmitter Sparks() => new()
    {
        RateOverTime = 0f,
        BurstCount = 28,
        Looping = false,
        Duration = 0.1f,
        MaxParticles = 40,
        StartLifetime = new(0.25f, 0.55f),
        StartSpeed = new(3.5f, 7.5f),
        StartSize = new(0.05f, 0.09f),
        StartColor = new Color(1f, 0.9f, 0.45f),
        StartColorAlternative = new Color(1f, 0.55f, 0.15f),
        EndSize = 0.4f,
        EndColor = new Color(1f, 0.4f, 0.2f, 0f),
        GravityModifier = 1.2f,
        Drag = 1.5f,
        Shape = ParticleShape.Sphere,
        ShapeRadius = 0.1f,
        Additive = true,
        VelocityStretch = 0.04f,
    };

    /// <summary>The white flash at the point of a hit: a few large glows that shrink in a blink.</summary>
    public static ParticleEmitter Flash() => new()
    {
        RateOverTime = 0f,
        BurstCount = 3,
        Looping = false,
        Duration = 0.1f,
        MaxParticles = 4,
        StartLifetime = new(0.1f, 0.16f),
        StartSpeed = new(0f),
        StartSize = new(0.9f, 1.3f),
        StartColor = new Color(1f, 0.97f, 0.85f),
        EndSize = 0.3f,
        EndColor = new Color(1f, 0.8f, 0.5f, 0f),
        Shape = ParticleShape.Sphere,
        ShapeRadius = 0.05f,
        Additive = true,
    };

    /// <summary>A ring racing outward along the ground to the radius of an area attack, then fading.</summary>
    public static ParticleEmitter Ring(float radius) => new()
    {
        RateOverTime = 0f,
        BurstCount = 64,
        Looping = false,
        Duration = 0.1f,
        MaxParticles = 72,
        StartLifetime = new(0.55f, 0.65f),
        // Drag 1.5 over 0.6 s slows the ring to about half its start; it ends near the given radius.
        StartSpeed = new(Math.Max(0.1f, radius) * 2.3f, Math.Max(0.1f, radius) * 2.5f),
        StartSize = new(0.28f, 0.4f),
        StartColor = new Color(0.45f, 0.85f, 1f),
        StartColorAlternative = new Color(0.7f, 0.95f, 1f),
        EndSize = 1.6f,
        EndColor = new Color(0.6f, 0.8f, 1f, 0f),
        Drag = 1.5f,
        Shape = ParticleShape.Ring,
        ShapeRadius = 0.3f,
        SimulationSpace = ParticleSpace.World,
        Additive = true,
        VelocityStretch = 0.05f,
    };

    /// <summary>A column of twinkling motes rising where someone teleports, for about a second.</summary>
    public static ParticleEmitter Shimmer() => new()
    {
        RateOverTime = 70f,
        BurstCount = 20,
        Looping = false,
        Duration = 1f,
        MaxParticles = 120,
        StartLifetime = new(0.6f, 1.1f),
        StartSpeed = new(0.4f, 1.4f),
        StartSize = new(0.06f, 0.16f),
        StartColor = new Color(0.75f, 0.6f, 1f),
        StartColorAlternative = new Color(0.6f, 1f, 0.95f),
        EndSize = 0.2f,
        EndColor = new Color(1f, 1f, 1f, 0f),
        GravityModifier = -0.08f,
        Shape = ParticleShape.Cone,
        ShapeAngle = 8f,
        ShapeRadius = 0.55f,
        SimulationSpace = ParticleSpace.World,
        Additive = true,
    };
}
