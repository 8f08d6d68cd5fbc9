/*
 * Feeds FrameStatistics made-up frame times and compares its summary text with figures worked out
 * by hand. Record is called once a frame, with the duration in seconds, the draw counts and
 * optionally the phases in milliseconds. The first second serves as warm-up and must leave no
 * trace in the means, so the tests give it values that would stand out.
 */
namespace Tarn.Engine.Tests.Rendering;

/// <summary>The closing summary line of a window run that scripts read.</summary>
public sealed class FrameStatisticsTests
{
    [Fact]
    public void Frames_after_the_first_second_give_the_mean_the_95th_percentile_and_the_last_frame_counts()
    {
        var stats = new FrameStatistics();
        // One second of 50 ms frames (warm-up), then 100 frames: 95 of 10 ms and 5 of 40 ms.
        for (var i = 0; i < 20; i++)
        {
            stats.Record(0.05, 999, 999);
        }

        for (var i = 0; i < 100; i++)
        {
            // The mean is (95 * 10 + 5 * 40) / 100 = 11.50 ms, and the 95th of the 100 sorted
            // times is still 10. The last frame, i = 99, gives the counts 219 and 5099.
            stats.Record(i < 95 ? 0.010 : 0.040, 120 + i, 5000 + i);
        }

        Assert.Equal("frame stats: frames=100 mean_ms=11.50 p95_ms=10.00 draw_calls=219 triangles=5099", stats.Summary());
        // One more slow frame makes the mean 1190 / 101 = 11.78. The 95% rank, 95.95, now rounds
        // up to the 96th time, which is 40.
        stats.Record(0.040, 7, 8);
        Assert.Equal("frame stats: frames=101 mean_ms=11.78 p95_ms=40.00 draw_calls=7 triangles=8", stats.Summary());
    }

    [Fact]
    public void The_phase_line_gives_the_mean_of_each_part_of_the_measured_frames_only()
    {
        var stats = new FrameStatistics();
        // The warm-up second's frames are slow in every part; the measured ones are not.
        for (var i = 0; i < 8; i++)
        {
            // Eight frames of 0.125 s add up to exactly one second, with no rounding error at the
            // edge of the warm-up.
            stats.Record(0.125, 1, 1, new FramePhases(10, 20, 30, 40, 0));
        }

        for (var i = 0; i < 200; i++)
        {
            // Alternating frames average to 3 for draw (2 and 4) and 8 for present (9 and 7), so a
            // line showing only the last frame would fail.
            stats.Record(0.016, 1, 1, i % 2 == 0 ? new FramePhases(1, 2, 0.5, 9, 3.5) : new FramePhases(1, 4, 0.5, 7, 3.5));
        }

        Assert.Equal("frame phases: step_ms=1.00 draw_ms=3.00 ui_ms=0.50 present_ms=8.00 idle_ms=3.50", stats.PhaseSummary());
        Assert.EndsWith(" idle_ms=3.50 cpu_ms=31.25", stats.PhaseSummary(31.25));
        // Work leaves out the idle time: 1 + 3 + 0.5 + 8 = 12.5.
        Assert.Equal(12.5, stats.MeanPhases.WorkMs, 6);
    }

    /// <summary>
    /// At 60 frames a second, 119 frames last just under two seconds. The 59 or so after the
    /// warm-up are still reported as none.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(119)]
    public void A_run_shorter_than_two_seconds_measures_no_frame(int frames)
    {
        var stats = new FrameStatistics();
        for (var i = 0; i < frames; i++)
        {
            stats.Record(1.0 / 60, 3, 4);
        }

        Assert.StartsWith("frame stats: frames=0 mean_ms=0.00 p95_ms=0.00 draw_calls=", stats.Summary());
    }

    [Fact]
    public void The_summary_uses_a_point_whatever_the_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 12,50, which would break scripts that read the line.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var stats = new FrameStatistics();
            for (var i = 0; i < 300; i++)
            {
                stats.Record(0.0125, 1, 2);
            }

            Assert.Contains("mean_ms=12.50 p95_ms=12.50", stats.Summary());
        }
        finally
        {
            // Restored even when the assertion fails, so that later tests on this thread do not
            // inherit the culture.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
