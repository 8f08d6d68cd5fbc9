using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Net;

namespace Tarn.Benchmarks.Net;

/// <summary>
/// One host frame with 100 clients connected in process and 200 networked objects (the 100 players'
/// actors and 100 host-owned ones). In the busy frame a twelfth of the clients send a movement
/// command (so each sends one per 0.2 s), the host broadcasts each on, and a twelfth of the host's
/// objects change all nine fields. Client inboxes are drained without running the client worlds, so
/// the figure is the host's own work. The baseline is the same host frame with no traffic.
/// </summary>
[MemoryDiagnoser]
public class HostStepBenchmarks
{
    private BenchNetwork _net = null!;
    private byte[][] _movePackets = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _net = new BenchNetwork(clients: 100, extraObjects: 100);
        _movePackets = new byte[100][];
        for (var i = 0; i < 100; i++)
        {
            var actor = _net.LocalActor(i);
            using var w = new NetWriter();
            using var message = new NetWriter();
            CommandMessage.WriteHeader(message, actor.NetId, actor.RequestMovement.ObjectIndex);
            message.WriteInt32(90);
            message.WriteVector3(new Vector3(i, 0, 1));
            message.WriteVector3(new Vector3(0, 0, 1));
            w.WriteVarUInt((uint)message.Length);
            w.WriteBytes(message.Span);
            _movePackets[i] = w.ToArray();
            _net.ClientTransports[i].OnClientDataReceived = (_, _) => { };
        }
    }

    [Benchmark(Baseline = true)]
    public void IdleHostStep() => Step(traffic: false);

    [Benchmark]
    public void BusyHostStep() => Step(traffic: true);

    private void Step(bool traffic)
    {
        var slot = _frame++ % 12;
        if (traffic)
        {
            for (var i = slot; i < 100; i += 12)
            {
                _net.ClientTransports[i].ClientSend(_movePackets[i], Transport.ReliableChannel);
                _net.HostObjects[i].ChangeAll(_frame);
            }
        }

        _net.Clock.Advance(BenchNetwork.Frame);
        _net.Host.Step(BenchNetwork.Frame);
        foreach (var t in _net.ClientTransports)
        {
            t.ClientEarlyUpdate();
        }
    }
}
