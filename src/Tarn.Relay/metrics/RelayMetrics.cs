using System.Diagnostics;
using Prometheus;

namespace Tarn.Relay;

/// <summary>
/// What the relay counts for <c>GET /metrics</c>. The room loop counts into plain fields (no
/// lock, no allocation, no interlocked operation per message), and a scrape copies those counts
/// into the Prometheus collectors just before it writes them out. Each relay has a registry of
/// its own, so several relays in one process do not mix their figures.
/// </summary>
public sealed class RelayMetrics
{
    private static readonly string[] DropReasonNames = ["oversized", "rate_limit", "malformed", "auth_timeout", "idle", "refused", "refused_requests", "address_cap", "other"];

    private readonly Lock _publishGate = new();
    private readonly Gauge _connections;
    private readonly Gauge _players;
    private readonly Gauge _rooms;
    private readonly Counter _messages;
    private readonly Counter _bytes;
    private readonly Counter _dropped;
    private readonly Counter _loginsRefused;
    private readonly Histogram _forwardSeconds;
    private readonly Histogram _accountStoreSeconds;
    private readonly LoopHistogram _forwardTimes;

    // Written by the loop only; read by a scrape.
    private long _messagesIn;
    private long _messagesOut;
    private long _bytesIn;
    private long _bytesOut;
    private long _loginsRefusedCount;
    private readonly long[] _droppedCounts = new long[DropReasonNames.Length];
    private int _connectionCount;
    private int _roomCount;
    private Func<int>? _playerCount;

    // What the last scrape published, to add only the difference.
    private long _publishedMessagesIn;
    private long _publishedMessagesOut;
    private long _publishedBytesIn;
    private long _publishedBytesOut;
    private long _publishedLoginsRefused;
    private readonly long[] _publishedDropped = new long[DropReasonNames.Length];

    public RelayMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        MetricFactory factory = Metrics.WithCustomRegistry(Registry);
        _connections = factory.CreateGauge("tarn_relay_connections", "Open connections to the relay port, logged in or not.");
        _players = factory.CreateGauge("tarn_relay_players", "Clients logged in.");
        _rooms = factory.CreateGauge("tarn_relay_rooms", "Rooms hosted.");
        _messages = factory.CreateCounter("tarn_relay_messages_total", "Messages received (in) and sent (out) on the relay port.", ["direction"]);
        _bytes = factory.CreateCounter("tarn_relay_bytes_total", "Bytes of the messages received (in) and sent (out) on the relay port.", ["direction"]);
        _dropped = factory.CreateCounter("tarn_relay_dropped_total", "Connections the relay closed itself, by reason.", ["reason"]);
        _loginsRefused = factory.CreateCounter("tarn_relay_logins_refused_total", "Log-ins refused: wrong key, unknown user, wrong password, or a failed check.");
        double[] forwardBuckets = Histogram.ExponentialBuckets(0.000_001, 4, 10);
        _forwardSeconds = factory.CreateHistogram("tarn_relay_forward_seconds", "Time the relay takes to pass one message from a host to a member or back.", new HistogramConfiguration { Buckets = forwardBuckets });
        _accountStoreSeconds = factory.CreateHistogram("tarn_relay_account_store_seconds", "Time of one call to the account store.", new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.000_1, 4, 10) });
        _forwardTimes = new LoopHistogram(forwardBuckets);

        // Every label shows from the start, at zero, so a dashboard never waits for the first event.
        foreach (string direction in new[] { "in", "out" })
        {
            _messages.WithLabels(direction);
            _bytes.WithLabels(direction);
        }

        foreach (string reason in DropReasonNames)
        {
            _dropped.WithLabels(reason);
        }

        Registry.AddBeforeCollectCallback(Publish);
    }

    /// <summary>The collectors of this relay, written out by <c>/metrics</c>.</summary>
    public CollectorRegistry Registry { get; }

    /// <summary>Where the count of logged-in clients is read at a scrape (safe from any thread).</summary>
    internal void ReadPlayersFrom(Func<int> players) => _playerCount = players;

    /// <summary>On the loop: one message in.</summary>
    internal void Received(int bytes)
    {
        Volatile.Write(ref _messagesIn, _messagesIn + 1);
        Volatile.Write(ref _bytesIn, _bytesIn + bytes);
    }

    /// <summary>On the loop: one message out.</summary>
    internal void Sent(int bytes)
    {
        Volatile.Write(ref _messagesOut, _messagesOut + 1);
        Volatile.Write(ref _bytesOut, _bytesOut + bytes);
    }

    /// <summary>On the loop: one message forwarded, which took this many <see cref="Stopwatch"/> ticks.</summary>
    internal void Forwarded(int bytes, long elapsedTicks)
    {
        Sent(bytes);
        _forwardTimes.Observe((double)elapsedTicks / Stopwatch.Frequency);
    }

    /// <summary>On the loop: a log-in refused.</summary>
    internal void LoginRefused() => Volatile.Write(ref _loginsRefusedCount, _loginsRefusedCount + 1);

    /// <summary>On the loop: the relay closed a connection for this reason (the text of its log line).</summary>
    internal void Dropped(string reason)
    {
        int index = DropReasonIndex(reason);
        Volatile.Write(ref _droppedCounts[index], _droppedCounts[index] + 1);
    }

    /// <summary>On the loop, once a tick: the sizes a scrape reports.</summary>
    internal void Sample(int connections, int rooms)
    {
        Volatile.Write(ref _connectionCount, connections);
        Volatile.Write(ref _roomCount, rooms);
    }

    /// <summary>Any thread: one call to the account store took this long.</summary>
    internal void AccountStoreCall(TimeSpan elapsed) => _accountStoreSeconds.Observe(elapsed.TotalSeconds);

    /// <summary>The label a drop reason is counted under; the reasons are the relay's own log texts.</summary>
    public static string DropReasonLabel(string reason) => DropReasonNames[DropReasonIndex(reason)];

    private static int DropReasonIndex(string reason) => reason switch
    {
        _ when reason.StartsWith("a message of ", StringComparison.Ordinal) => 0,
        _ when reason.StartsWith("it sent more than ", StringComparison.Ordinal) => 1,
        _ when reason.StartsWith("a malformed message", StringComparison.Ordinal) => 2,
        "it did not authenticate in time" => 3,
        "it fell silent" => 4,
        "its credentials were refused" => 5,
        _ when reason.StartsWith("it keeps sending requests", StringComparison.Ordinal) => 6,
        RelayServer.AddressCapReason => 7,
        _ => 8,
    };

    private void Publish()
    {
        lock (_publishGate)
        {
            _connections.Set(Volatile.Read(ref _connectionCount));
            _rooms.Set(Volatile.Read(ref _roomCount));
            _players.Set(_playerCount?.Invoke() ?? 0);
            Add(_messages.WithLabels("in"), ref _publishedMessagesIn, Volatile.Read(ref _messagesIn));
            Add(_messages.WithLabels("out"), ref _publishedMessagesOut, Volatile.Read(ref _messagesOut));
            Add(_bytes.WithLabels("in"), ref _publishedBytesIn, Volatile.Read(ref _bytesIn));
            Add(_bytes.WithLabels("out"), ref _publishedBytesOut, Volatile.Read(ref _bytesOut));
            Add(_loginsRefused, ref _publishedLoginsRefused, Volatile.Read(ref _loginsRefusedCount));
            for (int i = 0; i < DropReasonNames.Length; i++)
            {
                Add(_dropped.WithLabels(DropReasonNames[i]), ref _publishedDropped[i], Volatile.Read(ref _droppedCounts[i]));
            }

            _forwardTimes.PublishTo(_forwardSeconds);
        }
    }

    private static void Add(ICounter counter, ref long published, long now)
    {
        if (now > published)
        {
            counter.Inc(now - published);
            published = now;
        }
    }
}
