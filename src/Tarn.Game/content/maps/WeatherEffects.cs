using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>A world's weather: rain streaks and snowflakes falling from a disc above the viewer, the wind and rain loops, and the cycle that switches them.</summary>
public static class WeatherEffects
{
    public const string Name = "Weather";

    public static WeatherCycle Build(World world)
    {
        var root = world.CreateObject(Name);
        root.AddComponent(new Weather { offset = new Vector3(0f, 12f, 0f) });
        var rain = Emitter(world, root, "Rain", new ParticleEmitter
        {
            RateOverTime = 260f,
            MaxParticles = 500,
            StartLifetime = new FloatRange(0.9f, 1.1f),
            StartSpeed = new FloatRange(13f, 16f),
            StartSize = new FloatRange(0.03f, 0.05f),
            EndSize = 1f,
            StartColor = new Color(0.7f, 0.75f, 0.85f, 0.55f),
            EndColor = new Color(0.7f, 0.75f, 0.85f, 0.4f),
            ShapeAngle = 4f,
            ShapeRadius = 16f,
            VelocityStretch = 0.06f,
        });
        var snow = Emitter(world, root, "Snow", new ParticleEmitter
        {
            RateOverTime = 120f,
            MaxParticles = 700,
            StartLifetime = new FloatRange(5f, 6f),
            StartSpeed = new FloatRange(1.6f, 2.4f),
            StartSize = new FloatRange(0.06f, 0.12f),
            EndSize = 1f,
            StartColor = new Color(0.95f, 0.95f, 1f, 0.9f),
            EndColor = new Color(0.95f, 0.95f, 1f, 0.6f),
            ShapeAngle = 20f,
            ShapeRadius = 16f,
        });
        // The loops are heard everywhere alike; they start silent and the cycle brings them in.
        var library = world.GetSystem<SoundLibrary>();
        var wind = root.AddComponent(new AudioSource { Clip = library?.Get(SoundNames.Wind), Loop = true, SpatialBlend = 0f, Volume = 0f });
        var rainfall = root.AddComponent(new AudioSource { Clip = library?.Get(SoundNames.Rain), Loop = true, SpatialBlend = 0f, Volume = 0f });

        // A world opens clear; the first rain or snow comes with the first change.
        return root.AddComponent(new WeatherCycle { rain = rain, snow = snow, wind = wind, rainfall = rainfall, kind = WeatherKind.Clear });
    }

    // The emitter is turned over so that its cone, and the particles, point down.
    private static ParticleEmitter Emitter(World world, SceneObject parent, string name, ParticleEmitter emitter)
    {
        var obj = world.CreateObject(name, parent);
        obj.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        emitter.EmissionEnabled = false;
        return obj.AddComponent(emitter);
    }
}
