using System.Diagnostics;
using Tarn.EndToEnd.Tests;
using Tarn.Net;
using Tarn.Relay;

namespace Tarn.DirectPath;

/// <summary>
/// One measured room: a relay on the public segment, its own event-driven loop as in production,
/// a host behind router a and the members behind router b, each peer stepping its world on a
/// thread inside its namespace. Either every peer may take the direct path or none.
/// </summary>
internal sealed class Phase : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly NatLab _lab;
    private readonly bool _direct;
    private readonly BenchOptions _options;
    private readonly NamespaceThread _relayThread;
    private readonly RelayServer _server;
    private readonly ReliableUdpTransport _relayTransport;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _relayRun;
    private readonly List<PeerLoop> _peers = [];

    public Phase(NatLab lab, bool direct, BenchOptions options)
    {
        _lab = lab;
        _direct = direct;
        _options = options;
        _relayThread = lab.Thread("relay");
        var relayAddress = NatLab.Address("relay");
        _relayTransport = new ReliableUdpTransport { Port = 0, ListenAddress = relayAddress };
        _server = new RelayServer(_relayTransport, new BenchAccounts(), new RelayServerOptions { NatPunchPort = 0, NatPunchAddress = relayAddress, StatusInterval = TimeSpan.Zero });

        // The loop's thread is started from the namespace thread and so lives in the relay's namespace.
        _relayRun = _relayThread.Run(() => _server.RunAsync(_stop.Token));
        WaitFor(() => _relayTransport.BoundPort != 0, "the relay to listen");
    }

    public PhaseResult Run()
    {
        var host = Add("ha", "host");
        var members = Enumerable.Range(1, _options.Members).Select(i => Add("hb", "member" + i)).ToList();
        WaitFor(() => _peers.All(p => p.Invoke(x => x.Relay.clientID) > 0), "every peer to log in");
        if (_direct)
        {
            WaitFor(() => _peers.All(Registered), "every peer to register its NAT endpoint");
        }

        host.Invoke(p => p.Manager.StartHost());
        WaitFor(() => host.Invoke(p => p.Relay.serverId.Length > 0 && p.LocalAvatar is not null), "the host's room to open");
        var roomId = host.Invoke(p => p.Relay.serverId);
        foreach (var member in members)
        {
            member.Invoke(p => p.Manager.StartClient(roomId));
        }

        WaitFor(() => members.All(m => m.Invoke(p => p.LocalAvatar is not null)) && host.Invoke(p => p.Avatars().Count) == _peers.Count, "the room to fill");
        if (_direct)
        {
            WaitFor(() => members.All(m => m.Invoke(p => p.Relay.IsDirectConnected)), "every member to take the direct path", TimeSpan.FromSeconds(20), throwOnTimeout: false);
        }

        int directMembers = members.Count(m => m.Invoke(p => p.Relay.IsDirectConnected));
        long joinBytes = _server.ForwardedBytes;

        var pingers = members.Select((m, i) => new Pinger(i + 1, _options.PingHz)).ToList();
        var scores = new ScoreBumper();
        host.EachFrame = scores.Frame;
        for (var i = 0; i < members.Count; i++)
        {
            members[i].EachFrame = pingers[i].Frame;
        }

        long before = _server.ForwardedBytes;
        Pause(TimeSpan.FromSeconds(_options.Seconds));
        foreach (var peer in _peers)
        {
            peer.EachFrame = null;
        }

        // What is still in flight arrives (or is lost) before the count is read.
        Pause(TimeSpan.FromMilliseconds(500));
        long played = _server.ForwardedBytes - before;

        var samples = pingers.SelectMany(p => p.Samples).Order().ToList();
        int lost = pingers.Sum(p => p.Lost);
        return new PhaseResult(_direct, directMembers, samples.Count, lost, Percentile(samples, 0.5), Percentile(samples, 0.9), joinBytes, played);
    }

    public void Dispose()
    {
        foreach (var peer in _peers)
        {
            peer.Dispose();
        }

        _stop.Cancel();
        try
        {
            _relayRun.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }

        _relayThread.Run(_server.Dispose);
        _relayThread.Dispose();
        _stop.Dispose();
    }

    /// <summary>The benchmark's own thread waits while the peers and the relay run on theirs.</summary>
    private static void Pause(TimeSpan time)
    {
        using var never = new ManualResetEventSlim();
        never.Wait(time);
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static void WaitFor(Func<bool> condition, string what, TimeSpan? limit = null, bool throwOnTimeout = true)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) > (limit ?? Limit))
            {
                if (throwOnTimeout)
                {
                    throw new TimeoutException("Still waiting for " + what);
                }

                Console.Out.WriteLine("gave up waiting for " + what);
                return;
            }

            Pause(TimeSpan.FromMilliseconds(20));
        }
    }

    private bool Registered(PeerLoop peer)
    {
        int id = peer.Invoke(p => p.Relay.clientID);

        // The relay's loop owns its tables; a read from here may meet them mid-change: try again.
        try
        {
            return _server.HasNatEndpoint(id);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private PeerLoop Add(string node, string user)
    {
        var relayAddress = NatLab.Address("relay");
        var port = _relayTransport.BoundPort;
        var peer = new PeerLoop(_lab.Thread(node), () => new Player(user, "reliable-udp", port, new RelayListBackend(_server), seed: 7, direct: _direct, relayHost: relayAddress));
        _peers.Add(peer);
        return peer;
    }

    /// <summary>On a member: one unreliable ping at a time, at most at the given rate, timed until the host's echo of it comes back.</summary>
    private sealed class Pinger(int member, double hz)
    {
        private readonly long _interval = (long)(Stopwatch.Frequency / hz);
        private int _sequence;
        private int _pending = -1;
        private long _sentAt;
        private long _nextAt;
        private int _seenEchoes;

        public List<double> Samples { get; } = [];

        public int Lost { get; private set; }

        public void Frame(Player player)
        {
            if (player.LocalAvatar is not { } avatar)
            {
                return;
            }

            long now = Stopwatch.GetTimestamp();
            for (; _seenEchoes < avatar.Echoes.Count; _seenEchoes++)
            {
                if (avatar.Echoes[_seenEchoes] == _pending)
                {
                    Samples.Add(Stopwatch.GetElapsedTime(_sentAt, now).TotalSeconds);
                    _pending = -1;
                }
            }

            // A slow echo is waited for (it is a sample like any other); one that takes a second is lost.
            if (now < _nextAt || (_pending != -1 && now - _sentAt < Stopwatch.Frequency))
            {
                return;
            }

            if (_pending != -1)
            {
                Lost++;
            }

            _pending = (member * 1_000_000) + ++_sequence;
            _sentAt = now;
            _nextAt = now + _interval;
            avatar.Ping.Send(_pending);
        }
    }

    /// <summary>On the host: every avatar's score goes up ten times a second.</summary>
    private sealed class ScoreBumper
    {
        private long _nextAt;

        public void Frame(Player player)
        {
            long now = Stopwatch.GetTimestamp();
            if (now < _nextAt)
            {
                return;
            }

            _nextAt = now + (Stopwatch.Frequency / 10);
            foreach (var avatar in player.Avatars().Values)
            {
                avatar.Score.Value++;
            }
        }
    }
}

/// <summary>Any user name behind the test key is a player.</summary>
internal sealed class BenchAccounts : ICredentialChecker
{
    public ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken) =>
        ValueTask.FromResult(credentials.Key == TestAccounts.Key && credentials.UserName is { Length: > 0 } user
            ? CredentialCheckResult.Accept(new RelayAccount(user, 0, IsModerator: false))
            : CredentialCheckResult.Refuse("wrong key"));
}
