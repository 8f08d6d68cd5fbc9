using BenchmarkDotNet.Attributes;

namespace Tarn.Benchmarks.Actors;

/// <summary>
/// One host frame of a full world: 100 player actors (the host's own and 99 loopback clients')
/// and 84 non-player characters' actors, all with built character models, every one walking its
/// path with its animation going from moving to sprinting to idle. The clients send their
/// movement commands and the host broadcasts them on and sends the state changes; see
/// <see cref="ActorCrowd"/>. The baseline is an empty host world frame: the same catalogue and
/// network manager with the host started, and no player or actor.
/// </summary>
[MemoryDiagnoser]
public class ActorFrameBenchmarks
{
    public const int Clients = 99;
    public const int NonPlayers = 84;

    private ActorCrowd _empty = null!;
    private ActorCrowd _crowd = null!;
    private ClientMoves _moves = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new ActorCrowd(hostPlayer: false);
        _empty.Start(clients: 0, nonPlayers: 0);
        _crowd = new ActorCrowd();
        _crowd.Start(Clients, NonPlayers);
        _moves = new ClientMoves(_crowd);

        // Two laps, so every model is built and every animation state has been entered once.
        for (var frame = 0; frame < 720; frame++)
        {
            _crowd.StepHost(_moves);
            _empty.StepHost(null);
        }

        if (_crowd.ShownActors() != Clients + 1 + NonPlayers)
        {
            throw new InvalidOperationException($"Only {_crowd.ShownActors()} actors show a character.");
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyHostFrame() => _empty.StepHost(null);

    [Benchmark]
    public void CrowdFrame() => _crowd.StepHost(_moves);
}
