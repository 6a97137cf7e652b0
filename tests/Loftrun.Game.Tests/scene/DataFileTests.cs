/*
 * Damages copies of the game's assets in one chosen way each and checks the wording of the
 * AssetException that refuses them. Most tests make an AssetsCopy, change it, and then call
 * LoadError, which loads the whole copy, so the change has to come first. Each test owns its
 * folder, which keeps the shipped assets untouched and the tests independent of each other. The
 * texts searched for are quoted from the shipped files, so changing a shipped value such as a
 * speed means changing the case that quotes it. The tests of hill and ground heights need no
 * folder: Level hands JSON straight to LevelReader.
 */
namespace Loftrun.Game.Tests.scene;

/// <summary>Broken designers' data is refused at load with one error naming the file and the field.</summary>
public class DataFileTests
{
    /// <summary>A copy of the shipped assets in a folder of its own, removed afterwards.</summary>
    private sealed class AssetsCopy : IDisposable
    {
        /// <summary>
        /// Root has to be set before the loop, which builds each target path from it. The new Guid
        /// gives each copy a folder of its own, so File.Copy, which refuses to overwrite, meets no
        /// earlier file.
        /// </summary>
        public AssetsCopy()
        {
            Root = Path.Combine(Path.GetTempPath(), "loftrun-assets-" + Guid.NewGuid().ToString("N"));
            foreach (var file in Directory.GetFiles(TestGame.AssetsRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(TestGame.AssetsRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Root { get; }

        /// <summary>
        /// Replaces the first occurrence only; later ones stay as they are, so a text that occurs
        /// more than once must be meant at its first place.
        /// </summary>
        public void Edit(string relative, string find, string replace)
        {
            var path = Path.Combine(Root, relative);
            var text = File.ReadAllText(path);
            // Without this check a text no longer in the file would give an index of -1 and an
            // obscure slicing error; here the failure shows the text that was sought.
            Assert.Contains(find, text);
            var i = text.IndexOf(find, StringComparison.Ordinal);
            File.WriteAllText(path, text[..i] + replace + text[(i + find.Length)..]);
        }

        /// <summary>
        /// Assert.Throws wants exactly AssetException: a load that succeeds, or fails with another
        /// exception type such as a raw JSON error, fails the test.
        /// </summary>
        public string LoadError() => Assert.Throws<AssetException>(() => GameAssets.Load(Root)).Message;

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// The second value is refused whether it differs from the first (speed 8.5 and 4) or repeats
    /// it (MoveSpeed 9.0 twice). The path in the message leads through objects and lists, and list
    /// entries count from 0, so pieces[1] is the second piece.
    /// </summary>
    [Theory]
    [InlineData("config/runner.json", "\"speed\": 8.5,", "\"speed\": 8.5, \"speed\": 4,", "config/runner.json: field 'character.speed': is written twice in the same object")]
    [InlineData("config/data.json", "\"MoveSpeed\": 9.0,", "\"MoveSpeed\": 9.0, \"MoveSpeed\": 9.0,", "config/data.json: field 'MoveSpeed': is written twice")]
    [InlineData("config/ui.json", "\"matchWidthOrHeight\": 0.5,", "\"matchWidthOrHeight\": 0.5, \"colors\": {},", "config/ui.json: field 'colors': is written twice")]
    [InlineData("levels/01-first-flight.json", "\"color\": \"red\"", "\"color\": \"red\", \"color\": \"blue\"", "levels/01-first-flight.json: field 'pieces[1].color': is written twice")]
    [InlineData("config/poses.json", "\"period\": 2.4,", "\"period\": 2.4, \"period\": 1,", "config/poses.json: field 'runner.states.Idle.period': is written twice")]
    public void A_field_written_twice_is_refused_naming_it(string file, string find, string replace, string message)
    {
        using var assets = new AssetsCopy();
        assets.Edit(file, find, replace);
        Assert.StartsWith(message, assets.LoadError());
    }

    /// <summary>
    /// 1e300 is valid JSON but does not fit a float, so it is refused as a number before any range
    /// is looked at. 3e9 does fit, reaches the range check and is printed there in full as
    /// 3000000000.
    /// </summary>
    [Theory]
    // A canvas of no size shows only sky and the game never starts.
    [InlineData("config/game.json", "\"referenceResolution\": [1080, 1920]", "\"referenceResolution\": [0, 0]", "config/game.json: field 'ui.referenceResolution': x 0 is out of range (16 to 16384)")]
    [InlineData("config/game.json", "\"referenceResolution\": [1080, 1920]", "\"referenceResolution\": [1080, 1e300]", "config/game.json: field 'ui.referenceResolution': expected a list of 2 numbers")]
    [InlineData("config/game.json", "\"speed\": 1900.0", "\"speed\": 1e300", "config/game.json: field 'coinFlight.speed': expected a number (this one is too large)")]
    // Clouds of no width, or stepping back, would fill a line for ever.
    [InlineData("config/scenery.json", "\"size\": [9, 3, 6]", "\"size\": [0, 3, 6]", "config/scenery.json: field 'clouds.size': x 0 is out of range (1 to 1000)")]
    [InlineData("config/scenery.json", "\"inLineMinOffset\": [4, -3]", "\"inLineMinOffset\": [-20, -3]", "config/scenery.json: field 'clouds.inLineMinOffset': x -20 is below 0")]
    [InlineData("config/scenery.json", "\"height\": [14, 34]", "\"height\": [34, 14]", "config/scenery.json: field 'skyClouds.height': the least (34) is above the most (14)")]
    [InlineData("config/scenery.json", "\"position\": [0, -9, -40]", "\"position\": [0, -9, 3e9]", "config/scenery.json: field 'clouds.position': z 3000000000 is out of range (-100000 to 100000)")]
    public void A_number_outside_what_the_game_can_use_is_refused_naming_file_and_field(string file, string find, string replace, string message)
    {
        using var assets = new AssetsCopy();
        assets.Edit(file, find, replace);
        Assert.StartsWith(message, assets.LoadError());
    }

    [Theory]
    [InlineData("config/data.json", "\"$schema\": \"../schema/config-data.schema.json\"", "\"$schema\": 3", "config/data.json: field '$schema': expected a text")]
    [InlineData("config/poses.json", "\"$schema\": \"../schema/config-poses.schema.json\"", "\"$schema\": [\"a\"]", "config/poses.json: field '$schema': expected a text")]
    [InlineData("levels/03-twin-peaks.json", "\"$schema\": \"../schema/level.schema.json\"", "\"$schema\": {}", "levels/03-twin-peaks.json: field '$schema': expected a text")]
    // Only the top of a file names its schema; further in, the key is a misspelt field like any other.
    [InlineData("config/game.json", "\"fog\": {", "\"fog\": { \"$schema\": \"x\",", "config/game.json: field 'fog.$schema': is not a known field")]
    [InlineData("levels/03-twin-peaks.json", "{ \"type\": \"gap\",", "{ \"$schema\": \"x\", \"type\": \"gap\",", "levels/03-twin-peaks.json: field 'pieces[14].$schema': is not a known field")]
    public void A_schema_key_is_a_text_at_the_top_of_a_file_and_refused_elsewhere(string file, string find, string replace, string message)
    {
        using var assets = new AssetsCopy();
        assets.Edit(file, find, replace);
        Assert.StartsWith(message, assets.LoadError());
    }

    /// <summary>
    /// The poses file maps model names to their poses at its top, so its schema key sits among the
    /// models and must not be read as one of them.
    /// </summary>
    [Fact]
    public void The_schema_key_of_a_file_whose_top_is_a_map_is_not_one_of_its_entries()
    {
        // Makes sure the shipped file really has the key; without it the comparison below would
        // pass and prove nothing.
        Assert.Contains(AssetFile.SchemaKey, File.ReadAllText(Path.Combine(TestGame.AssetsRoot, PoseLibrary.Schema.Path)));
        Assert.Equal(PoseLibrary.Needed.Keys.Order(), TestGame.Assets.Poses.Keys.Order());
    }

    /// <summary>Level 1 rewritten past one of the limits that keep a level quick to read and build.</summary>
    public static TheoryData<string, string> OversizedLevels => new()
    {
        { "entries", "levels/01-first-flight.json: field 'pieces': has 10" },
        { "coins", "levels/01-first-flight.json: field 'pieces': makes 5" },
        { "bytes", "levels/01-first-flight.json: is larger than the 262144 bytes a file of its kind may hold" },
        { "utf-8", "levels/01-first-flight.json: is not UTF-8 text (byte " },
    };

    /// <summary>
    /// The expected messages for entries and coins stop inside a number, because the total also
    /// counts what the shipped level already holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(OversizedLevels))]
    public void A_level_past_its_limits_or_not_utf8_is_refused_in_one_line(string fault, string message)
    {
        using var assets = new AssetsCopy();
        var path = Path.Combine(assets.Root, "levels", "01-first-flight.json");
        const string Finish = "{ \"type\": \"finishLine\"";
        switch (fault)
        {
            case "entries":
                // The 1001 added pieces are over the limit of 1000 by themselves, whatever else
                // the level holds.
                assets.Edit("levels/01-first-flight.json", Finish, string.Concat(Enumerable.Repeat("{ \"type\": \"coin\", \"z\": 100, \"y\": 1 },\n", 1001)) + Finish);
                break;
            case "coins":
                // 51 rows of 100 make 5100 coins from only 51 more entries, so the coins are
                // refused and not the number of pieces.
                assets.Edit("levels/01-first-flight.json", Finish, string.Concat(Enumerable.Repeat("{ \"type\": \"coins\", \"z\": 100, \"y\": 1, \"count\": 100 },\n", 51)) + Finish);
                break;
            case "bytes":
                // Blank space only: the file is sound JSON, just too large.
                assets.Edit("levels/01-first-flight.json", Finish, new string(' ', LevelReader.MaxFileBytes) + Finish);
                break;
            case "utf-8":
                // Works on bytes, since Edit goes through a string and would write valid UTF-8
                // again.
                var bytes = File.ReadAllBytes(path);
                var name = System.Text.Encoding.UTF8.GetBytes("First Flight");
                var at = bytes.AsSpan().IndexOf(name);
                // IndexOf gives -1 when the name is absent, and a name inside a JSON object cannot
                // start at byte 0.
                Assert.True(at > 0);
                // Offset 5 is the space between the two words of the name. The byte 0xFF occurs
                // nowhere in valid UTF-8.
                bytes[at + 5] = 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
        }
        var error = assets.LoadError();
        Assert.StartsWith(message, error);
        // Checks the end of the message, which the shortened prefix above leaves out.
        if (fault == "entries") Assert.EndsWith("entries, more than 1000", error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("levels/06-more.json", "levels/06-more.json: is a folder, not a file")]
    [InlineData("config/poses.json", "config/poses.json: is a folder, not a file")]
    public void A_data_file_that_is_a_folder_is_refused(string relative, string message)
    {
        using var assets = new AssetsCopy();
        var path = Path.Combine(assets.Root, relative);
        // CreateDirectory throws if a file already has that name, so the file goes first; the
        // check also allows a path where there is none.
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.Equal(message, assets.LoadError());
    }

    /// <summary>
    /// Renaming a key both removes a needed name and adds an unneeded one; the error has to be
    /// about the missing one.
    /// </summary>
    [Theory]
    [InlineData("\"runner\":", "\"walker\":", "config/poses.json: field 'runner': is missing: the game animates this model")]
    [InlineData("\"Climb\":", "\"Climbing\":", "config/poses.json: field 'runner.states.Climb': is missing: the game plays this state")]
    [InlineData("\"Open\":", "\"Opened\":", "config/poses.json: field 'chest.triggers.Open': is missing: the game sets this trigger")]
    public void Poses_without_a_clip_the_game_plays_are_refused(string find, string replace, string message)
    {
        using var assets = new AssetsCopy();
        assets.Edit("config/poses.json", find, replace);
        Assert.Equal(message, assets.LoadError());
    }

    /// <summary>
    /// Wraps the pieces in the smallest level these tests need, with the finish line and staircase
    /// after them, so the given pieces keep their indices from 0. The pieces text must not be
    /// empty, as a comma follows it. The path only labels errors.
    /// </summary>
    private static LevelData Level(string pieces) => LevelReader.Read(
        AssetFile.Parse("{ \"name\": \"T\", \"pieces\": [" + pieces +
            ", { \"type\": \"finishLine\", \"z\": 200 }, { \"type\": \"staircase\", \"basePosition\": [0, 0, 210], \"finishesCount\": 3 } ] }", "levels/t.json"),
        new Dictionary<string, Color>());

    [Fact]
    public void Hills_and_grounds_left_without_heights_carry_on_from_what_comes_before()
    {
        // Heights run on from piece to piece: the first hill starts at 2 and rises 10 × tan 20° =
        // 3.64 to 5.64, where the ground and the next hill lie. That hill falls 1.76 to 3.88, and
        // the last rises 2.68 to 6.56, the height of the final ground.
        var level = Level("""
            { "type": "ground", "z": -30, "length": 50, "top": 2 },
            { "type": "hill", "z": 20, "length": 10, "angle": 20 },
            { "type": "ground", "z": 30, "length": 20 },
            { "type": "hill", "z": 50, "length": 10, "angle": -10 },
            { "type": "hill", "z": 60, "length": 10, "angle": 15 },
            { "type": "ground", "z": 70, "length": 200 }
            """);
        var hills = level.OfKind(PieceKind.Hill).ToList();
        var grounds = level.OfKind(PieceKind.Ground).ToList();
        var rise = 10f * MathF.Tan(20f * Mathf.Deg2Rad);
        Assert.Equal(2f, hills[0].Y, 4);
        Assert.Equal(2f + rise, grounds[1].Y, 4);
        Assert.Equal(2f + rise, hills[1].Y, 4);
        // HillTop is the height at the hill's far end, so for the hill of -10 degrees it is lower
        // than Y, where the hill starts.
        Assert.Equal(hills[1].HillTop, hills[2].Y, 4);
        Assert.Equal(hills[2].HillTop, grounds[2].Y, 4);
    }

    /// <summary>
    /// Only a hill passes its height on to a ground. In the second case the ground before ends at z
    /// 20 with top 1.5, yet the one that starts there lies at 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"ground\", \"z\": -30, \"length\": 250 }", 0f)]
    [InlineData("{ \"type\": \"ground\", \"z\": -30, \"length\": 50, \"top\": 1.5 }, { \"type\": \"ground\", \"z\": 20, \"length\": 200 }", 0f)]
    public void A_ground_left_without_a_top_that_no_hill_leads_to_lies_at_0(string pieces, float top)
    {
        Assert.Equal(top, Level(pieces).OfKind(PieceKind.Ground).Last().Y);
    }

    [Fact]
    public void A_written_height_that_does_not_meet_the_hill_is_still_refused()
    {
        // The first ground has no top and lies at 0, so the hill ends at 3.64, while the next
        // ground is written at 1. The error names the hill, pieces[1], and not the ground.
        var e = Assert.Throws<AssetException>(() => Level("""
            { "type": "ground", "z": -30, "length": 50 },
            { "type": "hill", "z": 20, "length": 10, "angle": 20 },
            { "type": "ground", "z": 30, "length": 200, "top": 1 }
            """));
        Assert.Equal("levels/t.json: field 'pieces[1]': the hill ends at height 3.64 but the ground after it is at 1", e.Message);
    }
}
