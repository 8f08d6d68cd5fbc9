using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The balancer's registry of relays: each report registers or refreshes a relay, a relay that has
/// not reported within the timeout is dropped, the master list of a region is every room of its
/// live relays, and a joining player is sent to the least-loaded relay of its region (of any
/// region when that one has none). Safe to call from several threads at once; the master list
/// texts are kept until the next change.
/// </summary>
public sealed class LoadBalancer
{
    /// <summary>Reports with more rooms than this are refused.</summary>
    public const int MaxRoomsPerReport = 20_000;

    private readonly TimeSpan _timeout;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Address, ushort Port), Entry> _relays = [];
    private readonly Dictionary<SkeinRegions, string> _masterLists = [];
    private long _nextOrder;

    public LoadBalancer(TimeSpan relayTimeout, TimeProvider? timeProvider = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(relayTimeout, TimeSpan.Zero);
        _timeout = relayTimeout;
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>Takes a relay's report. Its rooms are listed as living on the reporting relay, whatever they say.</summary>
    /// <exception cref="ArgumentException">The report does not describe a relay players can reach.</exception>
    public void Report(RelayReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (Problem(report) is { } problem)
        {
            throw new ArgumentException(problem, nameof(report));
        }

        RelayAddress relay = report.Relay;
        var rooms = new Room[report.Rooms.Count];
        for (var i = 0; i < rooms.Length; i++)
        {
            rooms[i] = report.Rooms[i] with { relayInfo = relay };
        }

        lock (_gate)
        {
            (string, ushort) key = (relay.address, relay.port);
            long order = _relays.TryGetValue(key, out Entry? known) ? known.Order : _nextOrder++;
            _relays[key] = new Entry(relay, Math.Max(0, report.Players), rooms, _time.GetTimestamp(), _time.GetUtcNow(), order);
            _masterLists.Clear();
        }
    }

    /// <summary>Forgets a relay at once (it is stopping); false when it was not known.</summary>
    public bool Remove(RelayAddress relay)
    {
        ArgumentNullException.ThrowIfNull(relay);
        lock (_gate)
        {
            bool removed = _relays.Remove((relay.address, relay.port));
            if (removed)
            {
                _masterLists.Clear();
            }

            return removed;
        }
    }

    /// <summary>The rooms of every live relay of the region (<see cref="SkeinRegions.Any"/>: of every region), as the master list's JSON array.</summary>
    public string MasterListJson(SkeinRegions region)
    {
        lock (_gate)
        {
            DropSilent();
            if (!_masterLists.TryGetValue(region, out string? text))
            {
                text = JsonSerializer.Serialize(Live(region).SelectMany(entry => entry.Rooms).ToArray(), BalancerJsonContext.Default.RoomArray);
                _masterLists[region] = text;
            }

            return text;
        }
    }

    /// <summary>The master list as records.</summary>
    public IReadOnlyList<Room> MasterList(SkeinRegions region) => RoomListText.FromJsonArray(MasterListJson(region));

    /// <summary>The least-loaded live relay of the region, else of any region; ties go to the relay that registered first. Null when none is live.</summary>
    public RelayAddress? Join(SkeinRegions region)
    {
        lock (_gate)
        {
            DropSilent();
            Entry? best = LeastLoaded(Live(region)) ?? LeastLoaded(_relays.Values);
            if (best is null)
            {
                return null;
            }

            // Counted at once, so that a burst of joins spreads before the next reports arrive.
            _relays[(best.Relay.address, best.Relay.port)] = best with { Players = best.Players + 1 };
            return best.Relay;
        }
    }

    /// <summary>Every live relay, by registration order.</summary>
    public IReadOnlyList<RelayStatus> Relays()
    {
        lock (_gate)
        {
            DropSilent();
            return _relays.Values.OrderBy(entry => entry.Order).Select(entry => new RelayStatus(entry.Relay, entry.Players, entry.Rooms.Length, entry.LastReport)).ToList();
        }
    }

    /// <summary>Why a report is refused, or null when it is fine.</summary>
    public static string? Problem(RelayReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        RelayAddress relay = report.Relay;
        if (relay.address.Length is 0 or > 255 || relay.address.AsSpan().IndexOfAnyInRange('\0', ' ') >= 0)
        {
            return "relay.address must be a host name or address.";
        }

        if (relay.port == 0)
        {
            return "relay.port must be a port number.";
        }

        if (!Enum.IsDefined(relay.serverRegion))
        {
            return "relay.serverRegion is not a region.";
        }

        if (report.Players < 0)
        {
            return "players must not be negative.";
        }

        return report.Rooms.Count > MaxRoomsPerReport ? $"a report holds at most {MaxRoomsPerReport} rooms." : null;
    }

    private IEnumerable<Entry> Live(SkeinRegions region) =>
        _relays.Values.Where(entry => region == SkeinRegions.Any || entry.Relay.serverRegion == region).OrderBy(entry => entry.Order);

    private static Entry? LeastLoaded(IEnumerable<Entry> entries) =>
        entries.OrderBy(entry => entry.Players).ThenBy(entry => entry.Order).FirstOrDefault();

    private void DropSilent()
    {
        long now = _time.GetTimestamp();
        List<(string, ushort)>? silent = null;
        foreach (var (key, entry) in _relays)
        {
            if (_time.GetElapsedTime(entry.LastHeard, now) >= _timeout)
            {
                (silent ??= []).Add(key);
            }
        }

        if (silent is null)
        {
            return;
        }

        foreach ((string, ushort) key in silent)
        {
            _relays.Remove(key);
        }

        _masterLists.Clear();
    }

    private sealed record Entry(RelayAddress Relay, int Players, Room[] Rooms, long LastHeard, DateTimeOffset LastReport, long Order);
}
