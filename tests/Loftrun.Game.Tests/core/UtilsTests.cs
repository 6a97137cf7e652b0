namespace Loftrun.Game.Tests.core;

public class UtilsTests
{
    private static Vector2 P(float x, float y) => new(x, y);

    [Theory]
    // The two diagonals of the unit square, each line given in both directions and in both orders.
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f, 1f, 1f, 0.5f, 0.5f)]
    // The lines are infinite: the crossing may lie outside both segments.
    [InlineData(0f, 1f, 4f, 1f, 3f, -2f, 3f, 5f, 3f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 5f, 1f, 5f, 2f, 5f, 0f)]
    [InlineData(0f, 3f, 3f, 0f, 0f, 0f, 1f, 2f, 1f, 2f)]
    public void GetCrossPoint_finds_where_the_lines_meet(
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, float x, float y)
    {
        var p = Utils.GetCrossPoint(P(ax, ay), P(bx, by), P(cx, cy), P(dx, dy));
        Assert.Equal(x, p.X, 1e-5f);
        Assert.Equal(y, p.Y, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 2f)]       // parallel
    [InlineData(0f, 0f, 1f, 0f, 2f, 0f, 3f, 0f)]       // collinear
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1.00005f)] // nearly parallel
    public void GetCrossPoint_of_parallel_lines_fails(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        var e = Assert.Throws<ArgumentException>(() => Utils.GetCrossPoint(P(ax, ay), P(bx, by), P(cx, cy), P(dx, dy)));
        Assert.Equal("Lines are parallel", e.Message);
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 1f, -1f, 1f, 1f, true)]    // plain crossing
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 1f, 1f, false)]    // the second touches the first with an end
    [InlineData(1f, 0f, 1f, 1f, 0f, 0f, 2f, 0f, true)]     // the first touches the second with an end
    [InlineData(0f, 0f, 2f, 2f, 0f, 0f, 2f, 2f, true)]     // the same segment
    [InlineData(0f, 0f, 2f, 2f, 2f, 2f, 0f, 0f, true)]     // the same segment reversed
    [InlineData(0f, 0f, 2f, 2f, 1e-6f, 0f, 2f, 2f, true)]  // ends within 1e-10 squared distance count as equal
    [InlineData(0f, 0f, 1f, 0f, 2f, -1f, 2f, 1f, false)]   // the lines cross beyond the first segment
    [InlineData(2f, -1f, 2f, 1f, 0f, 0f, 1f, 0f, false)]   // the lines cross beyond the second segment
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, false)]    // parallel
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f, false)]    // collinear overlap
    public void IsLineCross_follows_the_side_tests(
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool expected)
    {
        Assert.Equal(expected, Utils.IsLineCross(P(ax, ay), P(bx, by), P(cx, cy), P(dx, dy)));
    }
}
