using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Emits and moves small bright particles: a steady rate while emission is on, a burst at the start
/// of each cycle, and sizes and colours that change over each particle's life. Simulated each frame
/// with the world's random source, so a seeded world repeats itself; the particles live in one array
/// sized once, so a steady frame allocates nothing. The quality level scales how many are emitted.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private int _count;
    private float _owed;
    private float _cycleTime;
    private bool _playing;
    private bool _burstPending;
    private bool _hasLastPosition;
    private Vector3 _lastPosition;

    /// <summary>The emission switch: off stops new particles (rate and bursts) and lets the live ones finish.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while playing and emission is on.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }

    /// <summary>Seconds in one cycle; without <see cref="Looping"/> emission ends after one.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts playing each time the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>How many particles live at most; further ones are not emitted until some die.</summary>
    public int MaxParticles { get; set; } = 200;

    public FloatRange StartLifetime { get; set; } = new(1f);

    public FloatRange StartSpeed { get; set; } = new(1f);

    public FloatRange StartSize { get; set; } = new(0.2f);

    /// <summary>The colour of a new particle, or one end of its range when <see cref="StartColorAlternative"/> is set.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The other end of the start colour range; each particle takes a random mix of the two.</summary>
    public Color? StartColorAlternative { get; set; }

    /// <summary>Multiplies the size at the end of a particle's life; it changes evenly from 1.</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Multiplies the colour at the end of a particle's life, alpha included; it changes evenly from white.</summary>
    public Color EndColor { get; set; } = Color.Clear;

    /// <summary>Multiples of the world's gravity pulling the particles down; negative floats them up.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Share of its speed a particle loses per second.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>The cone's half opening in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.1f;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Adds the particles' light to what is behind them instead of covering it: bright sparks and glows.</summary>
    public bool Additive { get; set; }

    /// <summary>Stretches each particle along its motion by this many seconds of travel; 0 draws round billboards.</summary>
    public float VelocityStretch { get; set; }

    /// <summary>Whether the current cycle is emitting (it may still be held back by the emission switch).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, in <see cref="SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    public override void OnUpdate() => Simulate(World.Time.DeltaTime);

    /// <summary>Starts a cycle from its beginning, with its burst.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0f;
        _owed = 0f;
        _burstPending = true;
        _hasLastPosition = false;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _burstPending = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits this many particles now, playing or not, as far as room allows.</summary>
    public void Emit(int count) => SpawnMany(Owner.Position, count);

    /// <summary>Ages and moves the live particles by dt seconds, removes the dead, then emits what this span owes.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Age(dt);
        var here = Owner.Position;
        var from = _hasLastPosition ? _lastPosition : here;
        _lastPosition = here;
        _hasLastPosition = true;
        if (!_playing)
        {
            return;
        }

        var scale = World.Quality.Current.ParticleScale;
        if (_burstPending)
        {
            _burstPending = false;
            if (EmissionEnabled && BurstCount > 0)
            {
                SpawnMany(here, Math.Max(1, (int)MathF.Round(BurstCount * scale)));
            }
        }

        var span = dt;
        if (!Looping && _cycleTime + dt >= Duration)
        {
            span = Math.Max(0f, Duration - _cycleTime);
        }

        if (EmissionEnabled && RateOverTime > 0f)
        {
            _owed += RateOverTime * scale * span;
            var due = (int)_owed;
            _owed -= due;
            for (var i = 0; i < due; i++)
            {
                // Spread along the way the emitter moved this frame, so a moving trail has no gaps.
                var at = Vector3.Lerp(from, here, (i + 1f) / due);
                if (!Spawn(at))
                {
                    _owed = 0f;
                    break;
                }
            }
        }
        else
        {
            _owed = 0f;
        }

        _cycleTime += dt;
        if (_cycleTime >= Duration)
        {
            if (Looping && Duration > 0f)
            {
                _cycleTime %= Duration;
                _burstPending = true;
            }
            else
            {
                _playing = false;
            }
        }
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        SimulationSpace == ParticleSpace.Local ? Owner.TransformPoint(particle.Position) : particle.Position;

    /// <summary>How much a particle has moved over the last second, in world units; for stretching it along its path.</summary>
    public Vector3 WorldVelocity(in Particle particle) =>
        SimulationSpace == ParticleSpace.Local ? Owner.TransformDirection(particle.Velocity) : particle.Velocity;

    /// <summary>The particle's size now, from its start size towards <see cref="EndSize"/> times it.</summary>
    public float SizeOf(in Particle particle)
    {
        var size = particle.StartSize * (1f + ((EndSize - 1f) * particle.LifeFraction));
        return SimulationSpace == ParticleSpace.Local ? size * MaxAxis(Owner.LossyScale) : size;
    }

    /// <summary>The particle's colour now, from its start colour towards that times <see cref="EndColor"/>.</summary>
    public Color ColorOf(in Particle particle)
    {
        var t = particle.LifeFraction;
        var c = particle.StartColor;
        var e = EndColor;
        return new Color(
            c.R * (1f + ((e.R - 1f) * t)),
            c.G * (1f + ((e.G - 1f) * t)),
            c.B * (1f + ((e.B - 1f) * t)),
            c.A * (1f + ((e.A - 1f) * t)));
    }

    protected internal override void OnCopied(CopyContext context)
    {
        // A copy starts empty, with room of its own.
        _particles = [];
        _count = 0;
        _hasLastPosition = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Owner.Rotation));
        }

        var keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle takes the dead one's place; order does not matter.
                _count--;
                _particles[i] = _particles[_count];
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void SpawnMany(Vector3 origin, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!Spawn(origin))
            {
                return;
            }
        }
    }

    private bool Spawn(Vector3 origin)
    {
        var max = Math.Max(0, MaxParticles);
        if (_count >= max)
        {
            return false;
        }

        if (_particles.Length < max)
        {
            // Sized once to the limit; only a raised limit grows it again.
            Array.Resize(ref _particles, max);
        }

        var random = World.Random;
        var (offset, direction) = ShapePoint(random);
        ref var p = ref _particles[_count++];
        var speed = StartSpeed.Draw(random);
        if (SimulationSpace == ParticleSpace.Local)
        {
            p.Position = offset + Vector3.Transform(origin - Owner.Position, Quaternion.Inverse(Owner.Rotation));
            p.Velocity = direction * speed;
        }
        else
        {
            var rotation = Owner.Rotation;
            p.Position = origin + Vector3.Transform(offset * Owner.LossyScale, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * speed;
        }

        p.Age = 0f;
        p.Lifetime = Math.Max(0.001f, StartLifetime.Draw(random));
        p.StartSize = StartSize.Draw(random);
        p.StartColor = StartColorAlternative is { } other ? Color.Lerp(StartColor, other, random.Value) : StartColor;
        return true;
    }

    private (Vector3 Offset, Vector3 Direction) ShapePoint(RandomSource random)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    var p = random.InsideUnitSphere();
                    var direction = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : MathUtil.Up;
                    return (p * ShapeRadius, direction);
                }

            case ParticleShape.Ring:
                {
                    var angle = random.Range(0f, MathF.Tau);
                    var outward = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                    return (outward * ShapeRadius, outward);
                }

            default:
                {
                    var d = random.InsideUnitCircle();
                    var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                    var direction = Vector3.Normalize(new Vector3(d.X * spread, 1f, d.Y * spread));
                    return (new Vector3(d.X * ShapeRadius, 0f, d.Y * ShapeRadius), direction);
                }
        }
    }

    private static float MaxAxis(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
