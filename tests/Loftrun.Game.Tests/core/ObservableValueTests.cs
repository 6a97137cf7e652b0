/*
 * Pins the contract of the two observable cells: `ValueObservable`, held in memory, and
 * `PrefsValue`, which is backed by the `Prefs` store. A `PrefsValue` loads its entry at the first
 * read, notifying its observers, and afterwards answers from its own copy, while writes go through
 * to the store for the kinds it supports. The store tests therefore depend on the order of
 * creating, subscribing, writing and reading. Each boots a headless host with an empty scene
 * before it touches `Prefs`.
 */
namespace Loftrun.Game.Tests.core;

public class ValueObservableTests
{
    [Fact]
    public void Every_write_notifies_every_observer_in_subscription_order_even_when_the_value_is_unchanged()
    {
        var cell = new ValueObservable<int>(5);
        var log = new List<string>();
        cell.Subscribe(() => log.Add($"a{cell.Value}"));
        cell.Subscribe(() => log.Add($"b{cell.Value}"));

        // The cell already holds 5; the write must still produce a5 and b5.
        cell.Value = 5;
        cell.Value = 6;

        Assert.Equal(new[] { "a5", "b5", "a6", "b6" }, log);
    }

    [Fact]
    public void Subscribe_does_not_call_the_callback_and_a_callback_subscribed_twice_runs_twice()
    {
        var cell = new ValueObservable<string>("x");
        var calls = 0;
        // One delegate instance is subscribed twice, so a cell that dropped duplicates would count
        // 1 below.
        Action onChange = () => calls++;

        cell.Subscribe(onChange);
        cell.Subscribe(onChange);
        Assert.Equal(0, calls);
        Assert.Equal("x", cell.Value);

        cell.Value = "y";
        Assert.Equal(2, calls);
    }
}

public class PrefsValueTests
{
    private const string Key = "TestKey";

    [Fact]
    public void Absent_key_reads_the_default_and_the_store_stays_without_it_until_the_first_write()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        var cell = new PrefsValue<int>(Key, 0);
        var calls = 0;
        cell.Subscribe(() => calls++);

        Assert.Equal(0, cell.Value);
        Assert.Equal(1, calls); // the load notifies also when it finds the default
        // Loading the default must not write it back.
        Assert.False(Prefs.HasKey(Key));

        cell.Value = 3;
        Assert.Equal(2, calls);
        // The fallback of -1 differs from the cell's default and the written value, so a missing
        // entry cannot pass as a stored one.
        Assert.Equal(3, Prefs.GetInt(Key, -1));
    }

    [Fact]
    public void Creating_a_cell_does_not_touch_the_store()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        Prefs.SetInt(Key, 7);

        var cell = new PrefsValue<int>(Key, 0);
        // Changing the entry after construction shows when the load happens: a cell that read it
        // in its constructor would give 7.
        Prefs.SetInt(Key, 9);

        Assert.Equal(9, cell.Value);
    }

    [Fact]
    public void First_read_loads_the_stored_value_and_notifies_earlier_subscribers_once()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        Prefs.SetInt(Key, 7);
        var cell = new PrefsValue<int>(Key, 0);
        var seen = new List<int>();
        // Reading inside the notification must see the loaded value and must not load again.
        cell.Subscribe(() => seen.Add(cell.Value));

        Assert.Empty(seen);
        // This read loads 7 and runs the callback, whose own read must return at once; the next
        // read finds the value loaded and notifies nobody.
        Assert.Equal(7, cell.Value);
        Assert.Equal(7, cell.Value);
        Assert.Equal(new[] { 7 }, seen);
    }

    [Fact]
    public void A_write_before_the_first_read_is_stored_and_the_first_read_reloads_it_and_notifies_again()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        Prefs.SetInt(Key, 7);
        var cell = new PrefsValue<int>(Key, 0);
        var calls = 0;
        cell.Subscribe(() => calls++);

        // The write counts as one notification but does not mark the cell as loaded.
        cell.Value = 4;
        Assert.Equal(1, calls);
        Assert.Equal(4, Prefs.GetInt(Key, -1));

        // Being the first read, this loads the 4 just stored and notifies once more, hence 2
        // calls; the read after it adds none.
        Assert.Equal(4, cell.Value);
        Assert.Equal(2, calls);
        Assert.Equal(4, cell.Value);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_observer_reading_during_a_write_before_the_first_read_sees_the_written_value()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        Prefs.SetInt(Key, 7);
        var cell = new PrefsValue<int>(Key, 0);
        var seen = new List<int>();
        // The read loads from the store, so the store must already hold the write.
        cell.Subscribe(() => seen.Add(cell.Value));

        cell.Value = 4;

        // The nested read triggers a load that notifies as well, so the number of callbacks is
        // left open and only the value seen is pinned: 4, not the old 7.
        Assert.NotEmpty(seen);
        Assert.All(seen, v => Assert.Equal(4, v));
        Assert.Equal(4, cell.Value);
        Assert.Equal(4, Prefs.GetInt(Key, -1));
    }

    [Fact]
    public void Two_cells_on_one_key_are_independent_caches_of_the_entry()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        Prefs.SetInt(Key, 1);
        var first = new PrefsValue<int>(Key, 0);
        var second = new PrefsValue<int>(Key, 0);
        // This cell stays unread until after the write below, unlike the other two.
        var late = new PrefsValue<int>(Key, 0);
        Assert.Equal(1, first.Value);
        Assert.Equal(1, second.Value);

        first.Value = 5;

        Assert.Equal(1, second.Value); // already loaded: keeps its copy
        Assert.Equal(5, late.Value);   // not loaded yet: reads the entry as it is now
        Assert.Equal(5, Prefs.GetInt(Key, -1));
    }

    [Fact]
    public void Float_and_string_cells_write_through_to_their_own_entry_kinds_and_load_back()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });

        new PrefsValue<float>("f", 0f).Value = 2.5f;
        new PrefsValue<string>("s", "none").Value = "hello";

        Assert.Equal(2.5f, Prefs.GetFloat("f", -1f));
        Assert.Equal("hello", Prefs.GetString("s", "?"));
        // A fresh cell has no copy of its own, so the value must come from the store.
        Assert.Equal(2.5f, new PrefsValue<float>("f", 0f).Value);
        Assert.Equal("hello", new PrefsValue<string>("s", "none").Value);
        Assert.Equal("none", new PrefsValue<string>("absent", "none").Value);
    }

    [Fact]
    public void Writing_null_keeps_the_stored_string()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        var cell = new PrefsValue<string?>(Key, null);
        Assert.Null(cell.Value); // loaded now, so the reads below do not reload from the store

        cell.Value = "kept";
        // Null reaches the cell's copy but not the store, so the two differ from here on, and a
        // new cell on this key would load "kept".
        cell.Value = null;

        Assert.Null(cell.Value);
        Assert.Equal("kept", Prefs.GetString(Key, "?"));
    }

    [Fact]
    public void An_int_cell_survives_a_restart()
    {
        var folder = NewDataFolder();
        try
        {
            // The first host is disposed before the second opens the same folder, so the value can
            // only travel through the saved data.
            using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = folder }))
            {
                host.Boot(() => { });
                new PrefsValue<int>(Key, 0).Value = 12;
                Prefs.Save();
            }
            using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = folder }))
            {
                host.Boot(() => { });
                Assert.Equal(12, new PrefsValue<int>(Key, 0).Value);
            }
        }
        finally
        {
            // Runs after both hosts are disposed, also when an assert fails, so no test data stays
            // behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_bool_cell_is_never_stored_and_starts_again_at_its_default_after_a_restart()
    {
        var folder = NewDataFolder();
        try
        {
            using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = folder }))
            {
                host.Boot(() => { });
                var cell = new PrefsValue<bool>(Key, false);
                // The value lives only in this cell: it reads back as true, while the store gets
                // no entry, even after `Save`.
                cell.Value = true;
                Assert.True(cell.Value);
                Assert.False(Prefs.HasKey(Key));
                Prefs.Save();
            }
            using (var host = new HeadlessHost(new HeadlessOptions { DataDirectory = folder }))
            {
                host.Boot(() => { });
                Assert.False(new PrefsValue<bool>(Key, false).Value);
                Assert.False(Prefs.HasKey(Key));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Makes a uniquely named folder, so test runs cannot see each other's data; the caller must
    /// delete it.
    /// </summary>
    private static string NewDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "loftrun-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
