using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using Tarn.Game;
using Tarn.Net;

namespace Tarn.Benchmarks.Modes;

/// <summary>
/// One host frame of a sandbox room on the small map: alone (the baseline), and with the room's
/// limit of 64 non-player characters wandering, scanning for targets one character a frame, and
/// driving their actors. All are on one team, so the crowd stays as it is between frames.
/// </summary>
[MemoryDiagnoser]
public class SandboxCrowdBenchmarks
{
    private World _empty = null!;
    private World _crowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Host(0);
        _crowd = Host(SceneMechanics.MaxSandboxCharacters);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Shutdown();
        _crowd.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void HostAlone() => _empty.Step(1f / 60);

    [Benchmark]
    public void SixtyFourCharacters() => _crowd.Step(1f / 60);

    private static World Host(int characters)
    {
        var world = new World(new WorldOptions { Seed = 11, Clock = new ManualClock() });
        MapScene.Register(world, OldQuarry.Map);
        var manager = CollectDemoScene.BuildHost(world, OldQuarry.Name + "|bench|4|5|0|False", "bench");
        manager.StartHost();
        manager.ServerChangeScene(OldQuarry.Name);
        Run(world, 30);

        var mechanics = world.FindWithTag(Tags.Mechanics)!.GetComponent<MainMechanics>()!;
        var points = world.Find(ObjectNames.Custards)!.Children;
        for (var i = 0; i < characters; i++)
        {
            mechanics.SpawnAI(points[i % points.Count].Position + new Vector3(0.3f * (i / points.Count), 0f, 0f), Quaternion.Identity, ai =>
            {
                ai.characterID = 6;
                ai.aiType = AIType.WANDERER;
                ai.teamIDOverride = 2;
            });
        }

        Run(world, 600);
        return world;
    }

    private static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(1f / 60);
        }
    }
}
