using Tarn.Engine;
using Tarn.Game;

namespace Tarn.Desktop;

/// <summary>
/// Many headless bots in one process (--count N), for loads one process per bot would make too
/// heavy: each bot has its own world, built as a lone bot's is, with its data in its own folder,
/// and runs on its own thread-pool loop, so the bots step side by side. Bot i logs in as NAME
/// followed by i, keeps its data in DIR/NAMEi and writes its report to the report path with i
/// before the extension; only the first bot's log goes to the console. The game's own relay, when
/// the settings ask for one, starts once for all of them.
/// </summary>
public static class BotCrowd
{
    /// <summary>Wall-clock seconds between one bot's start and the next, so their log-ins do not all reach the relay at once.</summary>
    public const double StartSpacingSeconds = 0.1;

    public static async Task<int> RunAsync(CommandLineOptions options, DesktopSettings settings, IReadOnlyList<string> warnings, string dataFolder, string password, TextWriter output, CancellationToken cancel)
    {
        var count = options.Count ?? 1;
        var bots = new List<(World World, Bot Bot, LogFile Log, string? Report)>();
        EmbeddedRelay? relay = null;
        try
        {
            for (var i = 1; i <= count; i++)
            {
                var user = options.User + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var folder = Path.Combine(dataFolder, user);
                Directory.CreateDirectory(folder);
                var world = DesktopApp.CreateWorld(options, settings, folder, out var platform);
                var log = new LogFile(world.Log, Path.Combine(folder, DesktopApp.LogFileName), i == 1 ? output : TextWriter.Null);
                DesktopApp.LogStart(world, platform, folder, warnings);
                if (i == 1 && SessionPlan.UsesEmbeddedRelay(settings.Endpoints))
                {
                    relay = EmbeddedRelay.Start(settings.Endpoints, dataFolder, world.Log);
                }

                DesktopApp.OpenWorld(world, settings, options, folder);
                var round = BotRound.From(options, () => world.Random.Range(0, 999));
                var bot = new Bot(world, user, password, options.WorldName ?? string.Empty, options.Seconds ?? DesktopApp.DefaultBotSeconds, options.Say, round, options.Travel);
                bots.Add((world, bot, log, NumberedPath(options.ReportPath, i)));
            }

            var runs = new List<Task>();
            foreach (var (world, bot, _, _) in bots)
            {
                runs.Add(Task.Run(() => BotLoop.RunAsync(world, bot, realTime: true, cancel), CancellationToken.None));
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(StartSpacingSeconds), cancel);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }

            await Task.WhenAll(runs);
            var joined = 0;
            foreach (var (world, bot, _, report) in bots)
            {
                joined += await DesktopApp.FinishBotAsync(world, bot, report) ? 1 : 0;
            }

            bots[0].World.Log.Info($"{joined} of {count} bots played in their rooms.");
            return joined == count ? DesktopApp.ExitSuccess : DesktopApp.ExitFailure;
        }
        finally
        {
            foreach (var (world, _, log, _) in bots)
            {
                await DesktopApp.LeaveRoomAndRelayAsync(world);
                world.Shutdown();
                world.Log.Info("Tarn stopped.");
                log.Dispose();
            }

            if (relay is not null)
            {
                await relay.DisposeAsync();
            }
        }
    }

    /// <summary>The report path with the bot's number before its extension: bots.json, 3 gives bots3.json.</summary>
    public static string? NumberedPath(string? path, int number)
    {
        if (path is null)
        {
            return null;
        }

        var extension = Path.GetExtension(path);
        return string.Concat(path.AsSpan(0, path.Length - extension.Length), number.ToString(System.Globalization.CultureInfo.InvariantCulture), extension);
    }
}
