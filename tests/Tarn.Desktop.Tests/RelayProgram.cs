using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The relay program (Tarn.Relay serve) as a process of its own on a data folder, for tests that
/// kill it; it reads which client is which account, and who made and joined which room, from its log.
/// </summary>
public sealed partial class RelayProgram : IDisposable
{
    private readonly GameProcess _process;

    private RelayProgram(string dataFolder) =>
        _process = new GameProcess(["serve", "--data-dir", dataFolder], program: "Tarn.Relay.dll");

    public string Output => _process.Output;

    /// <summary>Writes the settings of a relay on fixed loopback ports that registers new names with quick hashes.</summary>
    public static void WriteSettings(string dataFolder, int port, int httpPort)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "relay.json"), $$"""
            { "listenAddress": "127.0.0.1", "port": {{port}}, "httpPort": {{httpPort}}, "registerUnknownUsers": true,
              "statusIntervalSeconds": 0, "accounts": { "passwordIterations": 1 } }
            """);
    }

    /// <summary>Starts the relay and waits until it listens.</summary>
    public static async Task<RelayProgram> StartAsync(string dataFolder)
    {
        var relay = new RelayProgram(dataFolder);
        var waited = Stopwatch.StartNew();
        while (!relay._process.Lines.Any(line => line.Contains("Relay listening", StringComparison.Ordinal)))
        {
            if (relay._process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(90))
            {
                var output = relay.Output;
                relay.Dispose();
                throw new InvalidOperationException("The relay did not start:\n" + output);
            }

            await Task.Delay(50);
        }

        return relay;
    }

    /// <summary>The account each client logged in as, by the relay's client id.</summary>
    public IReadOnlyDictionary<int, string> Accounts() =>
        _process.Lines.Select(line => AuthenticatedLine().Match(line)).Where(m => m.Success)
            .GroupBy(m => Number(m.Groups[1])).ToDictionary(g => g.Key, g => g.Last().Groups[2].Value);

    /// <summary>
    /// The rooms as the log tells them: each room's maker and the accounts that joined it, of the
    /// rooms not closed since.
    /// </summary>
    public IReadOnlyList<(string Room, string Host, IReadOnlySet<string> Members)> OpenRooms()
    {
        var accounts = Accounts();
        var rooms = new Dictionary<string, (string Host, HashSet<string> Members)>();
        foreach (var line in _process.Lines)
        {
            if (CreatedLine().Match(line) is { Success: true } created)
            {
                rooms[created.Groups[2].Value] = (accounts.GetValueOrDefault(Number(created.Groups[1]), "?"), []);
            }
            else if (JoinedLine().Match(line) is { Success: true } joined && rooms.TryGetValue(joined.Groups[2].Value, out var room))
            {
                room.Members.Add(accounts.GetValueOrDefault(Number(joined.Groups[1]), "?"));
            }
            else if (ClosedLine().Match(line) is { Success: true } closed)
            {
                rooms.Remove(closed.Groups[1].Value);
            }
        }

        return [.. rooms.Select(r => (r.Key, r.Value.Host, (IReadOnlySet<string>)r.Value.Members))];
    }

    /// <summary>Waits until one open room (other than <paramref name="notRoom"/>) holds all these accounts, its host one of them; returns it, or null after the time given.</summary>
    public async Task<(string Room, string Host, IReadOnlySet<string> Members)?> WaitForOneRoom(IReadOnlyCollection<string> accounts, string? notRoom = null, double seconds = 120)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed.TotalSeconds < seconds)
        {
            foreach (var room in OpenRooms())
            {
                if (room.Room != notRoom && accounts.All(a => a == room.Host || room.Members.Contains(a)))
                {
                    return room;
                }
            }

            await Task.Delay(100);
        }

        return null;
    }

    /// <summary>kill -9: the process ends at once, without telling anybody anything.</summary>
    public async Task KillAsync()
    {
        _process.Signal(9);
        Assert.NotNull(await _process.WaitForExit(30));
    }

    public void Dispose() => _process.Dispose();

    private static int Number(Group group) => int.Parse(group.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"client (\d+) \(connection \d+\) authenticated as (.+)$")]
    private static partial Regex AuthenticatedLine();

    [GeneratedRegex(@"client (\d+) \(connection \d+\) created room (\S+)")]
    private static partial Regex CreatedLine();

    [GeneratedRegex(@"client (\d+) \(connection \d+\) joined room (\S+)")]
    private static partial Regex JoinedLine();

    [GeneratedRegex(@"Room (\S+) closed")]
    private static partial Regex ClosedLine();
}
