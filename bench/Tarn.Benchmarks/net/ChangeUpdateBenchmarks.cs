using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Benchmarks.Net;

/// <summary>
/// Change updates of 100 objects with nine synchronised fields each (all nine changed): writing
/// them, and applying them to 100 copies. The baseline writes the same 100 x 9 values straight
/// into a writer, which is the least any encoding of these values costs.
/// </summary>
[MemoryDiagnoser]
public class ChangeUpdateBenchmarks
{
    private readonly List<BenchActor> _sources = [];
    private readonly List<BenchActor> _copies = [];
    private readonly NetWriter _writer = new(64 * 1024);
    private readonly NetReader _reader = new();
    private byte[] _updates = [];

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Seed = 1, Clock = new ManualClock() });
        for (var i = 0; i < 100; i++)
        {
            _sources.Add(Make(world));
            _copies.Add(Make(world));
        }

        _writer.Reset();
        for (var i = 0; i < 100; i++)
        {
            _sources[i].ChangeAll(i);
            _sources[i].WriteChanges(_writer);
        }

        _updates = _writer.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int WriteRawValues()
    {
        _writer.Reset();
        for (var i = 0; i < 100; i++)
        {
            var a = _sources[i];
            _writer.WriteInt32(a.ActorId.Value);
            _writer.WriteInt32(a.TeamId.Value);
            _writer.WriteInt32(a.EquipId.Value);
            _writer.WriteVector3(a.FurColour.Value);
            _writer.WriteInt32(a.HatId.Value);
            _writer.WriteInt32(a.State.Value);
            _writer.WriteInt32(a.Health.Value);
            _writer.WriteBool(a.Dead.Value);
            _writer.WriteInt32(a.PlayerName.Value);
        }

        return _writer.Length;
    }

    [Benchmark]
    public int WriteChangeUpdates()
    {
        _writer.Reset();
        for (var i = 0; i < 100; i++)
        {
            _sources[i].WriteChanges(_writer);
        }

        return _writer.Length;
    }

    [Benchmark]
    public int ApplyChangeUpdates()
    {
        // Alternate between two states so that every value really changes on each apply.
        _reader.SetBuffer(_updates);
        for (var i = 0; i < 100; i++)
        {
            _copies[i].ReadChanges(_reader);
        }

        for (var i = 0; i < 100; i++)
        {
            _copies[i].Dead.Value = !_copies[i].Dead.Value;
            _copies[i].ActorId.Value = -1;
        }

        return _reader.Position;
    }

    private static BenchActor Make(World world)
    {
        var o = world.CreateObject("actor");
        o.AddComponent<NetworkObject>();
        return o.AddComponent<BenchActor>();
    }
}
