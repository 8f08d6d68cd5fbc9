using System.Globalization;
using Tarn.RelayLoad;

// Loopback only, and bounded: a direct baseline and three relay phases of a few seconds each.
//   dotnet run -c Release -- [--rooms 50] [--members 10] [--rate 20] [--seconds 4] [--window 8] [--relay-cores 1]
//   dotnet run -c Release -- relay loop|spin CORES     (the child process the load starts)
if (args is ["relay", var relayMode, var relayCores])
{
    return await RelayProcess.RunAsync(relayMode, int.Parse(relayCores, CultureInfo.InvariantCulture), Console.Out, Console.In);
}

var settings = new LoadSettings();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = args[i + 1];
    settings = args[i] switch
    {
        "--rooms" => settings with { Rooms = int.Parse(value, CultureInfo.InvariantCulture) },
        "--members" => settings with { MembersPerRoom = int.Parse(value, CultureInfo.InvariantCulture) },
        "--rate" => settings with { ProbesPerSecond = int.Parse(value, CultureInfo.InvariantCulture) },
        "--seconds" => settings with { PhaseSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
        "--window" => settings with { Window = int.Parse(value, CultureInfo.InvariantCulture) },
        "--relay-cores" => settings with { RelayCores = int.Parse(value, CultureInfo.InvariantCulture) },
        _ => throw new ArgumentException($"Unknown option {args[i]}."),
    };
}

using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
var output = Console.Out;
await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{settings.Rooms} rooms x {settings.MembersPerRoom} members, {settings.ProbesPerSecond} probes/s each of {Probe.PayloadSize} bytes, hosts answer each; {settings.PhaseSeconds} s a phase; relay pinned to {settings.RelayCores} core(s)"));

var tick = await TickRate.MeasureAsync(new Tarn.Relay.RelayServerOptions().TickInterval, TimeSpan.FromSeconds(1), cancel.Token);
await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"a periodic timer of the relay's tick interval fires {tick.PerSecond:N0} times a second here: every {tick.MeanMs:F2} ms on average, {tick.MaxMs:F2} ms at the longest"));

var direct = await DirectBaseline.RunAsync(settings, cancel.Token);
await output.WriteLineAsync(direct.ToString());

var results = new List<PhaseResult>();
foreach (var mode in new[] { "loop", "spin" })
{
    await using var run = await RelayRun.StartAsync(settings, mode, cancel.Token);
    results.Add(await run.PacedAsync($"relay ({Label(mode)}), paced", cancel.Token));
    await output.WriteLineAsync(results[^1].ToString());
    results.Add(await run.ClosedLoopAsync($"relay ({Label(mode)}), closed loop of {settings.Window} per member", cancel.Token));
    await output.WriteLineAsync(results[^1].ToString());
}

await output.WriteLineAsync();
await output.WriteLineAsync("| phase | forwarded/s | relay CPU per 10,000 | round trip p50 | round trip p99 | added per forward p50 | added per forward p99 |");
await output.WriteLineAsync("|---|---:|---:|---:|---:|---:|---:|");
foreach (var result in results.Prepend(direct))
{
    var isDirect = ReferenceEquals(result, direct);
    await output.WriteLineAsync(string.Format(
        CultureInfo.InvariantCulture,
        "| {0} | {1:N0} | {2} | {3:F3} ms | {4:F3} ms | {5} | {6} |",
        result.Name,
        result.ForwardedPerSecond,
        isDirect ? "-" : result.CpuPer10k.ToString("F1", CultureInfo.InvariantCulture) + " ms",
        result.P50,
        result.P99,
        isDirect ? "-" : ((result.P50 - direct.P50) / 2).ToString("F3", CultureInfo.InvariantCulture) + " ms",
        isDirect ? "-" : ((result.P99 - direct.P99) / 2).ToString("F3", CultureInfo.InvariantCulture) + " ms"));
}

return 0;

static string Label(string mode) => mode == "spin" ? "spin loop" : "relay loop, woken by arrivals";
