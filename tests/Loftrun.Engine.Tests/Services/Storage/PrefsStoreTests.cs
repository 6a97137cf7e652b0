/*
 * Tests PrefsStore directly, without an engine: the file format, typed keys, saving with a backup,
 * loading damaged files, failed saves and the folder lock. A typical test writes prefs.json or its
 * .bak by hand, opens a store, then checks the values, the captured log and the files in the
 * folder. Reopening is the usual proof that something reached the disk, since a store holds its
 * changes in memory until TrySave. Damaged content is expected under numbered prefs.json.bad-N
 * names, with the count of log lines checked as strictly as the values.
 */
using System.Text.Json;

namespace Loftrun.Engine.Tests.Services;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly TestFolder _folder = new();
    /// <summary>
    /// Collects what the store logs during the test, so the number of errors can be asserted as
    /// well as their text.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Unlocked by default, so tests that are not about the lock do not depend on it.
    /// </summary>
    private PrefsStore Open(bool lockDirectory = false) => new(_folder.Path, lockDirectory);

    /// <summary>
    /// Disposes the old store first, then reads the files afresh. Disposing does not save, so
    /// changes made since the last TrySave are lost; the tests rely on that to tell memory from
    /// disk.
    /// </summary>
    private PrefsStore Reopen(PrefsStore store)
    {
        store.Dispose();
        return Open();
    }

    private string MainPath => _folder.File("prefs.json");

    [Fact]
    public void Saved_values_come_back_in_the_exact_file_format_and_key_order()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 2);
        store.SetString("Name", "Ada \"the\" runner");
        store.SetFloat("Volume", 0.1f);
        store.SetInt("Coins", -7);
        store.SetInt("CurrentLevel", 3); // same type: keeps its place
        store.TrySave();

        using var doc = JsonDocument.Parse(File.ReadAllText(MainPath));
        // Compared as ordered sequences, so the order of the sections is part of the format, as is
        // the order of the keys below.
        Assert.Equal(new[] { "ints", "floats", "strings" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "CurrentLevel:3", "Coins:-7" },
            doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => $"{p.Name}:{p.Value.GetInt32()}"));
        // 0.1 has no exact binary form, so equality here shows that the written text reads back as
        // the very same float.
        Assert.Equal(0.1f, doc.RootElement.GetProperty("floats").GetProperty("Volume").GetSingle());
        Assert.Equal("Ada \"the\" runner", doc.RootElement.GetProperty("strings").GetProperty("Name").GetString());

        store = Reopen(store);
        Assert.Equal(3, store.GetInt("CurrentLevel", 0));
        Assert.Equal(-7, store.GetInt("Coins", 0));
        Assert.Equal(0.1f, store.GetFloat("Volume", 0f));
        Assert.Equal("Ada \"the\" runner", store.GetString("Name", ""));
        // The order of insertion survives the round trip through the file.
        Assert.Equal(new[] { "CurrentLevel", "Coins" }, store.Ints.Keys);
        Assert.Equal(MainPath, store.LoadedFrom);
        store.Dispose();
    }

    [Fact]
    public void A_key_holds_one_type_and_moves_to_the_end_of_its_new_section()
    {
        var store = Open();
        store.SetString("Best", "none");
        store.SetInt("A", 1);
        // Changing the type removes the string and appends the key to the ints, after "A",
        // although "Best" was set first.
        store.SetInt("Best", 40);
        // Asking for the old type gives the fallback; the stored 40 is not converted to text.
        Assert.Equal("fallback", store.GetString("Best", "fallback"));
        Assert.Equal(40, store.GetInt("Best", 0));
        Assert.Equal(new[] { "A", "Best" }, store.Ints.Keys);
        Assert.Empty(store.Strings);

        store.SetFloat("Best", 1.5f);
        // The key has now left the ints as well, and 1.5 is not rounded to an int.
        Assert.Equal(-1, store.GetInt("Best", -1));
        Assert.Equal(1.5f, store.GetFloat("Best", 0f));
        store.TrySave();

        store = Reopen(store);
        Assert.Equal(new[] { "A" }, store.Ints.Keys);
        Assert.Equal(new[] { "Best" }, store.Floats.Keys);
        store.Dispose();
    }

    [Fact]
    public void Fallbacks_HasKey_DeleteKey_and_DeleteAll_reach_the_file_only_when_saved()
    {
        var store = Open();
        Assert.Equal(5, store.GetInt("Missing", 5));
        Assert.Equal(2.5f, store.GetFloat("Missing", 2.5f));
        Assert.Equal("x", store.GetString("Missing", "x"));
        Assert.False(store.HasKey("Missing"));

        store.SetInt("Keep", 1);
        store.SetInt("Drop", 2);
        store.TrySave();
        store.DeleteKey("Drop");
        Assert.False(store.HasKey("Drop"));
        // A deletion counts as a change and needs a save just as a new value does.
        Assert.True(store.HasUnsavedChanges);

        // Not saved yet: a fresh store still sees both.
        store = Reopen(store);
        // The deletion existed only in the disposed store, so it has to be repeated and saved to
        // last.
        Assert.True(store.HasKey("Drop"));
        store.DeleteKey("Drop");
        store.TrySave();
        store = Reopen(store);
        Assert.False(store.HasKey("Drop"));
        Assert.True(store.HasKey("Keep"));

        store.DeleteAll();
        Assert.False(store.HasKey("Keep"));
        store.TrySave();
        store = Reopen(store);
        Assert.Empty(store.Ints);
        store.Dispose();
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_bak_and_an_unchanged_store_writes_nothing()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 1);
        store.TrySave();
        // The first save has no earlier file to keep.
        Assert.False(File.Exists(MainPath + ".bak"));
        store.SetInt("CurrentLevel", 2);
        store.TrySave();
        // The second save turned the file with level 1 into the backup and wrote level 2 as the
        // main file.
        Assert.Contains("\"CurrentLevel\": 1", File.ReadAllText(MainPath + ".bak"));
        Assert.Contains("\"CurrentLevel\": 2", File.ReadAllText(MainPath));

        // Setting the value it already holds changes nothing, so the backup keeps level 1.
        store.SetInt("CurrentLevel", 2);
        Assert.False(store.HasUnsavedChanges);
        store.TrySave();
        // Had the unchanged store been written again, the backup would now hold level 2.
        Assert.Contains("\"CurrentLevel\": 1", File.ReadAllText(MainPath + ".bak"));
        // The temporary file of a save does not stay behind.
        Assert.DoesNotContain("prefs.json.tmp", _folder.Names());
        store.Dispose();
    }

    [Fact]
    public void A_store_without_a_folder_keeps_values_in_memory_only()
    {
        // A lock is asked for, but without a folder there is nothing to lock, and the store still
        // opens.
        using var store = new PrefsStore(null, lockDirectory: true);
        store.SetInt("CurrentLevel", 4);
        // True although nothing is written, so callers need no special case for a store in memory.
        Assert.True(store.TrySave());
        Assert.Equal(4, store.GetInt("CurrentLevel", 0));
        Assert.Null(store.FilePath);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_floats_are_refused_when_set_rather_than_breaking_the_save(float value)
    {
        using var store = Open();
        // JSON numbers cannot express NaN or infinity, so one such value would make the later save
        // fail for all keys. It is rejected before it is stored, as the next line checks.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("Speed", value));
        Assert.False(store.HasKey("Speed"));
    }

    /// <summary>
    /// A null file is not created at all, whereas "" is an empty file and counts as damage. If the
    /// main file is valid JSON with an unusable value, the backup is not consulted: Coins 2 with
    /// CurrentLevel true gives -1, not the backup's 1. Only a main file that is missing or
    /// unreadable as a whole falls back. 99999999999 is above the int maximum of 2147483647 and
    /// 1e39 is above the float maximum of about 3.4e38, so both are refused.
    /// </summary>
    public static TheoryData<string?, string?, int, int> LoadCases => new()
    {
        // main file, backup, expected CurrentLevel (-1: empty store), files set aside
        { """{"ints": {"CurrentLevel": 2}}""", """{"ints": {"CurrentLevel": 1}}""", 2, 0 },
        { null, """{"ints": {"CurrentLevel": 1}}""", 1, 0 },
        { "{}", null, -1, 0 },
        { "{\"ints\": {\"CurrentLev", """{"ints": {"CurrentLevel": 1}}""", 1, 1 },
        { "", null, -1, 1 },
        { "  \n", null, -1, 1 },
        { "\u0001\u0002garbage", null, -1, 1 },
        { "[1, 2]", null, -1, 1 },
        { "garbage", "also garbage", -1, 2 },
        // A value that cannot be used costs only itself: the rest is read, the file as it was is copied aside.
        { """{"ints": [1]}""", null, -1, 1 },
        { """{"ints": {"CurrentLevel": "two"}}""", null, -1, 1 },
        { """{"ints": {"CurrentLevel": 2.5}}""", null, -1, 1 },
        { """{"ints": {"CurrentLevel": 99999999999}}""", null, -1, 1 },
        { """{"ints": {"CurrentLevel": 1e10}}""", null, -1, 1 },
        { """{"ints": {"CurrentLevel": 2}, "floats": {"Volume": "loud"}}""", null, 2, 1 },
        { """{"ints": {"CurrentLevel": 2}, "floats": {"Volume": 1e39}}""", null, 2, 1 },
        { """{"ints": {"CurrentLevel": 2}, "strings": {"Name": null}}""", null, 2, 1 },
        { """{"ints": {"CurrentLevel": 2}, "strings": {"Name": [[[[[["deep"]]]]]]}}""", null, 2, 1 },
        { """{"ints": {"CurrentLevel": 2}, "bools": {}}""", null, 2, 1 },
        { """{"ints": {"CurrentLevel": 2}, "floats": 7}""", null, 2, 1 },
        { """{"ints": {"CurrentLevel": 2}, "strings": {"CurrentLevel": "2"}}""", null, 2, 1 },
        { """{"ints": {"Coins": 2, "CurrentLevel": true}}""", """{"ints": {"CurrentLevel": 1}}""", -1, 1 },
        // Whole numbers written another way are whole numbers.
        { """{"ints": {"CurrentLevel": 2e0}}""", null, 2, 0 },
        { """{"ints": {"CurrentLevel": 3.0}}""", null, 3, 0 },
        // A section written twice is read as one.
        { """{"ints": {"CurrentLevel": 2}, "ints": {"Coins": 2}}""", null, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Start_reads_the_main_file_else_the_backup_and_sets_what_cannot_be_read_aside(string? main, string? backup, int expectedLevel, int setAside)
    {
        if (main != null) File.WriteAllText(MainPath, main);
        if (backup != null) File.WriteAllText(MainPath + ".bak", backup);

        using var store = Open();

        // -1 as the fallback tells a missing key from a stored level, as no case stores -1.
        Assert.Equal(expectedLevel, store.GetInt("CurrentLevel", -1));
        var bad = _folder.Names("prefs.json.bad-*");
        Assert.Equal(setAside, bad.Length);
        // One error per file set aside: two when both the main file and the backup are garbage.
        Assert.Equal(setAside, _log.Errors.Length);
        if (setAside > 0)
        {
            // In every case with damage the main file is damaged, and it takes number 1 even when
            // the backup is bad too.
            Assert.Equal(main, File.ReadAllText(_folder.File("prefs.json.bad-1")));
            Assert.Contains(MainPath, _log.Errors[0].Message);
            Assert.Contains("prefs.json.bad-1", _log.Errors[0].Message);
        }
        // File content may hold line breaks, yet a message has to stay on one line of the log.
        Assert.All(_log.Errors, e => Assert.DoesNotContain('\n', e.Message));
    }

    [Fact]
    public void One_bad_value_costs_only_itself_and_the_next_save_writes_the_file_without_it()
    {
        // Two values have the wrong type, ShowFps and Volume. Window.Width looks odd but is
        // usable: 1e9 is the whole number 1000000000, which fits an int.
        const string stored = """
            {
              "ints": {"CurrentLevel": 5, "Coins": 1234, "Settings.ShowFps": "yes", "Window.Width": 1e9},
              "floats": {"Settings.Volume": "abc", "Settings.Music": 0.25},
              "strings": {"Name": "Ada"}
            }
            """;
        File.WriteAllText(MainPath, stored);

        var store = Open();

        Assert.Equal(MainPath, store.LoadedFrom);
        Assert.Equal(5, store.GetInt("CurrentLevel", 1));
        Assert.Equal(1234, store.GetInt("Coins", 0));
        Assert.Equal(1_000_000_000, store.GetInt("Window.Width", 0));
        Assert.Equal(0.25f, store.GetFloat("Settings.Music", 1f));
        Assert.Equal("Ada", store.GetString("Name", ""));
        // A refused value is absent, not zero, so the caller's own fallback applies, as with 0.8
        // on the next line.
        Assert.False(store.HasKey("Settings.ShowFps"));
        Assert.Equal(0.8f, store.GetFloat("Settings.Volume", 0.8f));
        // One line naming both values, the file and the copy that keeps them.
        var error = Assert.Single(_log.Errors);
        Assert.Contains("2 values", error.Message);
        Assert.Contains("\"Settings.ShowFps\" holds a string \"yes\"", error.Message);
        Assert.Contains("\"Settings.Volume\" holds a string \"abc\"", error.Message);
        Assert.Contains(MainPath, error.Message);
        Assert.Contains("prefs.json.bad-1", error.Message);
        Assert.Equal(stored, File.ReadAllText(_folder.File("prefs.json.bad-1")));
        // The main file stays until it is replaced, so a crash now loses nothing.
        Assert.Equal(stored, File.ReadAllText(MainPath));

        // Nothing was set since loading. The store counts as changed because its values differ
        // from the file, so the next save replaces the file with one that lacks the bad values.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.TrySave());
        store = Reopen(store);
        Assert.Equal(5, store.GetInt("CurrentLevel", 1));
        Assert.Equal(1234, store.GetInt("Coins", 0));
        // The saved file held only usable values, so loading it leaves nothing to write.
        Assert.False(store.HasUnsavedChanges);
        store.Dispose();
        // Read cleanly the second time: no new line, no new copy.
        Assert.Single(_log.Errors);
        Assert.Equal(new[] { "prefs.json.bad-1" }, _folder.Names("prefs.json.bad-*"));
    }

    [Fact]
    public void Many_bad_values_are_named_in_one_short_line()
    {
        var bad = string.Join(", ", Enumerable.Range(0, 200).Select(i => $"\"Bad{i}\": \"x\""));
        // With three dollar signs only triple braces insert a value, so the single and double
        // braces of the JSON stay literal.
        File.WriteAllText(MainPath, $$$"""{"ints": {"CurrentLevel": 3, {{{bad}}}}}""");

        using var store = Open();

        Assert.Equal(3, store.GetInt("CurrentLevel", 1));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("200 values", error.Message);
        // Five names are listed, Bad0 to Bad4, and 200 - 5 = 195 are only counted.
        Assert.Contains("and 195 more", error.Message);
        // The closing quote belongs to the search text; it keeps names such as Bad50 from
        // matching.
        Assert.DoesNotContain("Bad5\"", error.Message);
        Assert.True(error.Message.Length < 1000, error.Message);
    }

    [ImmutableFileFact]
    public void A_file_with_a_bad_value_that_cannot_be_copied_aside_is_never_overwritten()
    {
        const string stored = """{"ints": {"CurrentLevel": 5, "Settings.ShowFps": "yes"}}""";
        File.WriteAllText(MainPath, stored);
        // Nothing can be made in the folder.
        ImmutableFile.Set(_folder.Path, true);
        PrefsStore store;
        try
        {
            store = Open();
        }
        finally
        {
            // Cleared before the checks, so the refusal to save below comes from the store itself
            // and not from the folder. It also has to be cleared for the test folder to be
            // deleted.
            ImmutableFile.Set(_folder.Path, false);
        }
        Assert.Equal(5, store.GetInt("CurrentLevel", 1));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("cannot be copied aside", error.Message);
        store.SetInt("CurrentLevel", 6);
        // The folder is writable again, but the main file holds the only copy of the bad value, so
        // the store keeps refusing to replace it.
        Assert.False(store.TrySave());
        store.Dispose();
        Assert.Equal(stored, File.ReadAllText(MainPath));
        Assert.Empty(_folder.Names("prefs.json.bad-*"));
    }

    [Fact]
    public void Values_recovered_from_the_backup_get_a_main_file_again_and_bad_files_are_never_overwritten()
    {
        // Number 1 is already taken, so the new damage has to go to number 2.
        File.WriteAllText(_folder.File("prefs.json.bad-1"), "older damage");
        File.WriteAllText(MainPath, "new damage");
        File.WriteAllText(MainPath + ".bak", """{"ints": {"CurrentLevel": 5}}""");

        var store = Open();
        Assert.Equal(5, store.GetInt("CurrentLevel", 0));
        Assert.Equal("older damage", File.ReadAllText(_folder.File("prefs.json.bad-1")));
        Assert.Equal("new damage", File.ReadAllText(_folder.File("prefs.json.bad-2")));
        // A file that is unreadable as a whole is moved aside, while one with a few bad values is
        // copied and stays in place.
        Assert.False(File.Exists(MainPath));

        // The recovered values exist only in the backup, so they count as unsaved until a main
        // file is written.
        Assert.True(store.HasUnsavedChanges);
        store.TrySave();
        store = Reopen(store);
        Assert.Equal(MainPath, store.LoadedFrom);
        Assert.Equal(5, store.GetInt("CurrentLevel", 0));
        store.Dispose();

        File.WriteAllText(MainPath, "third damage");
        Open().Dispose();
        // Each damaged file gets the next free number and the earlier ones are kept.
        Assert.Equal(new[] { "prefs.json.bad-1", "prefs.json.bad-2", "prefs.json.bad-3" }, _folder.Names("prefs.json.bad-*"));
        Assert.Equal("third damage", File.ReadAllText(_folder.File("prefs.json.bad-3")));
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("garbage", "could not be read")]
    public void Values_read_from_the_backup_are_logged_as_such(string? main, string why)
    {
        // Null leaves the main file out, which gives the "is missing" reason; garbage gives the
        // other one.
        if (main != null) File.WriteAllText(MainPath, main);
        File.WriteAllText(MainPath + ".bak", """{"ints": {"CurrentLevel": 4}}""");

        using var store = Open();

        Assert.Equal(4, store.GetInt("CurrentLevel", 0));
        // Reading from the backup is a warning of its own, separate from the error logged for a
        // damaged main file.
        var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(MainPath + ".bak", line.Message);
        Assert.Contains(why, line.Message);
    }

    [Fact]
    public void A_failed_save_is_logged_once_and_stays_pending_for_the_next_one()
    {
        var store = Open();
        store.SetInt("CurrentLevel", 3);
        // The data folder vanished under the running game.
        Directory.Delete(_folder.Path, recursive: true);
        Assert.False(store.TrySave());
        // A new change after a failure must not bring a second error line: three failed saves, one
        // message.
        store.SetInt("CurrentLevel", 4);
        Assert.False(store.TrySave());
        Assert.False(store.TrySave());
        var error = Assert.Single(_log.Errors);
        Assert.Contains(MainPath, error.Message);
        Assert.True(store.HasUnsavedChanges);

        // The folder is made again by the test. The next save needs no new change, since the
        // failed ones left the values pending.
        Directory.CreateDirectory(_folder.Path);
        Assert.True(store.TrySave());
        // Success after a failure is logged too, so the log shows that the trouble is over.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("again"));
        store = Reopen(store);
        Assert.Equal(4, store.GetInt("CurrentLevel", 0));
        store.Dispose();
        Assert.Single(_log.Errors);
    }

    [Theory]
    [InlineData("prefs.json", true)]
    [InlineData("prefs.json.bak", true)]
    [InlineData("prefs.json.tmp", true)]
    [InlineData("prefs.json", false)]
    [InlineData("prefs.json.bak", false)]
    [InlineData("prefs.json.tmp", false)]
    public void A_folder_in_the_way_of_the_store_is_moved_aside_with_one_line_and_saving_goes_on(string name, bool beforeStart)
    {
        var folder = _folder.File(name);
        // The file inside shows later that the folder was moved with its contents and not emptied
        // or replaced.
        void MakeFolder()
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "keep.txt"), "mine");
        }
        // Both files are written except the one whose name the folder takes. With the folder at
        // prefs.json, the store has only the backup, level 1, to start from.
        if (name != "prefs.json.bak") File.WriteAllText(MainPath + ".bak", """{"ints": {"CurrentLevel": 1}}""");
        if (name != "prefs.json") File.WriteAllText(MainPath, """{"ints": {"CurrentLevel": 2}}""");
        if (beforeStart) MakeFolder();

        var store = Open();
        if (!beforeStart)
        {
            // Saved once, then something made a folder there.
            store.SetInt("Coins", 1);
            Assert.True(store.TrySave());
            // A folder cannot be made where a file of that name exists. After a good save this
            // applies to the main file and the backup, but not to the temporary file.
            if (File.Exists(folder)) File.Delete(folder);
            MakeFolder();
        }
        store.SetInt("CurrentLevel", 4);
        Assert.True(store.TrySave());
        // The second save shows that the way is clear for good: it has to succeed without another
        // error line.
        store.SetInt("CurrentLevel", 5);
        Assert.True(store.TrySave());

        var error = Assert.Single(_log.Errors);
        Assert.Contains(folder, error.Message);
        Assert.Contains("folder", error.Message);
        // The name is built from prefs.json whichever of the three names was blocked.
        Assert.Contains("prefs.json.bad-1", error.Message);
        Assert.Equal("mine", File.ReadAllText(_folder.File("prefs.json.bad-1/keep.txt")));
        store = Reopen(store);
        Assert.Equal(MainPath, store.LoadedFrom);
        Assert.Equal(5, store.GetInt("CurrentLevel", 0));
        store.Dispose();
        Assert.Single(_log.Errors);
    }

    [ImmutableFileFact]
    public void A_store_that_cannot_be_replaced_is_reported_once_with_the_reason_and_saved_when_it_can_be()
    {
        File.WriteAllText(MainPath, """{"ints": {"CurrentLevel": 2}}""");
        var store = Open();
        // Set after opening, so loading works and only replacing the file fails.
        ImmutableFile.Set(MainPath, true);
        try
        {
            // Four different values and four failed saves, but a single error line; the last
            // value, 6, is the one that must survive.
            for (var level = 3; level <= 6; level++)
            {
                store.SetInt("CurrentLevel", level);
                Assert.False(store.TrySave());
            }
            var error = Assert.Single(_log.Errors);
            Assert.Contains(MainPath, error.Message);
            // The reason as the system gives it (EPERM).
            Assert.Matches("(denied|not permitted)", error.Message);
            Assert.True(store.HasUnsavedChanges);
        }
        finally
        {
            // Has to be undone even when an assertion fails, or the test folder could not be
            // deleted.
            ImmutableFile.Set(MainPath, false);
        }
        // Nothing is set in between: the pending value alone makes this save write.
        Assert.True(store.TrySave());
        store = Reopen(store);
        Assert.Equal(6, store.GetInt("CurrentLevel", 0));
        store.Dispose();
    }

    [Fact]
    public void The_lock_refuses_a_second_store_until_the_first_is_disposed()
    {
        // The first store has to stay open, because its lifetime is the lifetime of the lock.
        var first = Open(lockDirectory: true);
        // The lock also works within one process, not only between two.
        var e = Assert.Throws<DataFolderInUseException>(() => Open(lockDirectory: true));
        Assert.Equal($"Another instance is already running with the data folder {_folder.Path}.", e.Message);

        // Without locking a store opens anyway.
        Open(lockDirectory: false).Dispose();

        // Disposing releases the lock at once, so the next store can take it with no wait.
        first.Dispose();
        Open(lockDirectory: true).Dispose();
    }
}
