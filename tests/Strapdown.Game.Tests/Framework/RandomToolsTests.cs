/*
 * Checks random picking from lists and arrays: weighted, uniform and subset picks. Each test first
 * passes the same seed to SpineStatics.Reset, so its draws start from a fixed state and the
 * statistical checks do not vary by chance from run to run. The weighted tests count many picks
 * through Draw and compare the shares with the weights, while the others check refusals, reach,
 * distinctness and that the source stays unchanged.
 */
using VIvid;

namespace Strapdown.Game.Tests.Framework;

[Collection(SpineStatics.Name)]
public sealed class RandomToolsTests
{
    private const int Seed = 20240611;

    /// <summary>
    /// Each distinct element starts with a count of 0, so one that is never picked can still be
    /// looked up. Equal elements would share one counter.
    /// </summary>
    private static Dictionary<string, int> Draw(string[] list, int[] weights, int n)
    {
        var counts = list.Distinct().ToDictionary(x => x, _ => 0);
        for (int i = 0; i < n; i++) counts[RandomTools.PickRandomOne(list, weights)]++;
        return counts;
    }

    [Fact]
    public void Weighted_pick_follows_the_weights_and_never_picks_a_zero_weight()
    {
        SpineStatics.Reset(Seed);
        var counts = Draw(new[] { "a", "b", "c" }, new[] { 0, 3, 1 }, 40_000);
        Assert.Equal(0, counts["a"]);
        double ratio = (double)counts["b"] / counts["c"];
        Assert.InRange(ratio, 2.7, 3.3); // expected 3; ±10 % is far beyond the spread of 40 000 draws
    }

    // weights, list size, the share each element should get
    public static TheoryData<int[], int, double[]> Shares => new()
    {
        { new[] { 0, 0 }, 2, new[] { 1.0, 0.0 } },                  // all zero: the first element
        { new int[0], 3, new[] { 1.0, 0.0, 0.0 } },                  // no weights: the first element
        { new[] { 1, 1, 2 }, 2, new[] { 0.25, 0.75 } },              // surplus weight falls on the last element
        { new[] { 1, 1 }, 3, new[] { 0.5, 0.5, 0.0 } },              // elements beyond the weights never win
        { new[] { int.MaxValue, int.MaxValue }, 2, new[] { 0.5, 0.5 } }, // a sum beyond 32 bits still splits evenly
    };

    /// <summary>
    /// The third row traces as follows: the weights 1, 1, 2 sum to 4, the first element gets 1/4,
    /// and the last gets its own 1/4 plus the surplus 2/4, which makes 0.75.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shares))]
    public void Weighted_pick_shares(int[] weights, int size, double[] shares)
    {
        SpineStatics.Reset(Seed);
        var list = Enumerable.Range(0, size).Select(i => $"e{i}").ToArray();
        const int n = 20_000;
        var counts = Draw(list, weights, n);
        // With 20 000 draws the standard deviation of a share is at most about 0.0035, so a margin
        // of 0.03 is wide yet still tells the expected shares apart.
        for (int i = 0; i < size; i++)
            Assert.InRange(counts[$"e{i}"] / (double)n, shares[i] - 0.03, shares[i] + 0.03);
    }

    [Fact]
    public void Picks_from_nothing_or_with_negative_weights_are_refused()
    {
        SpineStatics.Reset(Seed);
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomTools.PickRandomOne(new List<int>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomTools.PickRandomOne(Array.Empty<int>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomTools.PickRandomOne(new List<int>(), new List<int> { 1 }));
        // The weights 3 and -1 still sum to 2, so a check of the total alone would not refuse
        // them.
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomTools.PickRandomOne(new[] { 1, 2 }, new[] { 3, -1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomTools.PickRandomIndex(0));
    }

    [Fact]
    public void Uniform_picks_reach_every_element_and_leave_the_container_alone()
    {
        SpineStatics.Reset(Seed);
        var array = new[] { 10, 20, 30, 40 };
        var seen = new HashSet<int>();
        // The chance of missing a given one of four elements in 400 even draws is 0.75 to the
        // power 400, which is practically zero.
        for (int i = 0; i < 400; i++) seen.Add(RandomTools.PickRandomOne(array));
        Assert.Equal(array.ToHashSet(), seen);
        Assert.Equal(new[] { 10, 20, 30, 40 }, array);
        Assert.All(Enumerable.Range(0, 400).Select(_ => RandomTools.PickRandomIndex(3)), i => Assert.InRange(i, 0, 2));
    }

    /// <summary>
    /// The amount asked for is clamped to the range 0 to n: asking for 9 of 5 gives 5, and asking
    /// for -2 gives none.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 9, 5)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 0, 0)]
    [InlineData(5, -2, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(1, 1, 1)]
    public void Subset_pick_returns_distinct_positions(int n, int ask, int expected)
    {
        SpineStatics.Reset(Seed);
        var array = Enumerable.Range(100, n).ToArray();
        var copy = array.ToArray();
        var picked = RandomTools.PickRandom(array, ask);
        Assert.Equal(expected, picked.Count);
        // The source values are all different, so distinct values prove distinct positions.
        Assert.Equal(expected, picked.Distinct().Count());
        Assert.All(picked, p => Assert.Contains(p, array));
        Assert.Equal(copy, array);
    }

    [Fact]
    public void Subset_pick_orders_are_all_reachable()
    {
        SpineStatics.Reset(Seed);
        var orders = new HashSet<string>();
        for (int i = 0; i < 600; i++) orders.Add(string.Join(",", RandomTools.PickRandom(new[] { 1, 2, 3 }, 3)));
        // Three elements have 3! = 6 orders. A pick that kept the source order would yield just
        // one.
        Assert.Equal(6, orders.Count);
    }
}
