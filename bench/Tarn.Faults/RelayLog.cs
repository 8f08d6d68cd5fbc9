using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarn.Faults;

/// <summary>Who is in which room, as the relay's log tells it: client ids to accounts, rooms made, joined and closed.</summary>
internal static partial class RelayLog
{
    /// <summary>
    /// The first moment from <paramref name="after"/> on when one open room (not <paramref name="notRoom"/>)
    /// held all these accounts, its host one of them, with that room and its host; null while none does.
    /// </summary>
    public static (TimeSpan At, string Room, string Host)? OneRoom(Watched relay, IReadOnlyCollection<string> accounts, TimeSpan after, string? notRoom = null)
    {
        var names = new Dictionary<int, string>();
        var rooms = new Dictionary<string, (string Host, HashSet<string> Members)>();
        foreach (var (at, text) in relay.Lines)
        {
            if (Authenticated().Match(text) is { Success: true } login)
            {
                names[Number(login.Groups[1])] = login.Groups[2].Value;
            }
            else if (Created().Match(text) is { Success: true } created)
            {
                rooms[created.Groups[2].Value] = (names.GetValueOrDefault(Number(created.Groups[1]), "?"), []);
            }
            else if (Joined().Match(text) is { Success: true } joined && rooms.TryGetValue(joined.Groups[2].Value, out var room))
            {
                room.Members.Add(names.GetValueOrDefault(Number(joined.Groups[1]), "?"));
            }
            else if (Closed().Match(text) is { Success: true } closed)
            {
                rooms.Remove(closed.Groups[1].Value);
                continue;
            }

            if (at < after)
            {
                continue;
            }

            foreach (var (id, (host, members)) in rooms)
            {
                if (id != notRoom && accounts.All(a => a == host || members.Contains(a)))
                {
                    return (at, id, host);
                }
            }
        }

        return null;
    }

    private static int Number(Group group) => int.Parse(group.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"client (\d+) \(connection \d+\) authenticated as (.+)$")]
    private static partial Regex Authenticated();

    [GeneratedRegex(@"client (\d+) \(connection \d+\) created room (\S+)")]
    private static partial Regex Created();

    [GeneratedRegex(@"client (\d+) \(connection \d+\) joined room (\S+)")]
    private static partial Regex Joined();

    [GeneratedRegex(@"Room (\S+) closed")]
    private static partial Regex Closed();
}
