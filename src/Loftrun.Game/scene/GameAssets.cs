/// <summary>Everything the game reads from the assets folder, loaded once at start.</summary>
public sealed class GameAssets
{
    /// <summary>
    /// Holds the path exactly as the caller of Load gave it, so a relative one still depends on the
    /// current directory.
    /// </summary>
    public required string Root { get; init; }
    public required DataInstaller Data { get; init; }
    public required ArtInstaller Art { get; init; }
    public required OverridesInstaller Overrides { get; init; }
    public required AnalyticsConfig Analytics { get; init; }
    public required GameConfig Game { get; init; }
    public required RunnerConfig Runner { get; init; }
    /// <summary>
    /// Its palette is needed to read any level, both in Load and when a replay parses its daily
    /// level again.
    /// </summary>
    public required CourseConfig Course { get; init; }
    /// <summary>
    /// Load fills this in ordinal file name order with at least one level. With copies a list it is
    /// given but does not check its count, and otherwise shares this same list between both
    /// objects.
    /// </summary>
    public required List<LevelData> Levels { get; init; }
    public required Dictionary<string, AnimatorController> Poses { get; init; }
    public required SceneryConfig Scenery { get; init; }
    /// <summary>
    /// Load keeps what SettingsPanelBuilder.Check returns, after the layout has gone through a
    /// Require call for each builder's paths.
    /// </summary>
    public required UiLayout Ui { get; init; }
    /// <summary>
    /// Built from the root folder and Data together. With does not build it again, so a caller that
    /// passes other data and wants the gates to follow must pass gates too.
    /// </summary>
    public required GateCourseData Gates { get; init; }
    public required RivalsConfig Rivals { get; init; }
    public required StartArchConfig StartArch { get; init; }
    public required SoundConfig Sound { get; init; }
    public required TutorialConfig Tutorial { get; init; }

    /// <summary>
    /// A model without an entry gives null instead of an exception, so callers must handle null; a
    /// null model name still throws in the lookup.
    /// </summary>
    public AnimatorController? PosesOf(string model) => Poses.TryGetValue(model, out var c) ? c : null;

    /// <summary>A copy with other levels and/or other overrides (for tools, tests and benchmarks).</summary>
    public GameAssets With(IEnumerable<LevelData>? levels = null, OverridesInstaller? overrides = null, DataInstaller? data = null, GateCourseData? gates = null, RivalsConfig? rivals = null) => new()
    {
        Root = Root,
        Data = data ?? Data,
        Art = Art,
        Overrides = overrides ?? Overrides,
        Analytics = Analytics,
        Game = Game,
        Runner = Runner,
        Course = Course,
        Levels = levels?.ToList() ?? Levels,
        Poses = Poses,
        Scenery = Scenery,
        Ui = Ui,
        Gates = gates ?? Gates,
        Rivals = rivals ?? Rivals,
        StartArch = StartArch,
        Sound = Sound,
        Tutorial = Tutorial,
    };

    /// <summary>Every kind of data file the game reads, in the order the reference lists them.</summary>
    public static readonly IReadOnlyList<DataFile> Files =
    [
        DataInstallerFile.Schema, ArtInstallerFile.Schema, OverridesInstallerFile.Schema, AnalyticsConfigFile.Schema, GameConfigFile.Schema,
        RunnerConfigFile.Schema, CourseConfigFile.Schema, PoseLibrary.Schema, SceneryConfigFile.Schema, UiLayout.Schema, RivalsConfig.Schema,
        GateCourseData.GatesSchema, GateCourseData.FormationsSchema, GateCourseData.LookSchema, StartArchConfig.Schema, GateTiers.Schema, SoundConfig.Schema, TutorialConfig.Schema, TelemetryFile.Schema, LevelReader.Schema,
    ];

    /// <summary>The assets folder shipped beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Loads and checks every data file; the first problem stops the load with an error naming the file and field.</summary>
    public static GameAssets Load(string root)
    {
        // Checked first, so that a wrong root is reported as such and not as the first data file
        // missing from it.
        if (!Directory.Exists(root)) throw new AssetException(root, "", "the assets folder does not exist");
        // The display name gets forward slashes, so an error names a file the same way on every
        // platform.
        AssetFile Read(string relative) => AssetFile.Load(Path.Combine(root, relative), relative.Replace('\\', '/'));

        // Read ahead of the levels, which need its palette.
        var course = CourseConfigFile.Read(Read(CourseConfigFile.Schema.Path));
        var levelsDir = Path.Combine(root, "levels");
        // Without this check, listing a missing folder would throw a plain directory error instead
        // of an AssetException.
        if (!Directory.Exists(levelsDir)) throw new AssetException("levels", "", "the levels folder is missing");
        // Folders named like a level are listed too, so that one is refused rather than skipped without a word.
        var levelFiles = Directory.GetFileSystemEntries(levelsDir, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        // A folder named like a level counts here and gets past this check; reading it as a level
        // is what fails.
        if (levelFiles.Count == 0) throw new AssetException("levels", "", "there is no level file (levels/*.json)");
        // The order is by character, not by number: level10.json comes before level2.json, as '1'
        // sorts before '2'. ToList reads every level now, so a bad one stops the load before the
        // files below are opened.
        var levels = levelFiles.Select(f => LevelReader.Load(f, "levels/" + Path.GetFileName(f), course.Palette)).ToList();

        // Read ahead of the object below because two of its members need it: Data itself and
        // Gates.
        var data = DataInstallerFile.Read(Read(DataInstallerFile.Schema.Path));
        // The members are read in the order written, so with several bad files the topmost is the
        // one reported, and the caller gets no half-filled object.
        return new GameAssets
        {
            Root = root,
            Data = data,
            Art = ArtInstallerFile.Read(Read(ArtInstallerFile.Schema.Path)),
            Overrides = OverridesInstallerFile.Read(Read(OverridesInstallerFile.Schema.Path)),
            Analytics = AnalyticsConfigFile.Read(Read(AnalyticsConfigFile.Schema.Path)),
            Game = GameConfigFile.Read(Read(GameConfigFile.Schema.Path)),
            Runner = RunnerConfigFile.Read(Read(RunnerConfigFile.Schema.Path)),
            Course = course,
            Levels = levels,
            Poses = PoseLibrary.Read(Read(PoseLibrary.Schema.Path)),
            Scenery = SceneryConfigFile.Read(Read(SceneryConfigFile.Schema.Path)),
            Ui = SettingsPanelBuilder.Check(UiLayout.Read(Read(UiLayout.Schema.Path)).Require(UiBuilder.LayoutPaths).Require(GateUiBuilder.LayoutPaths).Require(StandingsUiBuilder.LayoutPaths).Require(SettingsPanelBuilder.LayoutPaths).Require(SettingsPanelBuilder.RowPaths.ToArray())),
            Gates = GateCourseData.Load(root, data),
            Rivals = RivalsConfig.Read(Read(RivalsConfig.Schema.Path)),
            StartArch = StartArchConfig.Read(Read(StartArchConfig.Schema.Path)),
            Sound = SoundConfig.Read(Read(SoundConfig.Schema.Path)),
            Tutorial = TutorialConfig.Read(Read(TutorialConfig.Schema.Path)),
        };
    }
}
