/*
 * Soaks a relay child process with simulated players and decides from periodic samples whether it
 * stayed flat. The top-level code writes a temporary configuration, starts the relay, waits for
 * Heard to see its listening line, starts the players and calls SampleAsync until the time is up.
 * It then stops the players, kills the relay, deletes the folder and computes drift figures from
 * the samples after the warm-up. Heard runs on the output-reading threads and shares the above
 * queue, the listening signal and the status count with the main flow. The exit code is 0 for a
 * pass, 1 for a failed or too short run and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Tarn.Soak;

// Runs the relay program for a long while under simulated players that join, play and leave,
// and samples the relay process: resident memory, threads and open file descriptors (beside its
// open connections, from /metrics), and every log line above info.
var output = Console.Out;
var options = SoakOptions.Parse(args);
if (options is null)
{
    output.WriteLine("""
        Tarn.Soak [--clients N] [--minutes M] [--warmup-minutes W] [--sample-seconds S] [--relay Tarn.Relay.dll] [--csv FILE]
          --clients N         simulated players (default 200)
          --minutes M         length of the run (default 30; 2 for a check)
          --warmup-minutes W  samples before this are left out of the flatness figures (default M/6, at most 5)
          --sample-seconds S  between samples of the relay process (default 10)
          --relay             the built relay (default: this repository's Release build)
          --csv FILE          also write every sample to FILE
        Prints a line per minute and a JSON summary; exit 0 when memory and threads stayed flat after
        the warm-up (last quarter's mean within 10% of the first quarter's), no descriptor leaked and nothing above info was logged but what
        the soak provokes.
        """);
    return 2;
}

var folder = Directory.CreateTempSubdirectory("tarn-soak-").FullName;
var port = FreePort();
var httpPort = FreePort();
const string Key = "soak-key";
File.WriteAllText(Path.Combine(folder, "relay.json"), $$"""
    { "listenAddress": "127.0.0.1", "port": {{port}}, "httpPort": {{httpPort}}, "authenticationKey": "{{Key}}",
      "registerUnknownUsers": true, "statusIntervalSeconds": 60, "accounts": { "passwordIterations": 1000 },
      "limits": { "maxConnectionsPerAddress": 0, "maxGuestsPerAddress": 0, "loginFailuresPerAddress": 0, "maxWaitingLoginsPerAddress": 256 }, "web": { "maxConnectionsPerAddress": 0 } }
    """);

// Both output streams are redirected because Heard reads them, and the JSON log format is what it
// parses.
var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
foreach (var arg in new[] { options.Relay, "serve", "--data-dir", folder, "--log-format", "json" })
{
    start.ArgumentList.Add(arg);
}

using var relay = new Process { StartInfo = start };
// Standard output and standard error can report lines at the same time, so the queue must take
// concurrent adds.
var above = new System.Collections.Concurrent.ConcurrentQueue<string>();
// Runs the waiting code elsewhere, so that completing the signal does not continue the main flow
// on the thread that delivers log lines.
var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var statusLines = 0;
relay.OutputDataReceived += (_, e) => Heard(e.Data);
relay.ErrorDataReceived += (_, e) => Heard(e.Data);
relay.Start();
// Both streams are drained throughout; a full pipe would block the relay as it writes its log.
relay.BeginOutputReadLine();
relay.BeginErrorReadLine();
using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{httpPort}/"), Timeout = TimeSpan.FromSeconds(10) };
var samples = new List<Sample>();
var counts = new SoakCounts();
var board = new RoomBoard();
var clients = new List<SoakClient>();
using var stop = new CancellationTokenSource();
try
{
    // If the listening line does not come within 90 seconds this throws, and the finally block
    // still removes the process and the folder.
    await listening.Task.WaitAsync(TimeSpan.FromSeconds(90));
    var clock = Stopwatch.StartNew();
    var endPoint = new IPEndPoint(IPAddress.Loopback, port);
    var runs = new List<Task>();
    // Starts are spaced by 10,000 ms over the number of clients: 200 clients arrive 50 ms apart.
    // The clock is already running, so arrival counts toward the run and the warm-up.
    for (var i = 0; i < options.Clients; i++)
    {
        var client = new SoakClient(i, endPoint, Key, board, counts, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(60));
        clients.Add(client);
        runs.Add(Task.Run(() => client.RunAsync(stop.Token)));

        // Everybody arrives within the first ten seconds.
        await Task.Delay(10_000 / options.Clients);
    }

    var end = TimeSpan.FromMinutes(options.Minutes);
    var nextPrint = TimeSpan.FromMinutes(1);
    // The time is checked only before each wait, so the last sample can fall past the requested
    // end.
    while (clock.Elapsed < end)
    {
        await Task.Delay(TimeSpan.FromSeconds(options.SampleSeconds));
        var sample = await SampleAsync(clock.Elapsed);
        samples.Add(sample);
        if (options.Csv is { } csv)
        {
            // Appended sample by sample, so the rows taken so far remain if the run breaks off.
            File.AppendAllText(csv, sample.Csv() + "\n");
        }

        // At most one line is printed per sample, so sampling less often than once a minute also
        // prints less often.
        if (clock.Elapsed >= nextPrint)
        {
            nextPrint += TimeSpan.FromMinutes(1);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{sample.At.TotalMinutes,5:0.0} min  rss {sample.RssKb / 1024.0,7:0.0} MB  threads {sample.Threads,3}  fds {sample.Fds,4}  connections {sample.Connections,4}  " +
                $"rooms {board.Count,3}  sessions {Volatile.Read(ref counts.Sessions),6}  messages {Volatile.Read(ref counts.Sent),9}  failures {Volatile.Read(ref counts.Failures)}"));
        }
    }

    // The players finish while the relay is still up, so its shutdown is not what ends their
    // sessions.
    await stop.CancelAsync();
    await Task.WhenAll(runs);
}
finally
{
    // Also reached when something above threw. The relay must be gone before its data folder is
    // deleted.
    if (!relay.HasExited)
    {
        relay.Kill(entireProcessTree: true);
        relay.WaitForExit(10_000);
    }

    foreach (var client in clients)
    {
        client.Dispose();
    }

    Directory.Delete(folder, recursive: true);
}

// The flatness figures: after the warm-up, the largest over the smallest sample, and the mean of
// the last quarter over the mean of the first quarter (a slow climb shows there).
var settled = samples.Where(s => s.At >= TimeSpan.FromMinutes(options.WarmupMinutes)).ToList();
// Four samples are the fewest that give each quarter one of its own.
if (settled.Count < 4)
{
    output.WriteLine("Too few samples after the warm-up: run longer or sample more often.");
    return 1;
}

// Largest over smallest; the divisor is held at 1 or more so that a zero sample cannot divide by
// zero.
static double Spread(IEnumerable<double> values) => values.Max() / Math.Max(1, values.Min());

// Last quarter's mean over the first quarter's. With 20 samples each quarter has 5, and means of
// 105 and 100 give 1.05.
double Drift(Func<Sample, double> value)
{
    var quarter = Math.Max(1, settled.Count / 4);
    return settled.TakeLast(quarter).Average(value) / Math.Max(1, settled.Take(quarter).Average(value));
}

// Each open connection holds descriptors of its own: the descriptors are fitted as a base plus so
// many per connection, and the base (what is left beside the connections: listeners, the account
// store, the runtime's own) must not climb. A leak makes it climb.
var meanConnections = settled.Average(s => (double)s.Connections);
var meanFds = settled.Average(s => (double)s.Fds);
var variance = settled.Sum(s => Math.Pow(s.Connections - meanConnections, 2));
// Least-squares slope of descriptors over connections. Samples of 100 connections with 250
// descriptors and 200 with 450 give 10,000 / 5,000 = 2 per connection, leaving a base of 50 in
// both. If the connection count did not vary there is no slope to fit, and 1 is used.
var perConnection = variance > 0 ? settled.Sum(s => (s.Connections - meanConnections) * (s.Fds - meanFds)) / variance : 1;
var spare = settled.Select(s => s.Fds - (perConnection * s.Connections)).ToList();
// The property names become the JSON keys. The counters are read plainly here because the player
// tasks have ended by now.
var summary = new
{
    clients = options.Clients,
    minutes = options.Minutes,
    warmupMinutes = options.WarmupMinutes,
    samples = settled.Count,
    rssMb = new { min = settled.Min(s => s.RssKb) / 1024.0, max = settled.Max(s => s.RssKb) / 1024.0, spread = Spread(settled.Select(s => (double)s.RssKb)), drift = Drift(s => s.RssKb) },
    threads = new { min = settled.Min(s => s.Threads), max = settled.Max(s => s.Threads), spread = Spread(settled.Select(s => (double)s.Threads)), drift = Drift(s => s.Threads) },
    fds = new { min = settled.Min(s => s.Fds), max = settled.Max(s => s.Fds), perConnection, baseFirstQuarter = spare.Take(Math.Max(1, spare.Count / 4)).Average(), baseLastQuarter = spare.TakeLast(Math.Max(1, spare.Count / 4)).Average() },
    connections = new { min = settled.Min(s => s.Connections), max = settled.Max(s => s.Connections) },
    sessions = counts.Sessions,
    hosted = counts.Hosted,
    joined = counts.Joined,
    joinsRefused = counts.JoinsRefused,
    hostsLost = counts.HostsLost,
    messagesSent = counts.Sent,
    messagesReceived = counts.Received,
    clientFailures = counts.Failures,
    statusLines,
    logAboveInfo = above.GroupBy(line => line).Select(g => new { line = g.Key, count = g.Count() }).OrderByDescending(g => g.count).ToList(),
};
output.WriteLine(JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
// Flat: the last quarter's mean within 10% of the first quarter's (the thread pool grows and
// shrinks by a few threads with the load, so one sample's high and low say little).
static bool Within(double drift) => drift is >= 0.9 and <= 1.1;
// The descriptor base may rise by up to 4: from 50, a last quarter of 54 passes and 54.5 does not.
// Only a rise fails, whereas memory and threads must also not fall by more than 10%.
var flat = Within(summary.rssMb.drift) && Within(summary.threads.drift) && summary.fds.baseLastQuarter <= summary.fds.baseFirstQuarter + 4;
output.WriteLine(flat && above.IsEmpty ? "flat: memory and threads within 10%, no descriptor leak, nothing above info in the log"
    : "NOT FLAT or the log has lines above info: see the figures above");
// A single entry in above fails the run even when the figures are flat, and that includes
// unreadable metrics and lines that are not JSON.
return flat && above.IsEmpty ? 0 : 1;

// Reads Linux's /proc for the process figures and the relay's own HTTP endpoint for its
// connections, so the two are taken moments apart.
async Task<Sample> SampleAsync(TimeSpan at)
{
    var status = File.ReadAllLines($"/proc/{relay.Id}/status");
    // Takes the first number after the name: "VmRSS:   123456 kB" gives 123456. A missing name
    // throws.
    long Field(string name) => long.Parse(status.First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    var fds = Directory.GetFiles($"/proc/{relay.Id}/fd").Length;
    // Stays -1 when the metric is missing or cannot be fetched; the sample is kept either way.
    var connections = -1;
    try
    {
        var metrics = await http.GetStringAsync("/metrics");
        // The trailing space in the prefix keeps out metrics whose names merely begin the same
        // way.
        var line = metrics.Split('\n').FirstOrDefault(l => l.StartsWith("tarn_relay_connections ", StringComparison.Ordinal));
        connections = line is null ? -1 : (int)double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        // Only success matters, so the body is dropped; an error status throws and is recorded
        // below.
        _ = await http.GetStringAsync("/healthz");
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        // Queued beside the log lines, so one failed or timed-out request is enough to fail the
        // run.
        above.Enqueue("the soak could not read /metrics or /healthz: " + e.GetType().Name);
    }

    return new Sample(at, Field("VmRSS:"), (int)Field("Threads:"), fds, connections);
}

void Heard(string? line)
{
    // Null marks the end of a stream, not an empty line.
    if (line is null)
    {
        return;
    }

    try
    {
        using var json = JsonDocument.Parse(line);
        var level = json.RootElement.GetProperty("level").GetString();
        var message = json.RootElement.GetProperty("message").GetString() ?? string.Empty;
        if (message.StartsWith("Relay listening", StringComparison.Ordinal))
        {
            // The Try form tolerates a second matching line, where SetResult would throw.
            listening.TrySetResult();
        }

        // Status lines are recognised by this property, not by their text.
        if (json.RootElement.TryGetProperty("messagesPerSecond", out _))
        {
            Interlocked.Increment(ref statusLines);
        }

        // A null level matches none of these names and is therefore queued too.
        if (level is not ("info" or "information" or "debug" or "trace"))
        {
            above.Enqueue($"{level}: {json.RootElement.GetProperty("category").GetString()}: {message}");
        }
    }
    catch (JsonException)
    {
        above.Enqueue("not a JSON line: " + line);
    }
}

// Binding to port 0 lets the system choose a free port. The listener is closed on return so that
// the relay can bind the number.
static int FreePort()
{
    using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

/// <summary>One look at the relay process.</summary>
internal readonly record struct Sample(TimeSpan At, long RssKb, int Threads, int Fds, int Connections)
{
    /// <summary>
    /// Column order is seconds, resident KB, threads, descriptors, connections; no header row is
    /// written.
    /// </summary>
    public string Csv() => string.Create(CultureInfo.InvariantCulture, $"{At.TotalSeconds:0},{RssKb},{Threads},{Fds},{Connections}");
}

/// <summary>The command line.</summary>
internal sealed record SoakOptions(int Clients, double Minutes, double WarmupMinutes, double SampleSeconds, string Relay, string? Csv)
{
    /// <summary>
    /// Returns null for arguments it cannot use, which makes the caller print the usage text and
    /// exit with 2.
    /// </summary>
    public static SoakOptions? Parse(string[] args)
    {
        // Climbs five levels from the build output: framework, configuration, bin, project and
        // bench folders.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        // Holds the defaults and doubles as the list of known names, so a new option must be added
        // here to be accepted.
        var values = new Dictionary<string, string?>
        {
            ["--clients"] = "200",
            ["--minutes"] = "30",
            ["--warmup-minutes"] = null,
            ["--sample-seconds"] = "10",
            ["--relay"] = Path.Combine(root, "src/Tarn.Relay/bin/Release/net10.0/Tarn.Relay.dll"),
            ["--csv"] = null,
        };
        // Arguments are read in pairs. An unknown name or a last name without a value is refused,
        // and a repeated option keeps its last value.
        for (var i = 0; i < args.Length; i += 2)
        {
            if (!values.ContainsKey(args[i]) || i + 1 >= args.Length)
            {
                return null;
            }

            values[args[i]] = args[i + 1];
        }

        // Accepts only numbers above zero, so "--warmup-minutes 0" is refused like a word would
        // be.
        static double? Number(string? text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null;
        if (Number(values["--clients"]) is not { } clients || Number(values["--minutes"]) is not { } minutes || Number(values["--sample-seconds"]) is not { } sample)
        {
            return null;
        }

        // Without the option, 12 minutes give a warm-up of 2 and 30 or more give 5. A given value
        // that is not valid yields null instead of falling back to this default.
        var warmup = values["--warmup-minutes"] is { } given ? Number(given) : Math.Min(5, minutes / 6);
        return warmup is null ? null : new SoakOptions((int)clients, minutes, warmup.Value, sample, values["--relay"]!, values["--csv"]);
    }
}
