/*
 * Measures one load row against one forwarder process and returns a single RowResult. MeasureAsync
 * is the way in: it starts the server, fills the rooms, runs the load and disposes everything,
 * even when a step throws. During the run PaceAsync ticks the clients from one background task
 * while RunAsync takes counter and CPU readings at both ends of the measured time. The counters
 * run on from the first message, so rates come from differences and losses from the totals after
 * DrainAsync. The measure window is one object shared by the clients.
 */
using System.Diagnostics;
using Tarn.Protocol;

namespace Tarn.RelayLoad;

/// <summary>What one row gave against one forwarder.</summary>
internal sealed record RowResult(
    LoadRow Row,
    string Server,
    double Seconds,
    long NeededPerSecond,
    double SentPerSecond,
    double DeliveredPerSecond,
    double CpuNsPerMessage,
    double CoresBusy,
    int BusyThreads,
    int Threads,
    double P50,
    double P99,
    long Lost,
    long Reordered);

/// <summary>
/// One row against one forwarder: starts it, fills it with the row's rooms (each client
/// authenticated, a host creating its room and its members joining it), runs the load for the
/// warm-up and the measured seconds, then stops sending and waits for the forwarder to deliver
/// what it still holds. Delivered counts what reached the clients during the measured seconds;
/// lost is what was sent and never came, reordered what came behind a later message of its stream.
/// </summary>
internal sealed class RowRun : IAsyncDisposable
{
    /// <summary>A thread counts as busy when it ran at least this share of the measured seconds.</summary>
    public const double BusyShare = 0.01;

    private readonly LoadSettings _settings;
    private readonly LoadRow _row;
    private readonly ServerProcess _server;
    private readonly string _kind;
    private readonly MeasureWindow _window = new();
    private readonly List<LoadClient> _clients = [];
    /// <summary>
    /// One receive task per client; also the lock that guards this list and _clients while rooms
    /// fill in parallel.
    /// </summary>
    private readonly List<Task> _loops = [];
    private readonly CancellationTokenSource _stop = new();

    private RowRun(LoadSettings settings, LoadRow row, string kind, ServerProcess server)
    {
        _settings = settings;
        _row = row;
        _kind = kind;
        _server = server;
    }

    public static async Task<RowResult> MeasureAsync(LoadSettings settings, LoadRow row, string kind, CancellationToken cancellation)
    {
        var server = await ServerProcess.StartAsync(kind, settings.RelayCores, cancellation);
        await using var run = new RowRun(settings, row, kind, server);
        await run.FillAsync(cancellation);
        return await run.RunAsync(cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        // The loops are awaited only after cancellation and socket disposal have given them reason
        // to end, and the server goes last so that they finish while it is still up.
        await _stop.CancelAsync();
        foreach (var client in _clients)
        {
            client.Socket.Dispose();
        }

        await Task.WhenAll(_loops);
        _server.Dispose();
        _stop.Dispose();
    }

    private async Task<RowResult> RunAsync(CancellationToken cancellation)
    {
        // A linked source lets the pacer be stopped alone after the measured time, while the
        // caller's cancellation still reaches it.
        using var pacing = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var pacer = Task.Run(() => PaceAsync(pacing.Token), CancellationToken.None);
        await Task.Delay(TimeSpan.FromSeconds(_settings.WarmUpSeconds), cancellation);

        // Drops the warm-up's latencies. Sent and Received are left running, hence the "before"
        // readings below.
        foreach (var client in _clients)
        {
            client.Samples.Clear();
        }

        _window.Recording = true;
        var receivedBefore = _clients.Sum(client => client.Received);
        var sentBefore = _clients.Sum(client => client.Sent);
        var cpuBefore = _server.SampleCpu();
        await Task.Delay(TimeSpan.FromSeconds(_settings.Seconds), cancellation);
        var cpuAfter = _server.SampleCpu();
        var received = _clients.Sum(client => client.Received) - receivedBefore;
        var sent = _clients.Sum(client => client.Sent) - sentBefore;
        _window.Recording = false;
        // Sending must have stopped before the drain, or the sent total would keep moving away
        // from the received one. The pacer returns normally on cancellation, so awaiting it does
        // not throw.
        await pacing.CancelAsync();
        await pacer;
        await DrainAsync(cancellation);

        // Uses the timestamps of the two CPU samples, not the configured length, since the delay
        // can overrun.
        var seconds = (cpuAfter.At - cpuBefore.At) / (double)Stopwatch.Frequency;
        // A thread that started during the measured time is missing from the first sample and
        // counts from 0.
        var threadCpu = cpuAfter.Threads.Select(thread => thread.Value - cpuBefore.Threads.GetValueOrDefault(thread.Key)).ToList();
        var cpu = threadCpu.Sum();
        var samples = LatencySamples.Merge(_clients.Select(client => client.Samples));
        // For example, 2.5e9 ns of CPU over 10 s with 1,000,000 messages received gives 2,500 ns a
        // message and 0.25 cores; a thread is busy there from 1e8 ns. With nothing received the
        // cost per message is NaN. Lost and reordered cover the whole run, warm-up and drain
        // included.
        return new RowResult(
            _row,
            _kind,
            seconds,
            _row.NeededPerSecond(_settings.Rate),
            sent / seconds,
            received / seconds,
            received == 0 ? double.NaN : (double)cpu / received,
            cpu / (seconds * 1e9),
            threadCpu.Count(ns => ns >= BusyShare * seconds * 1e9),
            cpuAfter.Threads.Count,
            LatencySamples.Percentile(samples, 50),
            LatencySamples.Percentile(samples, 99),
            _clients.Sum(client => client.Sent) - _clients.Sum(client => client.Received),
            _clients.Sum(client => client.Reordered));
    }

    /// <summary>Waits until everything sent has arrived, or nothing more arrives for 5 s.</summary>
    private async Task DrainAsync(CancellationToken cancellation)
    {
        // No count equals -1, so the first pass always restarts the quiet clock. Each change
        // restarts it again, so a slow but steady trickle can hold the drain well beyond five
        // seconds.
        var last = -1L;
        var quiet = Stopwatch.StartNew();
        while (quiet.Elapsed < TimeSpan.FromSeconds(5))
        {
            var received = _clients.Sum(client => client.Received);
            if (received == _clients.Sum(client => client.Sent))
            {
                return;
            }

            if (received != last)
            {
                last = received;
                quiet.Restart();
            }

            await Task.Delay(50, cancellation);
        }
    }

    /// <summary>Every client's tick at the row's rate, spread evenly over the clients and the second.</summary>
    private async Task PaceAsync(CancellationToken cancellation)
    {
        var started = Stopwatch.GetTimestamp();
        // 100 clients at a rate of 20 make 2,000 ticks a second, so 6 are due after 3 ms.
        var ticksPerSecond = (double)_clients.Count * _settings.Rate;
        long done = 0;
        while (!cancellation.IsCancellationRequested)
        {
            var due = (long)(Stopwatch.GetElapsedTime(started).TotalSeconds * ticksPerSecond);
            // Sends what the clock says is due minus what is done, so a late wake-up is caught up
            // in one burst instead of lowering the rate. The remainder walks the clients in turn.
            for (; done < due; done++)
            {
                _clients[(int)(done % _clients.Count)].Tick();
            }

            try
            {
                await Task.Delay(1, cancellation);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task FillAsync(CancellationToken cancellation)
    {
        // Ten rooms fill at a time, but inside a room the steps are strictly in order, because
        // joining needs the host's RoomId.
        await Parallel.ForEachAsync(Enumerable.Range(0, _row.Rooms), new ParallelOptions { MaxDegreeOfParallelism = 10, CancellationToken = cancellation }, async (room, token) =>
        {
            var host = await ConnectAsync(isHost: true, token);
            var pos = 0;
            var buffer = new byte[512];
            new CreateRoomMessage(_row.RoomSize, $"load room {room}", false, "Map 1", "load", false, "0.0.0.0", false, 1).Write(buffer, ref pos);
            host.Socket.Send(buffer.AsSpan(0, pos), 0);
            await host.RoomCreated.Task.WaitAsync(TimeSpan.FromSeconds(30), token);
            var members = new List<int>();
            // Starts at 1 because RoomSize counts the host: a room of 4 gets 3 members.
            for (var i = 1; i < _row.RoomSize; i++)
            {
                var member = await ConnectAsync(isHost: false, token);
                pos = 0;
                new JoinServerMessage(host.RoomId, false, "0.0.0.0").Write(buffer, ref pos);
                member.Socket.Send(buffer.AsSpan(0, pos), 0);
                await member.Joined.Task.WaitAsync(TimeSpan.FromSeconds(30), token);
                members.Add(member.ClientId);
            }

            // The host learns its members' ids only once the last has joined, before any pacing
            // begins.
            host.SetMembers(members);
        });
    }

    private async Task<LoadClient> ConnectAsync(bool isHost, CancellationToken cancellation)
    {
        var socket = await FrameSocket.ConnectAsync(_server.EndPoint, cancellation);
        var client = new LoadClient(socket, isHost, _settings.PayloadSize, _window);
        lock (_loops)
        {
            _clients.Add(client);
            // Reading starts before the key is sent so that the answer is heard. The caller's
            // token is kept out, leaving _stop to end the loop.
            _loops.Add(Task.Run(() => socket.ReceiveAsync(client.OnMessage, _stop.Token), CancellationToken.None));
        }

        var pos = 0;
        var buffer = new byte[256];
        new AuthenticationResponseMessage(RelayProcess.Key).Write(buffer, ref pos);
        socket.Send(buffer.AsSpan(0, pos), 0);
        // A missing answer ends the fill with a TimeoutException instead of hanging it.
        await client.Authenticated.Task.WaitAsync(TimeSpan.FromSeconds(30), cancellation);
        return client;
    }
}
