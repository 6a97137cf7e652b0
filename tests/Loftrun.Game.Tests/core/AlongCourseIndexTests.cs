/*
 * Checks `AlongCourseIndex`, which keeps items sorted by their place along the course and returns
 * a stretch as a half-open index range. `Build` fills an index from the shared `Course` table and
 * removes the named items, and `Within` turns a lookup into a string of names, so each test
 * compares plain text.
 */
namespace Loftrun.Game.Tests.core;

public class AlongCourseIndexTests
{
    // Added out of order, with two items at the same place.
    private static readonly (string name, float z)[] Course = [("e", 9f), ("a", 1f), ("c1", 3f), ("b", 2f), ("c2", 3f), ("d", 5f)];

    private static AlongCourseIndex<string> Build(params string[] removed)
    {
        var index = new AlongCourseIndex<string>();
        foreach (var (name, z) in Course) index.Add(name, z);
        // The assert makes a failed removal stop the test here, not show up later as a wrong list.
        foreach (var name in removed) Assert.True(index.Remove(Item(name), At(name)));
        return index;
    }

    // The index tells items apart by reference: the very string that was added.
    private static string Item(string name) => Course.First(c => c.name == name).name;

    /// <summary>
    /// Removal takes the item's place as well as the item, so both are looked up from the same row.
    /// </summary>
    private static float At(string name) => Course.First(c => c.name == name).z;

    private static string Within(AlongCourseIndex<string> index, float from, float to)
    {
        index.Within(from, to, out var first, out var end);
        // `Enumerable.Range` throws on a negative count, so `end` may not lie before `first`, even
        // for a reversed stretch such as 5 to 3.
        return string.Join(" ", Enumerable.Range(first, end - first).Select(i => index[i]));
    }

    [Theory]
    [InlineData(3f, 5f, "c1 c2 d")]
    [InlineData(-10f, 0.5f, "")]
    [InlineData(9f, 9f, "e")]
    [InlineData(9.5f, 100f, "")]
    [InlineData(-100f, 100f, "a b c1 c2 d e")]
    [InlineData(2.5f, 2.9f, "")]
    // An empty stretch turned the wrong way round finds nothing.
    [InlineData(5f, 3f, "")]
    public void Finds_the_items_of_a_stretch_ends_included_in_course_order(float from, float to, string expected)
    {
        Assert.Equal(expected, Within(Build(), from, to));
    }

    [Theory]
    [InlineData("c1", "a b c2 d e")]
    [InlineData("c2", "a b c1 d e")]
    [InlineData("e", "a b c1 c2 d")]
    [InlineData("a", "b c1 c2 d e")]
    public void Removing_takes_out_just_that_item(string removed, string left)
    {
        var index = Build(removed);
        Assert.Equal(left, Within(index, -100f, 100f));
        // A second removal finds nothing and must leave the other five of the six items alone.
        Assert.False(index.Remove(Item(removed), At(removed)));
        Assert.Equal(5, index.Count);
    }

    [Fact]
    public void An_item_added_after_a_lookup_takes_its_place_in_the_order()
    {
        var index = Build();
        Assert.Equal("a b", Within(index, 0f, 2f));
        index.Add("a2", 1.5f);
        // Removing c1 after a lookup must leave c2, which shares its place at 3.
        Assert.True(index.Remove(Item("c1"), 3f));
        Assert.Equal("a a2 b c2", Within(index, 0f, 4f));
    }
}
