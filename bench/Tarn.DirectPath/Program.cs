using System.Diagnostics;
using System.Globalization;
using Tarn.DirectPath;
using Tarn.EndToEnd.Tests;

// The direct path against the relay path between machines behind real NATs (the namespaces lab of
// tests/netlab/natlab.sh, both routers cone): a room of eight (a host behind router a, seven
// members behind router b) plays for a while, once with every peer on the relay path and once with
// the direct path, alternating round by round in one run. Each member pings the host (an
// unreliable command the host echoes to the room) and the host bumps every member's score; the
// figures are the members' round trips and the bytes the relay forwarded while they played.
var output = Console.Out;
var options = BenchOptions.Parse(args);
if (options is null)
{
    output.WriteLine("usage: Tarn.DirectPath [--rounds N] [--seconds S] [--members N] [--ping-hz H]");
    return 2;
}

if (NatLab.Unavailable is { } reason)
{
    output.WriteLine("skipped: " + reason);
    return 0;
}

output.WriteLine($"room of {options.Members + 1}, {options.Seconds} s of play a phase, pings at {options.PingHz} Hz a member, {options.Rounds} rounds");
var results = new List<PhaseResult>();
using (var lab = new NatLab("cone", "cone"))
{
    for (var round = 1; round <= options.Rounds; round++)
    {
        foreach (var direct in new[] { false, true })
        {
            using var phase = new Phase(lab, direct, options);
            var result = phase.Run();
            results.Add(result);
            output.WriteLine($"round {round} {result}");
        }
    }
}

output.WriteLine();
output.WriteLine("| round | path | members direct | round trip median | p90 | relay bytes forwarded in play | ratio direct/relay (median RTT) | ratio direct/relay (bytes) |");
output.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|");
for (var i = 0; i + 1 < results.Count; i += 2)
{
    var relay = results[i];
    var direct = results[i + 1];
    output.WriteLine($"| {(i / 2) + 1} | relay | {relay.DirectMembers}/{options.Members} | {Ms(relay.Median)} | {Ms(relay.P90)} | {relay.PlayBytes:N0} | 1.00 | 1.00 |");
    output.WriteLine($"| {(i / 2) + 1} | direct | {direct.DirectMembers}/{options.Members} | {Ms(direct.Median)} | {Ms(direct.P90)} | {direct.PlayBytes:N0} | {Ratio(direct.Median, relay.Median)} | {Ratio(direct.PlayBytes, relay.PlayBytes)} |");
}

if (results.Where((r, i) => i % 2 == 1).Any(r => r.DirectMembers < options.Members))
{
    output.WriteLine();
    output.WriteLine("Some members of a direct room played through the relay (their attempt failed or was late): their bytes count above.");
}

return 0;

static string Ms(double seconds) => (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture) + " ms";

static string Ratio(double value, double baseline) => baseline > 0 ? (value / baseline).ToString("0.000", CultureInfo.InvariantCulture) : "-";

namespace Tarn.DirectPath
{
    internal sealed record BenchOptions(int Rounds, double Seconds, int Members, double PingHz)
    {
        public static BenchOptions? Parse(string[] args)
        {
            var options = new BenchOptions(4, 10, 7, 20);
            for (var i = 0; i < args.Length; i++)
            {
                if (i + 1 >= args.Length || !double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var value) || value <= 0)
                {
                    return null;
                }

                options = args[i] switch
                {
                    "--rounds" => options with { Rounds = (int)value },
                    "--seconds" => options with { Seconds = value },
                    "--members" => options with { Members = (int)value },
                    "--ping-hz" => options with { PingHz = value },
                    _ => null,
                };
                if (options is null)
                {
                    return null;
                }

                i++;
            }

            return options;
        }
    }

    internal sealed record PhaseResult(bool Direct, int DirectMembers, int Samples, int Lost, double Median, double P90, long JoinBytes, long PlayBytes)
    {
        public override string ToString() =>
            $"{(Direct ? "direct" : "relay "),-6}: {DirectMembers} members direct, {Samples} round trips ({Lost} lost), median {Median * 1000:0.00} ms, p90 {P90 * 1000:0.00} ms, " +
            $"relay forwarded {JoinBytes:N0} B while the room filled and {PlayBytes:N0} B in play";
    }
}
