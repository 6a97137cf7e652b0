/*
 * Checks the seeded, static Random by drawing from it and looking at the values. Its state is
 * shared by all callers, so each test seeds it first and then sees the same sequence on each run.
 * Integer ranges leave out their maximum, while float ranges and value include both ends.
 */
namespace Loftrun.Engine.Tests.Services;

public sealed class RandomTests
{
    /// <summary>
    /// Seeds anew on each call, so two calls with the same seed must return equal arrays whatever
    /// was drawn before.
    /// </summary>
    private static int[] Draw(int seed, int count)
    {
        Random.InitState(seed);
        var values = new int[count];
        for (var i = 0; i < count; i++) values[i] = Random.Range(0, 1_000_000);
        return values;
    }

    [Fact]
    public void The_same_seed_repeats_the_sequence_and_another_seed_does_not()
    {
        Assert.Equal(Draw(42, 50), Draw(42, 50));
        Assert.NotEqual(Draw(42, 50), Draw(43, 50));
        Assert.Equal(Draw(0, 50), Draw(0, 50));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_never_returns_its_maximum_and_reaches_both_ends_of_small_ranges(int min, int maxExclusive)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = Random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // Subtracted as long: for int.MinValue to int.MaxValue an int would wrap to -1 and pass as
        // a small range. At most six values in 2000 draws leave no real chance of missing an end.
        if ((long)maxExclusive - min <= 6)
        {
            Assert.Contains(min, seen);
            Assert.Contains(maxExclusive - 1, seen);
        }
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_range_returns_min_for_an_empty_range(int min, int maxExclusive)
    {
        Random.InitState(7);
        // Equal and reversed bounds are both empty ranges and give min without an exception:
        // Range(4, 3) is 4.
        for (var i = 0; i < 20; i++) Assert.Equal(min, Random.Range(min, maxExclusive));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(3f, 3f)]
    [InlineData(5f, -5f)]
    public void Float_range_stays_within_both_ends(float a, float b)
    {
        Random.InitState(11);
        // The bounds may be given in either order, as in (5, -5), so they are sorted for the check
        // only.
        var (lo, hi) = (MathF.Min(a, b), MathF.Max(a, b));
        for (var i = 0; i < 5000; i++) Assert.InRange(Random.Range(a, b), lo, hi);
    }

    [Fact]
    public void Float_range_reaches_both_of_its_ends()
    {
        // value has 2^24 + 1 steps, so each end turns up a few times in 2^26 draws.
        Random.InitState(5);
        bool sawMin = false, sawMax = false;
        // Stops as soon as both ends have turned up, so the full 2^26 draws are only the upper
        // limit.
        for (var i = 0; i < 1 << 26 && !(sawMin && sawMax); i++)
        {
            var v = Random.Range(2f, 5f);
            sawMin |= v == 2f;
            sawMax |= v == 5f;
        }
        Assert.True(sawMin, "min never drawn");
        Assert.True(sawMax, "max never drawn");
    }

    [Fact]
    public void Value_covers_zero_to_one_inclusive_and_spreads_over_it()
    {
        Random.InitState(3);
        var buckets = new int[10];
        for (var i = 0; i < 20_000; i++)
        {
            var v = Random.value;
            Assert.InRange(v, 0f, 1f);
            // A value of exactly 1 would give index 10, so it is counted in the last bucket.
            buckets[Math.Min(9, (int)(v * 10))]++;
        }
        // 20,000 draws over 10 buckets average 2000 each; a fifth more or less is allowed.
        Assert.All(buckets, b => Assert.InRange(b, 1600, 2400));
    }
}
