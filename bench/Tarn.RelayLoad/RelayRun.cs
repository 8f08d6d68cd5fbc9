/*
 * Drives one relay child process over loopback and turns each load phase into a PhaseResult.
 * StartAsync launches the child, reads its port from the first output line and fills the rooms, so
 * a caller receives a run whose clients have already authenticated and joined. PacedAsync and
 * ClosedLoopAsync each set up their load and pass the timed part to MeasureAsync, which reads the
 * counters and the child's processor time around it. The phases share the peers' counters and
 * flags, so they must run one after another. DisposeAsync ends the receive loops before the child.
 */
using System.Diagnostics;
using System.Net;
using Tarn.Protocol;

namespace Tarn.RelayLoad;

/// <summary>
/// Starts a relay child process, fills it with rooms of raw clients (each authenticated with the
/// relay key, one host and its members per room), then measures two phases: the paced load (each
/// member sending its probes per second, each host answering each) and a closed loop (each member
/// keeping a window of probes in flight) for the most the relay forwards.
/// </summary>
internal sealed class RelayRun : IAsyncDisposable
{
    private readonly LoadSettings _settings;
    private readonly Process _relay;
    private readonly List<LoadPeer> _hosts = [];
    private readonly List<LoadPeer> _members = [];
    /// <summary>
    /// One receive task per peer. The list is also the lock for itself, _hosts and _members while
    /// rooms fill in parallel.
    /// </summary>
    private readonly List<Task> _loops = [];
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Set by StartAsync once the port is known; ConnectAsync reads it, so it must be set before
    /// FillAsync runs.
    /// </summary>
    private IPEndPoint _endPoint = null!;

    private RelayRun(LoadSettings settings, Process relay)
    {
        _settings = settings;
        _relay = relay;
    }

    public static async Task<RelayRun> StartAsync(LoadSettings settings, string mode, CancellationToken cancellation)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the program's assembly has
        // to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RelayRun).Assembly.Location);
        }

        start.ArgumentList.Add("relay");
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(settings.RelayCores.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var relay = Process.Start(start) ?? throw new InvalidOperationException("The relay process did not start.");
        var run = new RelayRun(settings, relay);
        // The line arrives once the child has its port, and null means its output closed first.
        // "PORT 5000" gives 5000.
        var line = await relay.StandardOutput.ReadLineAsync(cancellation) ?? throw new InvalidOperationException("The relay process ended before it listened.");
        run._endPoint = new IPEndPoint(IPAddress.Loopback, int.Parse(line["PORT ".Length..], System.Globalization.CultureInfo.InvariantCulture));
        await run.FillAsync(cancellation);
        return run;
    }

    public async Task<PhaseResult> PacedAsync(string name, CancellationToken cancellation)
    {
        // One second of the same load runs unmeasured, so the measured phase starts on a relay
        // already at work.
        await Pacer.RunAsync(_members, _settings.OfferedProbesPerSecond, TimeSpan.FromSeconds(1), cancellation);
        return await MeasureAsync(
            name,
            () => Pacer.RunAsync(_members, _settings.OfferedProbesPerSecond, TimeSpan.FromSeconds(_settings.PhaseSeconds), cancellation),
            cancellation);
    }

    public async Task<PhaseResult> ClosedLoopAsync(string name, CancellationToken cancellation)
    {
        foreach (var member in _members)
        {
            // The flag goes on before the first probes leave, so that even the earliest answer
            // finds it set.
            member.ClosedLoop = true;
            for (var i = 0; i < _settings.Window; i++)
            {
                member.SendProbe();
            }
        }

        await Task.Delay(1000, cancellation);
        var result = await MeasureAsync(name, () => Task.Delay(TimeSpan.FromSeconds(_settings.PhaseSeconds), cancellation), cancellation);
        foreach (var member in _members)
        {
            member.ClosedLoop = false;
        }

        // Gives probes still in flight half a second to land before a following phase resets the
        // counters.
        await Task.Delay(500, cancellation);
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and closing the sockets comes first because the receive loops are awaited
        // next. The child then gets five seconds to exit after its input closes, and is killed if
        // it does not.
        await _stop.CancelAsync();
        foreach (var peer in _hosts.Concat(_members))
        {
            peer.Socket.Dispose();
        }

        await Task.WhenAll(_loops);
        _relay.StandardInput.Close();
        if (!_relay.WaitForExit(5000))
        {
            _relay.Kill();
        }

        _relay.Dispose();
        _stop.Dispose();
    }

    private async Task<PhaseResult> MeasureAsync(string name, Func<Task> load, CancellationToken cancellation)
    {
        foreach (var peer in _hosts.Concat(_members))
        {
            peer.ResetCount();
            peer.Samples.Recording = !peer.IsHost;
        }

        // Process caches its figures, so without a Refresh before each reading both could return
        // the same processor time.
        _relay.Refresh();
        var cpuBefore = _relay.TotalProcessorTime;
        var started = Stopwatch.GetTimestamp();
        await load();
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // Summed as soon as the load ends, so messages arriving in the 200 ms wait below add
        // latency samples but do not raise the forwarded count.
        var forwarded = _hosts.Concat(_members).Sum(peer => peer.Received);
        _relay.Refresh();
        var cpu = _relay.TotalProcessorTime - cpuBefore;
        await Task.Delay(200, cancellation);
        foreach (var member in _members)
        {
            member.Samples.Recording = false;
        }

        return new PhaseResult(name, seconds, forwarded, cpu, LatencySamples.Merge(_members.Select(member => member.Samples)));
    }

    private async Task FillAsync(CancellationToken cancellation)
    {
        var rooms = Enumerable.Range(0, _settings.Rooms).ToList();
        await Parallel.ForEachAsync(rooms, new ParallelOptions { MaxDegreeOfParallelism = 10, CancellationToken = cancellation }, async (room, token) =>
        {
            var host = await ConnectAsync(isHost: true, token);
            var pos = 0;
            var buffer = new byte[512];
            // The room size includes the host: 9 members per room asks for 10 places.
            new CreateRoomMessage(_settings.MembersPerRoom + 1, $"load room {room}", false, "Map 1", "load", false, "0.0.0.0", false, 1).Write(buffer, ref pos);
            host.Socket.Send(buffer.AsSpan(0, pos), 0);
            // RoomId is used by each join below, so the host's room has to be confirmed first.
            await host.RoomCreated.Task.WaitAsync(TimeSpan.FromSeconds(10), token);
            for (var i = 0; i < _settings.MembersPerRoom; i++)
            {
                var member = await ConnectAsync(isHost: false, token);
                pos = 0;
                new JoinServerMessage(host.RoomId, false, "0.0.0.0").Write(buffer, ref pos);
                member.Socket.Send(buffer.AsSpan(0, pos), 0);
                await member.Joined.Task.WaitAsync(TimeSpan.FromSeconds(10), token);
            }
        });
    }

    private async Task<LoadPeer> ConnectAsync(bool isHost, CancellationToken cancellation)
    {
        var socket = await FrameSocket.ConnectAsync(_endPoint, cancellation);
        var peer = new LoadPeer(socket, isHost);
        // Up to ten rooms connect at once and List is not safe for concurrent adds. The loop
        // starts before the key is sent so that the reply has a reader, and only _stop ends it.
        lock (_loops)
        {
            (isHost ? _hosts : _members).Add(peer);
            _loops.Add(Task.Run(() => socket.ReceiveAsync(peer.OnMessage, _stop.Token), CancellationToken.None));
        }

        var pos = 0;
        var buffer = new byte[256];
        new AuthenticationResponseMessage(RelayProcess.Key).Write(buffer, ref pos);
        socket.Send(buffer.AsSpan(0, pos), 0);
        await peer.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(10), cancellation);
        return peer;
    }
}
