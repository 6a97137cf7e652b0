/*
 * Pins the behaviour of the extension helpers: vector and colour conversions, number truncation,
 * dictionary lookup, random picks and subscriptions to observable cells. The tests share no state
 * of their own, but the random one seeds the global `Random`. The subscription tests count calls,
 * since what matters there is which writes run the action.
 */
namespace Loftrun.Game.Tests.core;

public class ExtensionsTests
{
    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(true, 1f, 3f)]
    public void ToVector2_takes_y_or_z_as_the_second_axis(bool zToY, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), new Vector3(1, 2, 3).ToVector2(zToY));
    }

    [Fact]
    public void Vector_conversions_place_the_components_on_the_named_axes()
    {
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).ToVector2());
        Assert.Equal(new Vector2(3, -4), new Vector2Int(3, -4).ToVector2());
        // The argument fills the axis the vector lacks: `ToVector3(5)` moves the old y to z and
        // puts 5 in y, while `ToVector3Z(5)` keeps x and y in place.
        Assert.Equal(new Vector3(1, 5, 2), new Vector2(1, 2).ToVector3(5));
        Assert.Equal(new Vector3(1, 2, 5), new Vector2(1, 2).ToVector3Z(5));
    }

    /// <summary>
    /// Negative inputs tell truncation from flooring: -2.7 gives -2, where a floor would give -3.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(-2.7f, -2)]
    [InlineData(0f, 0)]
    [InlineData(-0.2f, 0)]
    [InlineData(3f, 3)]
    [InlineData(-3f, -3)]
    [InlineData(2.999f, 2)]
    public void RoundSinged_drops_the_fraction_toward_zero(float number, int expected)
    {
        Assert.Equal(expected, number.RoundSinged());
    }

    [Fact]
    public void ToColor_unpacks_rgb_bytes_ignores_the_top_byte_and_sets_alpha_one()
    {
        var expected = new Color(1f, 128f / 255f, 0f, 1f);
        Assert.Equal(expected, 0xFF8000.ToColor());
        // The literal does not fit a signed int, so `unchecked` wraps it to a negative number; the
        // sign must not leak into the red channel.
        Assert.Equal(expected, unchecked((int)0xAAFF8000).ToColor());
        Assert.Equal(new Color(0f, 0f, 1f, 1f), 0x0000FF.ToColor());
    }

    [Fact]
    public void ToHex_gives_back_every_packed_24_bit_value()
    {
        // Covers all 16,777,216 values, because a channel divided by 255 and multiplied back could
        // land just below its integer and be truncated one too low.
        for (var packed = 0; packed <= 0xFFFFFF; packed++)
        {
            var back = Extensions.ToHex(packed.ToColor());
            // The message is built only on a mismatch, which keeps the long loop cheap.
            if (back != packed) Assert.Fail($"0x{packed:X6} came back as 0x{back:X6}");
        }
    }

    [Fact]
    public void ToHex_ignores_alpha_truncates_and_does_not_clamp()
    {
        Assert.Equal(0xFF8000, Extensions.ToHex(new Color(1f, 128f / 255f, 0f, 0f)));
        // 0.999 × 255 is about 254.7, which truncates to 254 (0xFE); rounding would give 0xFF.
        Assert.Equal(0xFE0000, Extensions.ToHex(new Color(0.999f, 0f, 0f)));
        // 2 × 255 = 510 needs nine bits, so the red value spills above the usual 24 bits.
        Assert.Equal(510 << 16, Extensions.ToHex(new Color(2f, 0f, 0f)));
    }

    [Fact]
    public void Get_returns_the_stored_value_or_the_type_default()
    {
        var numbers = new Dictionary<string, int> { ["one"] = 1 };
        var names = new Dictionary<int, string> { [1] = "one" };

        Assert.Equal(1, numbers.Get("one"));
        Assert.Equal(0, numbers.Get("absent"));
        Assert.Equal("one", names.Get(1));
        Assert.Null(names.Get(2));
    }

    [Fact]
    public void Random_picks_cover_every_index_and_stay_in_range()
    {
        // A fixed seed makes the picks, and so the coverage check below, repeatable.
        Random.InitState(42);
        var items = new List<string> { "a", "b", "c" };
        var seen = new int[items.Count];
        for (var i = 0; i < 300; i++)
        {
            var (index, item) = items.GetRandom();
            Assert.Equal(items[index], item);
            seen[index]++;
            Assert.Contains(items.GetRandomValue(), items);
            // Both index sources feed one tally, so `seen` shows that together they reach each
            // index, not that each does alone.
            seen[items.GetRandomIndex()]++;
        }
        Assert.All(seen, count => Assert.True(count > 0));
    }

    [Fact]
    public void GetRandomIndex_of_an_empty_collection_is_zero()
    {
        // Zero is not a valid index here, so a caller must check for an empty collection before
        // using the result.
        Assert.Equal(0, new List<int>().GetRandomIndex());
        Assert.Equal(0, Array.Empty<int>().GetRandomIndex());
    }

    [Fact]
    public void SubscribeAll_subscribes_the_action_to_every_cell()
    {
        var cells = new List<ValueObservable<int>> { new(0), new(0), new(0) };
        var calls = 0;
        cells.SubscribeAll(() => calls++);

        cells[2].Value = 1;
        cells[0].Value = 1;
        cells[0].Value = 2;

        Assert.Equal(3, calls);
    }

    [Fact]
    public void WhenAll_over_three_cells_with_one_true_runs_at_the_second_notification_only()
    {
        var cells = new List<ValueObservable<bool>> { new(false), new(true), new(false) };
        var calls = 0;
        cells.WhenAll(() => calls++);

        // Cell 2 is still false after this write, so nothing may run yet.
        cells[0].Value = true;
        Assert.Equal(0, calls);
        cells[2].Value = true;
        Assert.Equal(1, calls);
        // Rewriting true notifies again while all three cells are true, but the action must not
        // run a second time.
        cells[1].Value = true;
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WhenAll_never_runs_when_every_cell_is_already_true()
    {
        var cells = new List<ValueObservable<bool>> { new(true), new(true) };
        var calls = 0;
        cells.WhenAll(() => calls++);

        // These writes do notify, yet neither runs the action: cells that are true from the start
        // give it no occasion to run.
        cells[0].Value = true;
        cells[1].Value = true;

        Assert.Equal(0, calls);
    }

    [Fact]
    public void WhenEqual_runs_at_each_later_write_of_the_value_but_not_at_the_call()
    {
        var cell = new ValueObservable<int>(3);
        var calls = 0;
        cell.WhenEqual(3, () => calls++);
        Assert.Equal(0, calls);

        cell.Value = 4;
        Assert.Equal(0, calls);
        cell.Value = 3;
        Assert.Equal(1, calls);
        // Writing the value it already holds still notifies, so the action runs again.
        cell.Value = 3;
        Assert.Equal(2, calls);
    }
}
