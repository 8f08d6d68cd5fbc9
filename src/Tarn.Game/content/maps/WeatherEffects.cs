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
        root.AddComponent(new Weather { offset = new Vector3(0f, 9f, 0f) });

        // Rain is dense about the viewer, where it can be seen: long, bright streaks that add light
        // to what is behind them, so they read against the dark of the night as well as by day.
        // They fall from 9 units above the view to the ground in about two thirds of a second.
        var rain = Emitter(world, root, "Rain", new ParticleEmitter
        {
            RateOverTime = 2600f,
            MaxParticles = 2200,
            StartLifetime = new FloatRange(0.6f, 0.75f),
            StartSpeed = new FloatRange(17f, 20f),
            StartSize = new FloatRange(0.035f, 0.055f),
            EndSize = 1f,
            StartColor = new Color(0.62f, 0.68f, 0.8f, 0.7f),
            EndColor = new Color(0.62f, 0.68f, 0.8f, 0.55f),
            ShapeAngle = 5f,
            ShapeRadius = 10f,
            VelocityStretch = 0.08f,
            Additive = true,
        });
        var snow = Emitter(world, root, "Snow", new ParticleEmitter
        {
            RateOverTime = 800f,
            MaxParticles = 4500,
            StartLifetime = new FloatRange(4.5f, 5.5f),
            StartSpeed = new FloatRange(1.6f, 2.4f),
            StartSize = new FloatRange(0.1f, 0.18f),
            EndSize = 1f,
            StartColor = new Color(0.95f, 0.95f, 1f, 0.95f),
            EndColor = new Color(0.95f, 0.95f, 1f, 0.7f),
            ShapeAngle = 22f,
            ShapeRadius = 12f,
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
