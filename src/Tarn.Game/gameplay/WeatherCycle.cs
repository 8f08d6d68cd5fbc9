using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Changes a world's weather every <see cref="changeSeconds"/>: clear, rain or snow, drawn from
/// the world's random source and never the same twice in a row. Rain and snow switch their
/// emitters on and pull the fog closer, easing over <see cref="EaseSeconds"/>; the fog follows
/// whatever the scene's look (day or night) last set, so the night look shifts with the weather.
/// The wind loop blows with every kind (a breeze when clear, stronger in rain, stronger still and
/// higher in snow) and the rain loop plays in rain; both ease to their level with the fog, and a
/// loop eased down to silence stops. The scene's lamps (the <see cref="LightResizer"/>s under
/// objects named "Lamps", found on start) reach less far in rain and snow.
/// </summary>
public sealed class WeatherCycle : Component
{
    public const float EaseSeconds = 5f;

    public float changeSeconds = 120f;
    public WeatherKind kind;
    public ParticleEmitter? rain;
    public ParticleEmitter? snow;
    public AudioSource? wind;
    public AudioSource? rainfall;
    public List<LightResizer> lamps = [];
    public float timer;

    /// <summary>The share of the look's fog distance the weather leaves, easing toward its kind's.</summary>
    public float fogShare = 1f;

    private float _lookFogEnd = -1f;
    private float _setFogEnd = -1f;

    /// <summary>The share of the fog distance each kind leaves: rain and snow close the view in.</summary>
    public static float FogShareOf(WeatherKind kind) => kind switch
    {
        WeatherKind.Rain => 0.7f,
        WeatherKind.Snow => 0.55f,
        _ => 1f,
    };

    /// <summary>The wind's volume and pitch in each kind.</summary>
    public static (float Volume, float Pitch) WindOf(WeatherKind kind) => kind switch
    {
        WeatherKind.Rain => (0.3f, 1f),
        WeatherKind.Snow => (0.4f, 1.25f),
        _ => (0.08f, 0.9f),
    };

    /// <summary>The rain loop's volume in each kind.</summary>
    public static float RainfallOf(WeatherKind kind) => kind == WeatherKind.Rain ? 0.35f : 0f;

    /// <summary>The share of their clear-weather reach each kind leaves the lamps.</summary>
    public static float LampReachOf(WeatherKind kind) => kind switch
    {
        WeatherKind.Rain => 0.75f,
        WeatherKind.Snow => 0.85f,
        _ => 1f,
    };

    public override void OnStart()
    {
        if (lamps.Count == 0)
        {
            lamps.AddRange(World.FindObjectsOfType<LightResizer>(includeInactive: true).Where(r => r.Owner.Name == StreetLamps.Name));
        }

        Apply();
        Resize(WeatherKind.Clear, kind);
        Ease(wind, WindOf(kind).Volume, WindOf(kind).Pitch, 1f);
        Ease(rainfall, RainfallOf(kind), 1f, 1f);
    }

    public override void OnUpdate()
    {
        timer += World.Time.DeltaTime;
        if (timer >= changeSeconds)
        {
            timer = 0f;
            var next = (WeatherKind)World.Random.Range(0, 2);
            var before = kind;
            kind = next >= kind ? next + 1 : next;
            World.Log.Info($"The weather turns to {kind}.");
            Apply();
            Resize(before, kind);
        }

        var step = World.Time.DeltaTime / EaseSeconds;
        var (windVolume, windPitch) = WindOf(kind);
        Ease(wind, windVolume, windPitch, step);
        Ease(rainfall, RainfallOf(kind), 1f, step);

        var render = World.RenderSettings;
        if (!render.FogEnabled)
        {
            return;
        }

        // A fog distance this did not set is the look's own (the night switched on, say).
        if (render.FogEnd != _setFogEnd)
        {
            _lookFogEnd = render.FogEnd;
        }

        fogShare = MathUtil.MoveTowards(fogShare, FogShareOf(kind), step);
        _setFogEnd = Math.Max(render.FogStart + 1f, _lookFogEnd * fogShare);
        render.FogEnd = _setFogEnd;
    }

    public void SetWeather(WeatherKind weather)
    {
        var before = kind;
        kind = weather;
        timer = 0f;
        Apply();
        Resize(before, kind);
    }

    private void Apply()
    {
        if (rain is not null)
        {
            rain.EmissionEnabled = kind == WeatherKind.Rain;
        }

        if (snow is not null)
        {
            snow.EmissionEnabled = kind == WeatherKind.Snow;
        }
    }

    // The lamps' resizers scale their lights by the change of share from one kind to the next.
    private void Resize(WeatherKind from, WeatherKind to)
    {
        var factor = LampReachOf(to) / LampReachOf(from);
        if (factor == 1f)
        {
            return;
        }

        foreach (var resizer in lamps)
        {
            if (resizer.IsAlive())
            {
                resizer.multiplier = factor;
                resizer.resizeNow = true;
            }
        }
    }

    // Moves a loop's volume and pitch toward their targets by a share of the whole range, starting it when heard and stopping it when silent.
    private static void Ease(AudioSource? loop, float volume, float pitch, float step)
    {
        if (loop is null)
        {
            return;
        }

        loop.Volume = MathUtil.MoveTowards(loop.Volume, volume, step);
        loop.Pitch = MathUtil.MoveTowards(loop.Pitch, pitch, step);
        if (loop.Volume > 0f && !loop.IsPlaying && loop.Clip is not null)
        {
            loop.Play();
        }
        else if (loop.Volume <= 0f && volume <= 0f && loop.IsPlaying)
        {
            loop.Stop();
        }
    }
}
