using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Changes a world's weather every <see cref="changeSeconds"/>: clear, rain or snow, drawn from
/// the world's random source and never the same twice in a row. Rain and snow switch their
/// emitters on and pull the fog closer, easing over <see cref="EaseSeconds"/>; the fog follows
/// whatever the scene's look (day or night) last set, so the night look shifts with the weather.
/// </summary>
public sealed class WeatherCycle : Component
{
    public const float EaseSeconds = 5f;

    public float changeSeconds = 120f;
    public WeatherKind kind;
    public ParticleEmitter? rain;
    public ParticleEmitter? snow;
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

    public override void OnStart() => Apply();

    public override void OnUpdate()
    {
        timer += World.Time.DeltaTime;
        if (timer >= changeSeconds)
        {
            timer = 0f;
            var next = (WeatherKind)World.Random.Range(0, 2);
            kind = next >= kind ? next + 1 : next;
            World.Log.Info($"The weather turns to {kind}.");
            Apply();
        }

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

        fogShare = MathUtil.MoveTowards(fogShare, FogShareOf(kind), World.Time.DeltaTime / EaseSeconds);
        _setFogEnd = Math.Max(render.FogStart + 1f, _lookFogEnd * fogShare);
        render.FogEnd = _setFogEnd;
    }

    public void SetWeather(WeatherKind weather)
    {
        kind = weather;
        timer = 0f;
        Apply();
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
}
