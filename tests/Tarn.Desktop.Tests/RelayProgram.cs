using System.Collections.Concurrent;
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
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private RelayProgram(string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Relay.dll"));
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataFolder);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', _lines);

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
        while (!relay._lines.Any(line => line.Contains("Relay listening", StringComparison.Ordinal)))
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
        _lines.Select(line => AuthenticatedLine().Match(line)).Where(m => m.Success)
            .GroupBy(m => Number(m.Groups[1])).ToDictionary(g => g.Key, g => g.Last().Groups[2].Value);

    /// <summary>
    /// The rooms as the log tells them: each room's maker and the accounts that joined it, of the
    /// rooms not closed since.
    /// </summary>
    public IReadOnlyList<(string Room, string Host, IReadOnlySet<string> Members)> OpenRooms()
    {
        var accounts = Accounts();
        var rooms = new Dictionary<string, (string Host, HashSet<string> Members)>();
        foreach (var line in _lines)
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
    public void Kill()
    {
        using var kill = Process.Start("kill", ["-9", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.True(_process.WaitForExit(30_000));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    private static int Number(Group group) => int.Parse(group.Value, CultureInfo.InvariantCulture);

    private void Collect(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }

    [GeneratedRegex(@"client (\d+) \(connection \d+\) authenticated as (.+)$")]
    private static partial Regex AuthenticatedLine();

    [GeneratedRegex(@"client (\d+) \(connection \d+\) created room (\S+)")]
    private static partial Regex CreatedLine();

    [GeneratedRegex(@"client (\d+) \(connection \d+\) joined room (\S+)")]
    private static partial Regex JoinedLine();

    [GeneratedRegex(@"Room (\S+) closed")]
    private static partial Regex ClosedLine();
}
