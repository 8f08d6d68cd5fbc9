/*
 * Checks that BiDictionary keeps its two directions in step when pairs are added, refused and
 * removed. Both sides must be unique, and a failed call must be an exception rather than a silent
 * no-op.
 */
namespace Tarn.Protocol.Tests;

public class BiDictionaryTests
{
    [Fact]
    public void A_pair_is_found_both_ways_until_it_is_removed_from_both()
    {
        var map = new BiDictionary<int, int>();
        map.Add(42, 1);
        map.Add(7, 2);

        Assert.Equal(1, map.GetByFirst(42));
        Assert.Equal(7, map.GetBySecond(2));
        Assert.True(map.TryGetBySecond(1, out int first));
        Assert.Equal(42, first);
        // Sorted and reversed before comparing, so the test doesn't depend on the order in which
        // keys are listed.
        Assert.Equal([42, 7], map.GetAllKeys().Order().Reverse());

        // Remove takes the first value but must clear the second as well; otherwise adding (43, 1)
        // below would fail as a duplicate.
        map.Remove(42);
        Assert.False(map.TryGetByFirst(42, out _));
        Assert.False(map.TryGetBySecond(1, out _));
        map.Add(43, 1); // the freed second can be paired again
        Assert.Equal(43, map.GetBySecond(1));
    }

    [Theory]
    [InlineData(42, 9)] // first already paired
    [InlineData(9, 1)]  // second already paired
    public void Adding_a_duplicate_first_or_second_fails_and_changes_nothing(int first, int second)
    {
        var map = new BiDictionary<int, int>();
        map.Add(42, 1);

        var error = Assert.Throws<ArgumentException>(() => map.Add(first, second));
        Assert.Equal("Duplicate first or second", error.Message);
        Assert.Equal(1, map.Count);
        Assert.Equal(1, map.GetByFirst(42));
        // For (42, 9) this looks up 9, which a half-finished Add could have stored. For (9, 1) the
        // second 1 rightly belongs to 42, so 9 is looked up instead.
        Assert.False(map.TryGetBySecond(second == 1 ? 9 : second, out _));
    }

    [Fact]
    public void Looking_up_or_removing_an_absent_value_is_the_not_found_error()
    {
        var map = new BiDictionary<int, int>();
        Assert.Throws<KeyNotFoundException>(() => map.GetByFirst(1));
        Assert.Throws<KeyNotFoundException>(() => map.GetBySecond(1));
        Assert.Throws<KeyNotFoundException>(() => map.Remove(1));
    }
}
