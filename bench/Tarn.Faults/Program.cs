/*
 * Runs one relay and a set of bots as child processes on a shared stopwatch, and learns what they
 * do only from the lines they print. The top-level code waits until all bots have met in one room,
 * runs the relay rounds, then the host rounds, and prints the figures. WaitForLine and
 * WaitForOneRoom poll the kept lines, the second by replaying the relay's log through RelayLog.
 * The finally block stops the children before it deletes the temporary folder that holds their
 * data.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarn.Faults;

// Kills what players depend on in the middle of a game and measures how long the bots take to be
// back together: the relay (kill -9, then started again on the same port and data folder) and the
// host of the world room (kill -9; a member hosts the world again). Every figure is from the
// moment named to the relay's log line of the last bot joining one room.
var output = Console.Out;
var options = Options.Parse(args);
if (options is null)
{
    output.WriteLine("""
        Tarn.Faults [--bots N] [--rounds R] [--case relay|host|both] [--game Tarn.dll] [--relay Tarn.Relay.dll]
          --bots N     bots in one open world (default 20)
          --rounds R   kills of each kind (default 3)
          --case       which fault: relay, host or both (default both)
          --game, --relay  the built programs (default: the Release builds of this repository)
        Prints one line per kill and a JSON summary at the end.
        """);
    return 2;
}

// Every Watched program stamps its lines from this one clock, so a time from the relay's log can
// be subtracted from a bot's or from the moment of a kill.
var clock = Stopwatch.StartNew();
var folder = Directory.CreateTempSubdirectory("tarn-faults-").FullName;
// Both ports are picked once for the whole run, so a restarted relay listens where the bots were
// told to connect.
var port = FreePort();
var httpPort = FreePort();
var relayData = Path.Combine(folder, "relay");
Directory.CreateDirectory(relayData);
// The bots share the loopback address, so a limit counted per address would count the whole group
// as one.
File.WriteAllText(Path.Combine(relayData, "relay.json"), $$"""
    { "listenAddress": "127.0.0.1", "port": {{port}}, "httpPort": {{httpPort}}, "registerUnknownUsers": true,
      "statusIntervalSeconds": 0, "accounts": { "passwordIterations": 1 },
      "limits": { "maxConnectionsPerAddress": 0, "maxGuestsPerAddress": 0, "loginFailuresPerAddress": 0, "maxWaitingLoginsPerAddress": 256 } }
    """);
var password = Path.Combine(folder, "password");
File.WriteAllText(password, "a long enough password\n");

// Each name serves as account, data folder and key in bots, and must equal the account the relay
// logs, because RelayLog matches on it.
var names = Enumerable.Range(1, options.Bots).Select(i => "fault" + i.ToString(CultureInfo.InvariantCulture)).ToList();
var bots = new Dictionary<string, Watched>();
Watched? relay = null;
var relayUp = new List<double>();
var relayNotice = new List<double>();
var hostBack = new List<double>();
try
{
    relay = StartRelay();
    foreach (var name in names)
    {
        bots[name] = StartBot(name);
    }

    // Waiting for the bots one after another costs no accuracy, since each line carries the time
    // it was read.
    foreach (var bot in bots.Values)
    {
        _ = await WaitForLine(bot, "The bot plays in", TimeSpan.Zero, 300) ?? throw new TimeoutException(bot.Name + " never played.");
    }

    var together = await WaitForOneRoom(relay, names, TimeSpan.Zero, null, 300) ?? throw new TimeoutException("The bots never met in one room.");
    output.WriteLine($"{names.Count} bots in room {together.Room}, hosted by {together.Host}, after {together.At.TotalSeconds:0.0} s");

    // The "or" belongs to the pattern: the round must be in range, and the case must be relay or
    // both.
    for (var round = 1; round <= options.Rounds && options.Case is "relay" or "both"; round++)
    {
        await Task.Delay(TimeSpan.FromSeconds(5));
        var killed = clock.Elapsed;
        // Kill9 waits for the process to end, so the old relay has let go of the port before the
        // next one starts. The new Watched begins with no lines, which is why the waits below can
        // search from zero.
        relay.Kill9();
        relay.Dispose();
        relay = StartRelay();
        var up = await WaitForLine(relay, "Relay listening", TimeSpan.Zero, 120) ?? throw new TimeoutException("The relay did not start again.");
        var back = await WaitForOneRoom(relay, names, TimeSpan.Zero, null, 180) ?? throw new TimeoutException("The bots did not meet again after the relay restart.");
        // Only lines read from the kill on count, so a disconnect from an earlier round is not
        // taken for this one.
        var notices = bots.Values.Select(b => b.FirstAfter(killed, "Disconnected from relay!")).ToList();
        var notice = notices.Max(n => n is { } at ? (at - killed).TotalSeconds : double.NaN);
        relayNotice.Add(notice);
        // Counted from the relay being up, not from the kill. Killed at 40.0 s, up at 41.5 and
        // back at 44.0, this records 2.5, and the line below also prints 1.5 for the start.
        relayUp.Add((back.At - up).TotalSeconds);
        output.WriteLine($"relay kill {round}: every bot noticed within {notice:0.00} s; relay up {(up - killed).TotalSeconds:0.0} s after the kill; " +
            $"all {names.Count} in room {back.Room} (host {back.Host}) {(back.At - up).TotalSeconds:0.00} s after the relay was up");
        // The host rounds take the host to kill and the room to rule out from here, so it must
        // follow the latest meeting.
        together = back;
    }

    for (var round = 1; round <= options.Rounds && options.Case is "host" or "both"; round++)
    {
        await Task.Delay(TimeSpan.FromSeconds(5));
        var host = together.Host;
        var killed = clock.Elapsed;
        bots[host].Kill9();
        var members = names.Where(n => n != host).ToList();
        // The old room is ruled out because the replayed log still shows the members in it until
        // its closing line, which would end the wait at once.
        var back = await WaitForOneRoom(relay, members, killed, together.Room, 120) ?? throw new TimeoutException("The members did not meet again after the host was killed.");
        hostBack.Add((back.At - killed).TotalSeconds);
        output.WriteLine($"host kill {round}: {host} killed; the other {members.Count} in room {back.Room} (host {back.Host}) {(back.At - killed).TotalSeconds:0.00} s after the kill");

        // The killed player comes back, as a player would, before the next round.
        bots[host].Dispose();
        // The bot returns under its old name, so bots keeps one entry per name, and the next host
        // is read from the log again.
        bots[host] = StartBot(host);
        together = await WaitForOneRoom(relay, names, back.At, null, 180) ?? throw new TimeoutException("The restarted bot did not join the room.");
    }

    var errors = bots.Values.SelectMany(b => b.Lines.Where(l => l.Text.Contains("[error]", StringComparison.Ordinal)).Select(l => $"{b.Name}: {l.Text}")).ToList();
    output.WriteLine(JsonSerializer.Serialize(new
    {
        bots = names.Count,
        relayRestartSeconds = relayUp,
        relayNoticeSeconds = relayNotice,
        hostKillSeconds = hostBack,
        botErrors = errors.Count,
    }));
    foreach (var error in errors.Take(10))
    {
        output.WriteLine(error);
    }

    return 0;
}
finally
{
    // The children go first, as they keep their data in the folder deleted below.
    relay?.Dispose();
    foreach (var bot in bots.Values)
    {
        bot.Dispose();
    }

    Directory.Delete(folder, recursive: true);
}

Watched StartRelay() => new("relay", options.Relay, ["serve", "--data-dir", relayData], clock);

Watched StartBot(string name)
{
    var data = Path.Combine(folder, name);
    // Does nothing when the folder exists, so a restarted bot finds the data of its earlier run.
    Directory.CreateDirectory(data);
    return new Watched(name, options.Game, [
        "--headless", "--data-dir", data, "--user", name, "--password-file", password, "--world", "Faults", "--seconds", "36000",
        "--relay", $"127.0.0.1:{port}", "--relay-http", $"http://127.0.0.1:{httpPort}",
    ], clock);
}

// Returns the moment the line was read, not the moment the poll saw it, so the 20 ms pause does
// not enter the figures. Null means the time ran out, which the callers turn into an exception.
static async Task<TimeSpan?> WaitForLine(Watched program, string text, TimeSpan after, double seconds)
{
    var waited = Stopwatch.StartNew();
    while (waited.Elapsed.TotalSeconds < seconds)
    {
        if (program.FirstAfter(after, text) is { } at)
        {
            return at;
        }

        await Task.Delay(20);
    }

    return null;
}

static async Task<(TimeSpan At, string Room, string Host)?> WaitForOneRoom(Watched relay, IReadOnlyCollection<string> accounts, TimeSpan after, string? notRoom, double seconds)
{
    var waited = Stopwatch.StartNew();
    while (waited.Elapsed.TotalSeconds < seconds)
    {
        if (RelayLog.OneRoom(relay, accounts, after, notRoom) is { } room)
        {
            return room;
        }

        await Task.Delay(50);
    }

    return null;
}

// Port 0 makes the system choose a free port, which has to be read while the listener is still
// open.
static int FreePort()
{
    using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
}

/// <summary>The command line.</summary>
internal sealed record Options(int Bots, int Rounds, string Case, string Game, string Relay)
{
    public static Options? Parse(string[] args)
    {
        // Five levels up from bin/Release/net10.0 of this project is the repository root.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        var values = new Dictionary<string, string>
        {
            ["--bots"] = "20",
            ["--rounds"] = "3",
            ["--case"] = "both",
            ["--game"] = Path.Combine(root, "src/Tarn.Desktop/bin/Release/net10.0/Tarn.dll"),
            ["--relay"] = Path.Combine(root, "src/Tarn.Relay/bin/Release/net10.0/Tarn.Relay.dll"),
        };
        // Arguments are read as name and value pairs over the defaults, and a repeated name keeps
        // its last value. With "--bots 5 --rounds", i is 2 and i + 1 equals the length 3, so the
        // result is null.
        for (var i = 0; i < args.Length; i += 2)
        {
            if (!values.ContainsKey(args[i]) || i + 1 >= args.Length)
            {
                return null;
            }

            values[args[i]] = args[i + 1];
        }

        // A host round needs somebody left to host again, hence at least two bots.
        return int.TryParse(values["--bots"], CultureInfo.InvariantCulture, out var bots) && bots >= 2 &&
            int.TryParse(values["--rounds"], CultureInfo.InvariantCulture, out var rounds) && rounds >= 1 &&
            values["--case"] is "relay" or "host" or "both"
            ? new Options(bots, rounds, values["--case"], values["--game"], values["--relay"])
            : null;
    }
}
