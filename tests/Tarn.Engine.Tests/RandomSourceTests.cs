/*
 * Checks the ranges, repeatability and unit shapes of RandomSource by drawing many values from
 * fixed seeds, so a run gives the same result each time. Integer ranges leave out their upper
 * bound while float ranges may reach theirs, and the tests hold the two rules apart. Coverage and
 * averages are judged over enough draws to leave chance little room.
 */
namespace Tarn.Engine.Tests;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0, 999)]
    [InlineData(-3, 4)]
    [InlineData(0, 2)]
    [InlineData(10, 11)]
    public void Integer_ranges_reach_the_lower_bound_and_stop_below_the_upper_one(int min, int max)
    {
        var random = new RandomSource(7);
        var seen = new HashSet<int>();
        // With 999 possible values, one given value is missed in 100,000 draws with a chance of
        // about e^-100, so full coverage can be demanded.
        for (var i = 0; i < 100_000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // The upper bound is excluded, so the count is max - min: -3 to 4 gives the seven values
        // -3 to 3.
        Assert.Equal(max - min, seen.Count);
        Assert.Contains(min, seen);
        Assert.Contains(max - 1, seen);
    }

    /// <summary>
    /// Equal bounds and reversed ones, such as 5 and 2, both return min and do not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_lower_bound(int min, int max) =>
        Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Both_ends_of_a_float_range_occur()
    {
        // Two adjacent floats: every draw rounds to one end or the other.
        var random = new RandomSource(3);
        // The next float above 1, with no float between the two.
        var max = MathF.BitIncrement(1f);
        var seen = new HashSet<float>();
        for (var i = 0; i < 1000; i++)
        {
            seen.Add(random.Range(1f, max));
        }

        Assert.Equal([1f, max], seen.Order());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(100f, 100.5f)]
    public void Float_ranges_stay_inside_and_spread_over_the_range(float min, float max)
    {
        var random = new RandomSource(11);
        var sum = 0.0;
        const int n = 50_000;
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max);
            sum += v;
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }

        var width = max - min;
        // The mean must be within 2% of the width from the middle, 0.48 to 0.52 for the range 0 to
        // 1. For 50,000 uniform draws the standard error is only about 0.13% of the width.
        Assert.InRange(sum / n, min + (0.48 * width), min + (0.52 * width));
        Assert.True(lo < min + (0.01f * width) && hi > max - (0.01f * width));
    }

    [Fact]
    public void A_seed_gives_a_repeatable_run_and_reseeding_repeats_it()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));

        // The source has already made 20 draws, so reseeding must discard its progress and start
        // the sequence again.
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new RandomSource(43).Range(0, 1000)));
    }

    [Fact]
    public void Points_in_the_unit_sphere_and_circle_stay_inside()
    {
        var random = new RandomSource(5);
        for (var i = 0; i < 1000; i++)
        {
            Assert.True(random.InsideUnitSphere().LengthSquared() <= 1f);
            Assert.True(random.InsideUnitCircle().LengthSquared() <= 1f);
            Assert.InRange(random.Value, 0f, 1f);
        }
    }
}
