using System.Diagnostics;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// Steps a bot's world and the bot, a frame every 1/60 s of the wall clock, until the bot is done
/// or the run is cancelled, and writes into its report how long its frames took while it was in
/// its room (the world's step and the bot's, on the wall clock).
/// </summary>
public static class BotLoop
{
    /// <summary>The longest frame a real-time run steps at once, in seconds.</summary>
    public const double MaxRealTimeFrame = 0.1;

    /// <summary>
    /// With <paramref name="realTime"/> false every frame is 1/60 s of game time, as a lone bot
    /// steps; with it true a frame is the wall-clock time since the last (at most
    /// <see cref="MaxRealTimeFrame"/>), so a bot among many on a busy machine keeps its game clock
    /// with the relay's, whose timeouts run on the wall clock.
    /// </summary>
    public static async Task RunAsync(World world, Bot bot, bool realTime, CancellationToken cancel)
    {
        var frames = new List<long>();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(DesktopApp.HeadlessFrameTime));
        var last = Stopwatch.GetTimestamp();
        try
        {
            while (!bot.Finished && await timer.WaitForNextTickAsync(cancel))
            {
                var start = Stopwatch.GetTimestamp();
                var step = realTime ? (float)Math.Min(MaxRealTimeFrame, Stopwatch.GetElapsedTime(last, start).TotalSeconds) : DesktopApp.HeadlessFrameTime;
                last = start;
                var inRoom = bot.InRoom;
                world.Step(step);
                bot.Step();
                if (inRoom)
                {
                    frames.Add(Stopwatch.GetTimestamp() - start);
                }
            }
        }
        catch (OperationCanceledException)
        {
            world.Log.Info("Bot run cancelled.");
            bot.Stop();
        }

        Summarise(bot.Report, frames);
    }

    /// <summary>Frame count, mean, 99th percentile and longest, in milliseconds, from stopwatch ticks.</summary>
    public static void Summarise(BotReport report, List<long> frames)
    {
        report.Frames = frames.Count;
        if (frames.Count == 0)
        {
            return;
        }

        frames.Sort();
        var toMs = 1000.0 / Stopwatch.Frequency;
        report.FrameMeanMs = Math.Round(frames.Average() * toMs, 3);
        report.FrameP99Ms = Math.Round(frames[Math.Min(frames.Count - 1, (int)Math.Ceiling(frames.Count * 0.99) - 1)] * toMs, 3);
        report.FrameMaxMs = Math.Round(frames[^1] * toMs, 3);
    }
}
