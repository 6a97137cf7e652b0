/*
 * Checks that ReadOnlyDictionary is a live view of the dictionary it wraps: a write through it
 * throws and changes nothing, while a read shows whatever the owner has done since. Each test
 * builds its own inner dictionary, so only the table of write actions is shared, and the theory
 * picks from it by name.
 */
namespace Loftrun.Game.Tests.core;

public class ReadOnlyDictionaryTests
{
    /// <summary>
    /// Keyed by name because InlineData accepts constants but not delegates. A name without an
    /// entry here throws KeyNotFoundException, which fails the exact-type Throws check below.
    /// </summary>
    private static readonly Dictionary<string, Action<IDictionary<string, int>>> Writes = new()
    {
        ["Add(key, value)"] = d => d.Add("new", 1),
        ["Remove(key)"] = d => d.Remove("a"),
        ["indexer write"] = d => d["a"] = 9,
        ["Add(pair)"] = d => d.Add(new KeyValuePair<string, int>("new", 1)),
        ["Clear()"] = d => d.Clear(),
        ["Remove(pair)"] = d => d.Remove(new KeyValuePair<string, int>("a", 1)),
    };

    [Theory]
    [InlineData("Add(key, value)")]
    [InlineData("Remove(key)")]
    [InlineData("indexer write")]
    [InlineData("Add(pair)")]
    [InlineData("Clear()")]
    [InlineData("Remove(pair)")]
    public void Every_write_is_refused_and_leaves_the_wrapped_dictionary_unchanged(string write)
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        IDictionary<string, int> view = new ReadOnlyDictionary<string, int>(inner);

        var e = Assert.Throws<NotSupportedException>(() => Writes[write](view));

        Assert.Equal("This dictionary is read-only", e.Message);
        // Compares contents, so a write that changed the inner dictionary before throwing would
        // still be caught.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, inner);
    }

    [Fact]
    public void Reads_see_the_owners_later_changes()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(inner);

        inner["b"] = 2;
        inner["a"] = 10;

        Assert.Equal(2, view.Count);
        Assert.True(view.ContainsKey("b"));
        Assert.Equal(10, view["a"]);
        Assert.True(view.TryGetValue("b", out var b));
        Assert.Equal(2, b);
        Assert.False(view.TryGetValue("c", out _));
        Assert.Equal(new[] { "a", "b" }, view.Keys.OrderBy(k => k));
        // Sorted because a dictionary promises no order; the values 10 and 2 come out as 2, 10.
        Assert.Equal(new[] { 2, 10 }, view.Values.OrderBy(v => v));
        Assert.Equal(inner.OrderBy(p => p.Key), view.OrderBy(p => p.Key));
        // The cast selects the non-generic enumerator, a separate method from the one used above.
        Assert.Equal(2, ((System.Collections.IEnumerable)view).Cast<object>().Count());
        var hasNew = view.Contains(new KeyValuePair<string, int>("a", 10));
        // Contains matches key and value together, so the pair with the replaced value 1 is no
        // longer found.
        var hasOld = view.Contains(new KeyValuePair<string, int>("a", 1));
        Assert.True(hasNew);
        Assert.False(hasOld);
        // Get yields the default, 0 for int, where the indexer throws for a missing key.
        Assert.Equal(0, view.Get("c"));
    }

    [Fact]
    public void Reports_read_only_copies_out_and_forwards_missing_key_failures()
    {
        var view = new ReadOnlyDictionary<string, int>(new Dictionary<string, int> { ["a"] = 1 });
        var array = new KeyValuePair<string, int>[3];

        view.CopyTo(array, 1);

        Assert.True(((ICollection<KeyValuePair<string, int>>)view).IsReadOnly);
        Assert.Equal(new KeyValuePair<string, int>("a", 1), array[1]);
        Assert.Throws<KeyNotFoundException>(() => view["missing"]);
    }
}
