using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tarn.Engine;
using Tarn.Net;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// A relay in this process, listening on 127.0.0.1 at a free port over one kind of inner
/// transport, and the headless players that meet through it. <see cref="Step"/> ticks the relay
/// and steps every world one frame of 1/60 s, all on the test's thread. Waits are bounded by the
/// wall clock and never assert on timing. On dispose the rig fails the test when the relay logged
/// an error or a world logged a warning or error that the test did not expect.
/// </summary>
public sealed class RelayRig : IDisposable
{
    public const float Frame = 1f / 60;

    /// <summary>How long any one wait may take before the test fails; generous, for loaded machines.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    private readonly List<string> _expected = [];
    private readonly List<Player> _players = [];
    private readonly RelayListBackend _lists;
    private bool _disposed;

    public RelayRig(string kind, RelayServerOptions? options = null)
    {
        Kind = kind;
        ServerTransport = InnerTransports.Server(kind);
        Relay = new RelayServer(ServerTransport, new TestAccounts(), options ?? new RelayServerOptions(), TimeProvider.System, Log);
        Relay.Start();
        Port = InnerTransports.BoundPort(ServerTransport);
        Assert.NotEqual(0, Port);
        _lists = new RelayListBackend(Relay);
    }

    public string Kind { get; }

    public Transport ServerTransport { get; }

    public RelayServer Relay { get; }

    public RelayLogger Log { get; } = new();

    public ushort Port { get; }

    public IReadOnlyList<Player> Players => _players;

    /// <summary>Runs between frames; the fuzz test drives its raw clients here.</summary>
    public Action? BetweenFrames { get; set; }

    /// <summary>A new player whose relay transport starts connecting now.</summary>
    public Player AddPlayer(string user, bool direct = false)
    {
        var player = new Player(user, Kind, Port, _lists, seed: 100 + _players.Count, direct);
        _players.Add(player);
        return player;
    }

    /// <summary>A player admitted by the relay.</summary>
    public async Task<Player> AuthenticatedAsync(string user, bool direct = false)
    {
        var player = AddPlayer(user, direct);
        await StepUntilAsync(() => player.Relay.IsAuthenticated(), $"{user} to be authenticated");
        Assert.True(player.Relay.clientID > 0);
        return player;
    }

    /// <summary>A player hosting a room, with its own avatar spawned.</summary>
    public async Task<Player> HostAsync(string user, bool direct = false)
    {
        var host = await AuthenticatedAsync(user, direct);
        if (direct)
        {
            await StepUntilAsync(() => host.Direct!.HasNatPuncher, $"{user}'s NAT registration");
        }

        host.Manager.StartHost();
        await StepUntilAsync(() => host.Relay.serverId.Length > 0 && host.LocalAvatar is not null, $"{user}'s room to be created");
        return host;
    }

    /// <summary>A player that joined the host's room by its relay room id; every peer in the room has its avatar.</summary>
    public async Task<Player> JoinAsync(string user, Player host, params Player[] others)
    {
        var member = await AuthenticatedAsync(user);
        member.Manager.StartClient(host.Relay.serverId);
        await StepUntilAsync(
            () => member.LocalAvatar is { } mine && host.CopyOf(mine) is not null && others.All(other => other.CopyOf(mine) is not null),
            $"{user} to join {host}'s room");
        return member;
    }

    /// <summary>A host with two members, each peer with all three avatars.</summary>
    public async Task<(Player Host, Player First, Player Second)> RoomOfThreeAsync(string host = "ann", string first = "bob", string second = "cat")
    {
        var hostPlayer = await HostAsync(host);
        var firstPlayer = await JoinAsync(first, hostPlayer);
        var secondPlayer = await JoinAsync(second, hostPlayer, firstPlayer);
        await StepUntilAsync(() => firstPlayer.Avatars().Count == 3, $"{first} to see every avatar");
        return (hostPlayer, firstPlayer, secondPlayer);
    }

    /// <summary>Players whose worlds do not step: peers that do nothing with what they are told.</summary>
    public HashSet<Player> Frozen { get; } = [];

    /// <summary>One frame: the relay takes in and sends out, then every world steps but the frozen ones.</summary>
    public void Step()
    {
        Relay.Tick();
        foreach (var player in _players)
        {
            if (!Frozen.Contains(player))
            {
                player.World.Step(Frame);
            }
        }

        Relay.Tick();
        BetweenFrames?.Invoke();
    }

    /// <summary>Steps until the condition holds, leaving the sockets a moment between frames.</summary>
    public async Task StepUntilAsync(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var started = Stopwatch.GetTimestamp();
        var frames = 0;
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) > (limit ?? WaitLimit))
            {
                Assert.Fail($"Still waiting for {what} after {frames} frames over {Kind}.");
            }

            Step();
            frames++;
            await Task.Delay(1);
        }
    }

    /// <summary>Steps a number of frames, for what must not happen.</summary>
    public async Task StepFramesAsync(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            await Task.Delay(1);
        }
    }

    /// <summary>A world warning or error containing this text is expected and does not fail the test.</summary>
    public void Expect(string text) => _expected.Add(text);

    /// <summary>The public rooms of the players' lobby, as the list endpoint gives them.</summary>
    public IReadOnlyList<Room> PublicRooms() => Relay.GetPublicRooms(Player.Lobby);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var unexpected = _players
            .SelectMany(p => p.World.Log.Entries.Where(e => e.Level is Tarn.Engine.LogLevel.Warning or Tarn.Engine.LogLevel.Error).Select(e => $"{p.World.Name}: {e.Message}"))
            .Where(m => !_expected.Exists(x => m.Contains(x, StringComparison.Ordinal)))
            .ToList();
        foreach (var player in _players)
        {
            player.World.Shutdown();
        }

        Relay.Dispose();
        var relayErrors = Log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Error).ToList();
        Assert.True(unexpected.Count == 0, "Unexpected warnings or errors:\n" + string.Join("\n", unexpected));
        Assert.True(relayErrors.Count == 0, "The relay logged errors:\n" + string.Join("\n", relayErrors));
    }
}
