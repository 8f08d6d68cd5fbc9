/*
 * Checks the particle emitter by stepping a world a fixed number of frames and reading the
 * particles left alive. Sixty steps make one second, so expected counts follow from rate, lifetime
 * and burst size, with a margin where births or deaths fall on a frame's edge. Emitters come from
 * three builders: a plain one with a fixed lifetime for counting, and a varied burst and stream
 * for repeatability and allocation. Settings changed after building are made before the next step,
 * so that the first particles are born with them.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests : WorldTest
{
    /// <summary>An emitter whose particles all live exactly <paramref name="lifetime"/> seconds.</summary>
    private ParticleEmitter Emitter(float rate, float lifetime, int burst = 0, bool looping = true, float duration = 5f)
    {
        // The limit of 500 lies above what these tests reach, except for the one that emits 600 a
        // second and sets its own lower limit. A single-value StartLifetime leaves no spread,
        // which keeps the counts predictable.
        var emitter = World.CreateObject("Emitter").AddComponent(new ParticleEmitter
        {
            RateOverTime = rate,
            BurstCount = burst,
            StartLifetime = new(lifetime),
            Looping = looping,
            Duration = duration,
            MaxParticles = 500,
        });
        return emitter;
    }

    /// <summary>One burst with every start value drawn from a range or between two colours, under gravity and drag.</summary>
    private static ParticleEmitter Burst() => new()
    {
        RateOverTime = 0f,
        BurstCount = 16,
        Looping = false,
        Duration = 0.2f,
        StartLifetime = new(0.3f, 0.6f),
        StartSpeed = new(2f, 6f),
        StartSize = new(0.1f, 0.2f),
        StartColor = Color.White,
        StartColorAlternative = Color.Red,
        GravityModifier = 1f,
        Drag = 1f,
        Shape = ParticleShape.Sphere,
        Additive = true,
        VelocityStretch = 0.05f,
    };

    /// <summary>A steady stream from a cone, left behind in the world as it flies.</summary>
    private static ParticleEmitter Stream() => new()
    {
        RateOverTime = 50f,
        StartLifetime = new(0.5f, 1f),
        StartSpeed = new(0.5f, 1.5f),
        EndSize = 2f,
        EndColor = Color.Clear,
        Drag = 2f,
        Shape = ParticleShape.Cone,
        ShapeAngle = 30f,
        SimulationSpace = ParticleSpace.World,
    };

    /// <summary>
    /// Before the first deaths the count is rate times elapsed time, as in 30 × 2 = 60. After that
    /// it is rate times lifetime: 30 × 0.5 = 15, and 90 × 0.25 = 22.5, which the margin of one
    /// covers.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, 60, 30)] // a second at 30 a second, nothing dies yet
    [InlineData(30f, 10f, 120, 60)]
    [InlineData(30f, 0.5f, 120, 15)] // in the steady state half a second's worth is alive
    [InlineData(90f, 0.25f, 120, 22)]
    public void A_steady_rate_keeps_rate_times_lifetime_alive(float rate, float lifetime, int frames, int alive)
    {
        var emitter = Emitter(rate, lifetime);
        Step(frames);

        Assert.InRange(emitter.ParticleCount, alive - 1, alive + 1);
        foreach (var p in emitter.Particles)
        {
            Assert.InRange(p.Age, 0f, lifetime);
        }
    }

    [Fact]
    public void The_emission_switch_stops_new_particles_and_lets_the_live_ones_die_out()
    {
        var emitter = Emitter(60f, 0.5f);
        Step(30);
        var alive = emitter.ParticleCount;
        Assert.True(alive > 20);

        emitter.EmissionEnabled = false;
        Step(1);
        Assert.InRange(emitter.ParticleCount, 1, alive);
        // Together with the step before, 31 frames have passed since the switch, just over the
        // half-second lifetime, so the youngest particle has died too.
        Step(30);
        Assert.Equal(0, emitter.ParticleCount);
        // Switching emission off does not end playback, which is why turning it on again needs no
        // restart.
        Assert.True(emitter.IsPlaying);

        emitter.EmissionEnabled = true;
        Step(30);
        Assert.InRange(emitter.ParticleCount, 25, 31);
    }

    [Fact]
    public void A_burst_comes_once_per_cycle_and_a_single_cycle_ends_the_emitter()
    {
        var emitter = Emitter(0f, 0.2f, burst: 12, looping: false, duration: 0.5f);
        Step(1);
        Assert.Equal(12, emitter.ParticleCount);
        // Frame 31 lies past both the 0.5 second cycle and the 0.2 second lifetime. IsAlive turns
        // false with the cycle over and no particles left.
        Step(30);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);

        var looping = Emitter(0f, 0.2f, burst: 5, looping: true, duration: 0.5f);
        var peaks = 0;
        var last = 0;
        for (var i = 0; i < 90; i++)
        {
            Step(1);
            // A rise in the count marks a burst. This works because particles live 0.2 seconds and
            // cycles last 0.5, so the count is back at zero before the next burst.
            if (looping.ParticleCount > last)
            {
                peaks++;
            }

            last = looping.ParticleCount;
        }

        Assert.Equal(3, peaks); // cycles start at 0, 0.5 and 1 seconds
    }

    [Fact]
    public void The_limit_holds_and_emission_resumes_when_room_frees()
    {
        var emitter = Emitter(600f, 1f);
        emitter.MaxParticles = 40;
        // At 600 a second ten particles are born a frame, so the limit is reached within the first
        // few frames and the rest of the half second is spent full.
        Step(30);
        Assert.Equal(40, emitter.ParticleCount);

        // The first forty die at one second; newborns take their places at once.
        var reborn = false;
        for (var i = 0; i < 60; i++)
        {
            Step(1);
            // The lower bound leaves room for one frame's ten particles to have died without being
            // replaced yet.
            Assert.InRange(emitter.ParticleCount, 30, 40);
            // While the emitter is full nothing is born, so a particle younger than one and a half
            // frames proves that a death made room.
            reborn |= emitter.Particles.ToArray().Any(p => p.Age < Frame * 1.5f);
        }

        Assert.True(reborn);
    }

    [Fact]
    public void A_lower_quality_level_emits_fewer_particles()
    {
        var high = Emitter(60f, 10f, burst: 20);
        Step(60);
        // Read before the level changes, because the first emitter stays in the world and runs on
        // through the second batch of steps.
        var atHigh = high.ParticleCount;

        World.Quality.Level = QualitySettings.Low;
        var low = Emitter(60f, 10f, burst: 20);
        Step(60);

        // The burst of 20 plus 60 from one second of emission; with a 10 second lifetime none has
        // died.
        Assert.Equal(80, atHigh);
        // The scale applies to the burst and to the rate. At a scale of 0.5, for example, this
        // would expect 10 + 30 = 40.
        Assert.Equal((int)MathF.Round(20 * World.Quality.Current.ParticleScale) + (int)(60 * World.Quality.Current.ParticleScale), low.ParticleCount, tolerance: 1);
    }

    [Fact]
    public void Worlds_with_one_seed_make_the_same_particles()
    {
        // Builds a fresh world on each call, so the fixed seed is what the two runs have in
        // common. Ten frames are shorter than the burst's 0.3 second minimum lifetime, so its
        // particles are still alive when copied out.
        static Particle[] Run()
        {
            var world = new World(new WorldOptions { Seed = 77, Clock = new ManualClock() });
            var emitter = world.CreateObject("Sparks").AddComponent(Burst());
            world.CreateObject("Stream").AddComponent(Stream());
            for (var i = 0; i < 10; i++)
            {
                world.Step(Frame);
            }

            return emitter.Particles.ToArray();
        }

        var first = Run();
        // Two empty results would also be equal, so this keeps the comparison meaningful.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        var worldSpace = Emitter(0f, 10f, burst: 10);
        var localSpace = Emitter(0f, 10f, burst: 10);
        localSpace.SimulationSpace = ParticleSpace.Local;
        foreach (var e in new[] { worldSpace, localSpace })
        {
            // With no speed and no shape radius, particles are born exactly on the emitter and
            // stay put, which allows exact positions below.
            e.StartSpeed = new(0f);
            e.ShapeRadius = 0f;
        }

        // The burst has to fire before the emitters move; otherwise the world-space particles
        // would be born at the new position.
        Step(1);
        worldSpace.Owner.Position = new Vector3(5f, 0f, 0f);
        localSpace.Owner.Position = new Vector3(5f, 0f, 0f);
        Step(1);

        Assert.All(worldSpace.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, worldSpace.WorldPosition(p)));
        Assert.All(localSpace.Particles.ToArray(), p => Assert.Equal(new Vector3(5f, 0f, 0f), localSpace.WorldPosition(p)));
    }

    [Fact]
    public void Gravity_pulls_and_size_and_colour_run_from_start_to_end_over_a_life()
    {
        var emitter = Emitter(0f, 1f, burst: 1);
        emitter.StartSpeed = new(0f);
        emitter.ShapeRadius = 0f;
        emitter.GravityModifier = 1f;
        emitter.StartSize = new(0.4f);
        emitter.EndSize = 2f;
        emitter.StartColor = new Color(1f, 0.5f, 0f, 1f);
        emitter.EndColor = new Color(1f, 1f, 1f, 0f);
        // The particle is born during the first step, so 31 steps age it by 30 frames, half of its
        // one second life.
        Step(31);

        var p = emitter.Particles[0];
        Assert.True(p.Velocity.Y < -4f);
        Assert.True(p.Position.Y < -1f);
        Assert.Equal(0.5f, p.LifeFraction, 2);
        // EndSize scales the start size: halfway between 1 and 2 is 1.5, and 0.4 × 1.5 = 0.6.
        Assert.Equal(0.6f, emitter.SizeOf(p), 2);
        Assert.Equal(0.5f, emitter.ColorOf(p).A, 2);
        // EndColor multiplies the start colour. Green stays at 0.5 × 1 = 0.5, where a blend
        // towards the end colour would give 0.75; alpha falls to 1 × 0.5.
        Assert.Equal(0.5f, emitter.ColorOf(p).G, 2);
    }

    [Fact]
    public void A_copied_emitter_starts_empty_and_simulates_apart()
    {
        var template = World.CreateTemplate("Hit");
        template.AddComponent(new ParticleEmitter { RateOverTime = 30f, StartLifetime = new(5f) });
        var first = World.Instantiate(template).GetComponent<ParticleEmitter>()!;
        Step(30);
        // Copies an object whose emitter already holds about 15 particles, so the settings must
        // carry over while the particles stay behind. Half a second later the first has about 30
        // and the second about 15.
        var second = World.Instantiate(first.Owner).GetComponent<ParticleEmitter>()!;

        Assert.Equal(0, second.ParticleCount);
        Step(30);
        Assert.InRange(first.ParticleCount, 29, 31);
        Assert.InRange(second.ParticleCount, 14, 16);
    }

    [Fact]
    public void A_steady_frame_of_emitters_allocates_nothing()
    {
        for (var i = 0; i < 20; i++)
        {
            World.CreateObject($"Stream {i}").AddComponent(Stream());
            // Burst is built as a single cycle; looping keeps it emitting through the measured
            // frames.
            World.CreateObject($"Sparks {i}").AddComponent(Burst()).Looping = true;
        }

        // Two seconds of warm-up outlast the longest lifetime of one second, so counts have
        // settled and one-time allocations are done before measuring.
        Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
