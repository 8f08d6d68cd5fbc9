using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The weather: its emitters follow the viewer, it changes on time, its fog follows the scene's look, and its wind and rain are heard.</summary>
public class WeatherTests
{
    [Theory]
    [InlineData(WeatherKind.Clear, false, false, 1f)]
    [InlineData(WeatherKind.Rain, true, false, 0.7f)]
    [InlineData(WeatherKind.Snow, false, true, 0.55f)]
    public void EachKindSwitchesItsEmitterAndEasesTheFogIn(WeatherKind kind, bool raining, bool snowing, float share)
    {
        var world = World(out var camera);
        world.RenderSettings.FogEnabled = true;
        world.RenderSettings.FogStart = 0f;
        world.RenderSettings.FogEnd = 100f;
        var weather = WeatherEffects.Build(world);
        world.Step(0.25f);
        var loop = new AudioClip("loop", new float[64], 1, 22050);
        weather.wind!.Clip = loop;
        weather.rainfall!.Clip = loop;
        weather.SetWeather(kind);
        Step(world, WeatherCycle.EaseSeconds + 1f);
        Assert.Equal((raining, snowing), (weather.rain!.EmissionEnabled, weather.snow!.EmissionEnabled));

        // The wind blows in every kind, harder in rain and snow; the rain loop plays only in rain.
        Assert.True(weather.wind.IsPlaying, "no wind");
        Assert.Equal(WeatherCycle.WindOf(kind), (weather.wind.Volume, weather.wind.Pitch));
        Assert.Equal(raining, weather.rainfall.IsPlaying);
        Assert.Equal(raining ? WeatherCycle.RainfallOf(WeatherKind.Rain) : 0f, weather.rainfall.Volume);
        Assert.True(WeatherCycle.WindOf(kind).Volume >= WeatherCycle.WindOf(WeatherKind.Clear).Volume);
        Assert.Equal(100f * share, world.RenderSettings.FogEnd, 2);
        Assert.Equal(camera.Position + new Vector3(0f, 9f, 0f), weather.Owner.Position);

        // The night look sets its own, shorter fog: the weather takes that as its base.
        world.RenderSettings.FogEnd = 40f;
        Step(world, 0.5f);
        Assert.Equal(40f * share, world.RenderSettings.FogEnd, 2);

        // Clearing up eases the rain out until its loop stops; the breeze stays.
        weather.SetWeather(WeatherKind.Clear);
        Step(world, WeatherCycle.EaseSeconds + 1f);
        Assert.False(weather.rainfall.IsPlaying, "the rain is still heard");
        Assert.True(weather.wind.IsPlaying, "the breeze stopped");
        Assert.Equal(WeatherCycle.WindOf(WeatherKind.Clear).Volume, weather.wind.Volume, 3);
    }

    [Fact]
    public void TheWeatherChangesOnTimeAndNeverToTheSameKind()
    {
        var world = World(out _);
        var weather = WeatherEffects.Build(world);
        weather.changeSeconds = 2f;
        world.Step(0.25f);
        var kinds = new List<WeatherKind> { weather.kind };
        for (var i = 0; i < 12; i++)
        {
            Step(world, 2f);
            kinds.Add(weather.kind);
        }

        Assert.All(kinds.Zip(kinds.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(3, kinds.Distinct().Count());
    }

    private static World World(out SceneObject camera)
    {
        var world = new World(new WorldOptions { Seed = 4, Clock = new ManualClock() });
        camera = world.CreateObject("Main Camera");
        camera.Position = new Vector3(5f, 2f, -3f);
        camera.AddComponent<Camera>();
        return world;
    }

    private static void Step(World world, float seconds)
    {
        for (var i = 0; i < (int)(seconds * 4); i++)
        {
            world.Step(0.25f);
        }
    }
}
