/*
 * Formats results as text with invariant-culture numbers, so output does not change with the
 * machine's locale. Line renders one result, while Table renders the sweep as Markdown, picking
 * each row's results by the server names "relay" and "floor" and letting Range fold the repeats
 * into one cell.
 */
using System.Globalization;

namespace Tarn.RelayLoad;

/// <summary>The sweep's lines: one per row and forwarder as it ends, and the table at the end, with ranges over repeats.</summary>
internal static class Report
{
    /// <summary>
    /// The P0 format multiplies by 100, so a CoresBusy of 1.5 prints as 150 percent of a core.
    /// </summary>
    public static string Line(RowResult r) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} {1}: needed {2:N0}/s, sent {3:N0}/s, delivered {4:N0}/s, CPU {5:N0} ns a message ({6:P0} of a core), {7} busy of {8} threads, 1-hop p50 {9:F2} ms p99 {10:F2} ms, {11} lost, {12} reordered",
        r.Server,
        r.Row,
        r.NeededPerSecond,
        r.SentPerSecond,
        r.DeliveredPerSecond,
        r.CpuNsPerMessage,
        r.CoresBusy,
        r.BusyThreads,
        r.Threads,
        r.P50,
        r.P99,
        r.Lost,
        r.Reordered);

    /// <summary>
    /// Lines are built lazily as the caller enumerates. A row without results still gets its line,
    /// with "-" in the measured cells and 0 lost and reordered.
    /// </summary>
    public static IEnumerable<string> Table(LoadSettings settings, IReadOnlyList<RowResult> results)
    {
        yield return "| load | needed msg/s | relay delivered/s | relay CPU per message vs the floor | relay CPU ns/msg (floor) | relay CPU, cores | relay busy threads (floor) | relay 1-hop p50 / p99 ms | floor 1-hop p50 / p99 ms | lost / reordered |";
        yield return "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|";
        foreach (var row in settings.Rows)
        {
            // The order of results matters: Zip below pairs the first relay run with the first
            // floor run and so on, and drops whatever the longer list has left over.
            var relay = results.Where(r => r.Row == row && r.Server == "relay").ToList();
            var floor = results.Where(r => r.Row == row && r.Server == "floor").ToList();

            // Ratios pair each relay run with the floor run of the same round.
            var ratios = relay.Zip(floor, (a, b) => a.CpuNsPerMessage / b.CpuNsPerMessage).ToList();
            yield return string.Format(
                CultureInfo.InvariantCulture,
                "| {0} | {1:N0} | {2} | {3} | {4} ({5}) | {6} | {7} ({8}) | {9} / {10} | {11} / {12} | {13} / {14} |",
                row,
                row.NeededPerSecond(settings.Rate),
                Range(relay, r => r.DeliveredPerSecond, "N0"),
                ratios.Count == 0 ? "-" : Range(ratios, x => x, "F1") + "×",
                Range(relay, r => r.CpuNsPerMessage, "N0"),
                Range(floor, r => r.CpuNsPerMessage, "N0"),
                Range(relay, r => r.CoresBusy, "F2"),
                Range(relay, r => r.BusyThreads, "N0"),
                Range(floor, r => r.BusyThreads, "N0"),
                Range(relay, r => r.P50, "F2"),
                Range(relay, r => r.P99, "F2"),
                Range(floor, r => r.P50, "F2"),
                Range(floor, r => r.P99, "F2"),
                relay.Concat(floor).Sum(r => r.Lost),
                relay.Concat(floor).Sum(r => r.Reordered));
        }
    }

    private static string Range<T>(IReadOnlyList<T> items, Func<T, double> value, string format)
    {
        if (items.Count == 0)
        {
            return "-";
        }

        var low = items.Min(value);
        var high = items.Max(value);
        var lowText = low.ToString(format, CultureInfo.InvariantCulture);
        var highText = high.ToString(format, CultureInfo.InvariantCulture);
        // Compares the rounded texts rather than the numbers: 0.121 and 0.124 under "F2" give
        // "0.12", while 0.121 and 0.148 give "0.12–0.15".
        return lowText == highText ? lowText : lowText + "–" + highText;
    }
}
