using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Tarn.Benchmarks.Net;

/// <summary>
/// Bytes on the wire: 100 clients, each owning its actor and sending one movement command
/// (int32 + vector + vector, 28 payload bytes) every 0.2 s; the host broadcasts each on to all.
/// Setup runs 10 simulated seconds and prints bytes per second next to the payload bytes; the
/// benchmark times one simulated second of all 101 worlds.
/// </summary>
[MemoryDiagnoser]
public class WireTrafficBenchmarks
{
    private const int PayloadBytes = 4 + 12 + 12;
    private BenchNetwork _net = null!;
    private List<BenchActor> _actors = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _net = new BenchNetwork(clients: 100, extraObjects: 0);
        _actors = Enumerable.Range(0, 100).Select(_net.LocalActor).ToList();
        var clientBytes0 = _net.ClientTransports.Sum(t => t.BytesSent);
        var hostBytes0 = _net.HostTransport.BytesSent;
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }

        var clientBytes = (_net.ClientTransports.Sum(t => t.BytesSent) - clientBytes0) / 10.0;
        var hostBytes = (_net.HostTransport.BytesSent - hostBytes0) / 10.0;
        var commandsPerSecond = 100 * 5.0;
        var upPayload = commandsPerSecond * PayloadBytes;
        var downPayload = commandsPerSecond * 101 * PayloadBytes;
        Console.WriteLine($"WIRE clients->host {clientBytes:F0} B/s for {upPayload:F0} B/s of payload ({(clientBytes / upPayload) - 1:P1} added)");
        Console.WriteLine($"WIRE host->clients {hostBytes:F0} B/s for {downPayload - (commandsPerSecond * PayloadBytes):F0} B/s of payload ({(hostBytes / (downPayload - (commandsPerSecond * PayloadBytes))) - 1:P1} added)");
        Console.WriteLine($"WIRE moves seen by client 0: {_actors[0].MovesSeen}");
    }

    [Benchmark]
    public void OneSimulatedSecond()
    {
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        var slot = _frame++ % 12;
        for (var i = slot; i < 100; i += 12)
        {
            _actors[i].RequestMovement.Send(_frame % 360, new Vector3(i, 0, _frame), Vector3.UnitZ);
        }

        _net.StepAll();
    }
}
