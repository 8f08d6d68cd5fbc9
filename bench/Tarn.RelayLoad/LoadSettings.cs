/*
 * Turns the command line into the settings of a load sweep. LoadSettings.Parse starts from the
 * defaults and folds the arguments in from left to right, each option replacing the immutable
 * record with a changed copy, so a later option wins over an earlier one. Row texts go through
 * LoadRow.Parse, and the finished result is checked once after the last argument. Bad options
 * surface as exceptions for the caller to report.
 */
using System.Globalization;

namespace Tarn.RelayLoad;

/// <summary>One row of the sweep: rooms of the same size, a host and its members in each.</summary>
internal sealed record LoadRow(int Rooms, int RoomSize)
{
    /// <summary>Forwarded messages a second the row needs: every client's message to every other client of its room.</summary>
    public long NeededPerSecond(int rate) => (long)Rooms * RoomSize * (RoomSize - 1) * rate;

    /// <summary>
    /// Reads rooms first, then clients per room with the host counted: "10x8" is 10 rooms of 8, so
    /// 80 clients.
    /// </summary>
    public static LoadRow Parse(string text)
    {
        var parts = text.Split('x');
        return new LoadRow(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Rooms} x {RoomSize}");
}

/// <summary>The shape of the sweep, from the command line.</summary>
internal sealed record LoadSettings
{
    /// <summary>
    /// At the default rate of 30, 100 x 8 needs 100 * 8 * 7 * 30 = 168,000 forwarded messages a
    /// second, and 1 x 100 needs 297,000.
    /// </summary>
    public static readonly IReadOnlyList<LoadRow> IssueRows = [new(1, 8), new(10, 8), new(100, 8), new(1, 64), new(1, 100)];

    public IReadOnlyList<LoadRow> Rows { get; init; } = IssueRows;

    public int Rate { get; init; } = 30;

    public int PayloadSize { get; init; } = 64;

    public double Seconds { get; init; } = 5;

    public double WarmUpSeconds { get; init; } = 1;

    public int Repeat { get; init; } = 1;

    /// <summary>Cores the relay is pinned to; 0 leaves it on all of them.</summary>
    public int RelayCores { get; init; }

    public IReadOnlyList<string> Servers { get; init; } = ["relay", "floor"];

    /// <summary>A quick check: the two small rows, two seconds each.</summary>
    public static LoadSettings Short => new() { Rows = [new(1, 8), new(10, 8)], Seconds = 2, WarmUpSeconds = 0.5 };

    public static LoadSettings Parse(IReadOnlyList<string> args)
    {
        var settings = new LoadSettings();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--short")
            {
                // Replaces rows, seconds and warm-up given before this flag, while the five
                // settings copied here survive; options after it still apply on top of the short
                // shape.
                settings = Short with { Repeat = settings.Repeat, RelayCores = settings.RelayCores, Servers = settings.Servers, Rate = settings.Rate, PayloadSize = settings.PayloadSize };
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{args[i]} needs a value.");
            }

            // Steps onto the value, so the option's name is now at i - 1 and the loop's own
            // increment moves past the pair.
            var value = args[++i];
            settings = args[i - 1] switch
            {
                "--rows" => settings with { Rows = [.. value.Split(',').Select(LoadRow.Parse)] },
                "--rate" => settings with { Rate = int.Parse(value, CultureInfo.InvariantCulture) },
                "--payload" => settings with { PayloadSize = Math.Max(12, int.Parse(value, CultureInfo.InvariantCulture)) },
                "--seconds" => settings with { Seconds = double.Parse(value, CultureInfo.InvariantCulture) },
                "--warm-up" => settings with { WarmUpSeconds = double.Parse(value, CultureInfo.InvariantCulture) },
                "--repeat" => settings with { Repeat = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)) },
                "--relay-cores" => settings with { RelayCores = int.Parse(value, CultureInfo.InvariantCulture) },
                "--servers" => settings with { Servers = value.Split(',') },
                _ => throw new ArgumentException($"Unknown option {args[i - 1]}."),
            };
        }

        // A room of one has nobody to forward to: 1 * 0 messages.
        if (settings.Rows.Any(row => row.Rooms < 1 || row.RoomSize < 2) || settings.Servers.Any(server => server is not ("relay" or "floor")))
        {
            throw new ArgumentException("Rows are ROOMSxSIZE with a size of 2 or more; servers are relay and floor.");
        }

        return settings;
    }
}
