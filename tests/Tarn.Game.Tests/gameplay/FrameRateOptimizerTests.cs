/*
 * Drives a FrameRateOptimizer by reporting chosen frame rates to the world's display, stepping the
 * clock and reading the render scale and quality level. `Rig` sets the level before it adds the
 * component, so that this level is the player's choice and the ceiling. A rate given to `Measure`
 * stays in force until the next report, while `StepSeconds` passes the time in which refreshes
 * happen. The motion blur test reports no rate and relies on the length of its steps instead.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The frame-rate optimiser: render scale first, then quality levels, each with a band and patience against flicker.</summary>
public class FrameRateOptimizerTests
{
    /// <summary>
    /// The rows mark the edges: 47 and 53 leave the scale alone, 46 lowers it and 54 raises it. It
    /// never drops under 0.5 or rises over 1.
    /// </summary>
    [Theory]
    [InlineData(47, 1f, 1f)]
    [InlineData(46, 1f, 0.9f)]
    [InlineData(20, 0.5f, 0.5f)]
    [InlineData(53, 0.8f, 0.8f)]
    [InlineData(54, 0.8f, 0.9f)]
    [InlineData(120, 1f, 1f)]
    public void OneRefreshMovesTheRenderScaleByATenthOnlyOutsideTheBand(int fps, float scale, float expected)
    {
        var (world, _) = Rig(level: QualitySettings.High);
        world.Display.RenderScale = scale;
        Measure(world, fps);
        StepSeconds(world, 1f);
        AssertPicture(world, expected, QualitySettings.High);
    }

    [Fact]
    public void ASlowFrameLowersTheScaleToHalfThenTheLevelAfterPatienceAndAFastOneClimbsBackToTheChosenLevel()
    {
        var (world, optimizer) = Rig(level: QualitySettings.High);
        Measure(world, 30);
        // Five refreshes at a tenth each take the scale from 1 to 0.5, and the level is not
        // touched on the way.
        StepSeconds(world, 5f);
        AssertPicture(world, 0.5f, QualitySettings.High);

        // At half scale the level waits for three slow refreshes in a row.
        StepSeconds(world, 2f);
        Assert.Equal(QualitySettings.High, world.Quality.Level);
        StepSeconds(world, 1f);
        Assert.Equal(QualitySettings.Medium, world.Quality.Level);

        // A refresh inside the band starts the count again.
        StepSeconds(world, 2f);
        // 50 lies inside the band. Two slow refreshes, this one and two more slow ones make four
        // slow in all but never three in a row, so the level holds until the next.
        Measure(world, 50);
        StepSeconds(world, 1f);
        Measure(world, 30);
        StepSeconds(world, 2f);
        Assert.Equal(QualitySettings.Medium, world.Quality.Level);
        StepSeconds(world, 1f);
        Assert.Equal(QualitySettings.Low, world.Quality.Level);
        // Ten slow refreshes would be enough for three more drops, so this shows that the
        // optimiser stops at Low.
        StepSeconds(world, 10f);
        Assert.Equal(QualitySettings.Low, world.Quality.Level);

        // Fast: full scale first, then a level per three fast refreshes, up to the player's choice and no further.
        Measure(world, 90);
        // These five refreshes only restore the scale from 0.5 to 1; the level still needs three
        // fast ones after them.
        StepSeconds(world, 5f);
        AssertPicture(world, 1f, QualitySettings.Low);
        StepSeconds(world, 3f);
        Assert.Equal(QualitySettings.Medium, world.Quality.Level);
        StepSeconds(world, 3f);
        Assert.Equal(QualitySettings.High, world.Quality.Level);
        StepSeconds(world, 10f);
        Assert.Equal(QualitySettings.High, world.Quality.Level);
        Assert.Equal(QualitySettings.High, optimizer.chosenLevel);
    }

    [Fact]
    public void ALevelThePlayerSetsIsTheNewCeiling()
    {
        var (world, optimizer) = Rig(level: QualitySettings.Ultra);
        Measure(world, 90);
        StepSeconds(world, 1f);
        // Written from outside, this level replaces the earlier choice of Ultra; otherwise the ten
        // fast seconds below would climb back up.
        world.Quality.Level = QualitySettings.Medium;
        StepSeconds(world, 10f);
        Assert.Equal(QualitySettings.Medium, world.Quality.Level);
        Assert.Equal(QualitySettings.Medium, optimizer.chosenLevel);
    }

    [Fact]
    public void SwitchedOffItLeavesThePictureAloneAndGivesBackWhatItTook()
    {
        var (world, _) = Rig(level: QualitySettings.High);
        world.Quality.AdaptToFrameRate = false;
        Measure(world, 20);
        StepSeconds(world, 10f);
        AssertPicture(world, 1f, QualitySettings.High);

        world.Quality.AdaptToFrameRate = true;
        // Five refreshes bring the scale to 0.5, three more lower the level once, and the ninth is
        // too few for another drop.
        StepSeconds(world, 9f);
        AssertPicture(world, 0.5f, QualitySettings.Medium);
        world.Quality.AdaptToFrameRate = false;
        // A single second is enough, so scale and level come back at once and not in steps.
        StepSeconds(world, 1f);
        AssertPicture(world, 1f, QualitySettings.High);
    }

    [Theory]
    [InlineData(1f / 30, true)]
    [InlineData(1f / 60, false)]
    public void TheMotionBlurComesOnOnlyBelowThirtyFiveFramesASecond(float frameTime, bool blurred)
    {
        var world = new World(new WorldOptions { Seed = 3, Clock = new ManualClock() });
        var view = world.CreateObject("Main Camera");
        var blur = view.AddComponent<MotionBlur>();
        // The blur starts in the opposite state, so the test passes only if the optimiser really
        // switches it.
        blur.Enabled = !blurred;
        view.AddComponent<FrameRateOptimizer>();
        world.Step(frameTime);
        world.Step(frameTime);
        Assert.Equal(blurred, blur.Enabled);
    }

    [Fact]
    public void AWindowThatMeasuredNothingYetChangesNothing()
    {
        // No rate is reported here. Taken as a real zero, it would count as very slow and pull the
        // picture down.
        var (world, _) = Rig(level: QualitySettings.High);
        StepSeconds(world, 10f);
        AssertPicture(world, 1f, QualitySettings.High);
    }

    private static (World World, FrameRateOptimizer Optimizer) Rig(int level)
    {
        var world = new World(new WorldOptions { Seed = 3, Clock = new ManualClock() });
        world.Quality.Level = level;
        var optimizer = world.CreateObject("Main Camera").AddComponent<FrameRateOptimizer>();
        return (world, optimizer);
    }

    private static void AssertPicture(World world, float scale, int level)
    {
        Assert.Equal(scale, world.Display.RenderScale, 3);
        Assert.Equal(level, world.Quality.Level);
    }

    /// <summary>
    /// Reports the display's own size and mode back to it, so that only the frame rate changes.
    /// </summary>
    private static void Measure(World world, int fps) =>
        world.Display.Report(world.Display.Width, world.Display.Height, world.Display.FullScreenMode, fps);

    // Quarter-second frames add up exactly, so each second holds exactly one refresh.
    private static void StepSeconds(World world, float seconds)
    {
        // Four steps make a second; any part shorter than a quarter second is cut off.
        for (var i = 0; i < (int)(seconds * 4); i++)
        {
            world.Step(0.25f);
        }
    }
}
