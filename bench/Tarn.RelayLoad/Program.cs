using System.Globalization;
using Tarn.RelayLoad;

// Loopback only, and bounded: each row of the sweep against the relay and against the one-thread
// floor, in the same run, each for a warm-up and a few measured seconds.
//   dotnet run -c Release -- [--short] [--rows 1x8,10x8,100x8,1x64,1x100] [--rate 30] [--payload 64]
//                            [--seconds 5] [--warm-up 1] [--repeat 1] [--relay-cores 0] [--servers relay,floor]
//   dotnet run -c Release -- relay|floor CORES     (the child process a row starts)
if (args is [("relay" or "floor") and var kind, var cores])
{
    return await RelayProcess.RunAsync(kind, int.Parse(cores, CultureInfo.InvariantCulture), Console.Out, Console.In);
}

LoadSettings settings;
try
{
    settings = LoadSettings.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 2;
}

var output = Console.Out;
var perRow = (settings.WarmUpSeconds + settings.Seconds + 60) * settings.Servers.Count;
using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60 + (perRow * settings.Rows.Count * settings.Repeat)));
await output.WriteLineAsync(string.Create(
    CultureInfo.InvariantCulture,
    $"rows {string.Join(", ", settings.Rows)}; {settings.Rate} messages/s per client of {settings.PayloadSize} bytes to every other client of its room; {settings.WarmUpSeconds} s warm-up, {settings.Seconds} s measured, {settings.Repeat} time(s); relay {(settings.RelayCores > 0 ? $"pinned to {settings.RelayCores} core(s)" : "on all cores")}; {Environment.ProcessorCount} cores, load average {LoadAverage()}"));

var results = new List<RowResult>();
for (var round = 0; round < settings.Repeat; round++)
{
    foreach (var row in settings.Rows)
    {
        // Alternate which forwarder goes first, so that a drift in the machine's load falls on both.
        var servers = round % 2 == 0 ? settings.Servers : settings.Servers.Reverse();
        foreach (var server in servers)
        {
            var result = await RowRun.MeasureAsync(settings, row, server, cancel.Token);
            results.Add(result);
            await output.WriteLineAsync(Report.Line(result) + " (load average " + LoadAverage() + ")");
        }
    }
}

await output.WriteLineAsync();
foreach (var line in Report.Table(settings, results))
{
    await output.WriteLineAsync(line);
}

var faults = results.Where(result => result.Lost != 0 || result.Reordered != 0).ToList();
if (faults.Count > 0)
{
    await output.WriteLineAsync(string.Join(Environment.NewLine, faults.Select(result => $"FAULT {result.Server} {result.Row}: {result.Lost} lost, {result.Reordered} reordered")));
    return 1;
}

return 0;

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
