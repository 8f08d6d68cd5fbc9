using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Benchmarks.Core;

/// <summary>
/// One frame of a world of 1,000 objects with ten components each: four that update, one that
/// updates after the frame, five that only hold data, and an idle world system (as the replication
/// layer is one). The baseline is an empty world's frame.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private World _busy = null!;
    private World _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        _busy = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        _busy.AddSystem(new IdleSystem());
        for (var i = 0; i < 1000; i++)
        {
            var parent = _busy.CreateObject($"object {i}");
            var child = _busy.CreateObject("child", parent);
            for (var k = 0; k < 4; k++)
            {
                (k % 2 == 0 ? parent : child).AddComponent<Spinner>();
            }

            parent.AddComponent<Follower>();
            for (var k = 0; k < 5; k++)
            {
                (k % 2 == 0 ? parent : child).AddComponent<Holder>();
            }
        }

        // Start every component so the frames measured are steady ones.
        for (var i = 0; i < 3; i++)
        {
            _busy.Step(1f / 60);
            _empty.Step(1f / 60);
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorld() => _empty.Step(1f / 60);

    [Benchmark]
    public void TenThousandComponents() => _busy.Step(1f / 60);

    public sealed class Spinner : Component
    {
        public float Angle;

        public override void OnUpdate() => Angle += World.Time.DeltaTime;
    }

    public sealed class Follower : Component
    {
        public int Frames;

        public override void OnLateUpdate() => Frames++;
    }

    public sealed class Holder : Component
    {
        public int Value;
    }

    public sealed class IdleSystem : WorldSystem
    {
        public override void BeforeFrame()
        {
        }

        public override void AfterFrame()
        {
        }
    }
}
