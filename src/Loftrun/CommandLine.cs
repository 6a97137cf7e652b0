/*
 * Turns an argument list into a LaunchOptions and hands it to the function that runs the program.
 * One table of options drives both halves: Build declares its entries on the root command, and
 * ToLaunchOptions later lets them copy their values out of the parse result. Build also attaches
 * the subcommands, puts the program's own actions behind help and version, and adds a validator
 * for options that depend on or exclude one another. Nothing runs while building or parsing; the
 * run function is called when the caller invokes the result.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Loftrun;

/// <summary>
/// The program's command line on System.CommandLine: long options, each value after its option or joined with '=',
/// response files (<c>@FILE</c>), generated help and completions through the <c>[suggest]</c> directive.
/// </summary>
public static class CommandLine
{
    /// <summary>Every option, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<ILaunchOption> Options =
    [
        LaunchOption.Flag("--headless", "Run without a window (no display or GPU needed).", o => o.Headless = true),
        LaunchOption.Value("--frames", "N", "Stop after N frames.", OptionValue.Int(1), (o, v) => o.Frames = v),
        LaunchOption.Value("--plays", "N", "Stop once the end-of-level screen of the N-th finished run is open.", OptionValue.Int(1), (o, v) => o.Plays = v),
        LaunchOption.Flag("--autoplay", "Let the automatic player play, through the same pointer input as a person.", o => o.Autoplay = true),
        LaunchOption.Flag("--record", "Record the automatic player's runs (and headless runs) into the data folder's replays/ as a person's runs in the window always are.", o => o.Record = true),
        LaunchOption.Value("--replay", "FILE", "Play a recorded run again: headless it repeats the run and its --report entry; in the window it shows it (Space pauses, 1-4 set the speed 0.5x/1x/2x/4x, Esc leaves).", OptionValue.NonEmpty, (o, v) => o.Replay = v),
        LaunchOption.Value("--data-dir", "DIR", "Folder for stored progress, analytics and the log (default: $XDG_DATA_HOME/loftrun or ~/.local/share/loftrun).", OptionValue.NonEmpty, (o, v) => o.DataDir = v),
        LaunchOption.Value("--seed", "N", "Seed of the random generator (runs with the same seed repeat).", OptionValue.Int(int.MinValue), (o, v) => o.Seed = v),
        LaunchOption.Value("--level", "N", "Start at level N (stores it as the current level first; 1 is the first level).", OptionValue.Int(1), (o, v) => o.Level = v),
        LaunchOption.Value("--course", "balloons|gates|daily", "Play this course (stores the choice first, as the start screen does); daily plays the daily level of --date.", OptionValue.Course, (o, v) => o.Course = v),
        LaunchOption.Value("--date", "YYYY-MM-DD", "With --course daily: the day whose daily level is played (default today, UTC).", OptionValue.Date, (o, v) => o.Date = v),
        LaunchOption.Value("--assets", "DIR", "Folder of the game's data files (default: the one beside the program).", OptionValue.NonEmpty, (o, v) => o.AssetsDir = v),
        LaunchOption.Value("--report", "PATH|-", "Write a JSON summary at exit to PATH, or to standard output with '-'.", OptionValue.NonEmpty, (o, v) => o.Report = v),
        LaunchOption.Value("--dt", "SECONDS", "Fixed length of every frame (headless default 1/60; the window measures real time).", OptionValue.Float(0.001f, 1f / 3f), (o, v) => o.FrameTime = v),
        LaunchOption.Value("--width", "PIXELS", "Window width (default 540).", OptionValue.Int(100, 8192), (o, v) => o.Width = v),
        LaunchOption.Value("--height", "PIXELS", "Window height (default 960).", OptionValue.Int(100, 8192), (o, v) => o.Height = v),
        LaunchOption.Flag("--fullscreen", "Start in full screen (F11 toggles).", o => o.Fullscreen = true),
        LaunchOption.Flag("--unpaced", "Draw frames as fast as the window can, without vertical sync or a frame limit, for measurements (this run only: the FRAME LIMIT setting stays as it is).", o => o.Unpaced = true),
        LaunchOption.Value("--msaa", "on|off|auto", "Multisampled edges: auto (the default) turns them on with a graphics card and off on a software renderer.", OptionValue.Multisampling, (o, v) => o.Multisampling = v),
        LaunchOption.Value("--screenshot", "PATH", "Save a PNG of the window (at --screenshot-frame, default the last frame).", OptionValue.NonEmpty, (o, v) => o.Screenshot = v),
        LaunchOption.Value("--screenshot-frame", "N", "Frame at which --screenshot is taken.", OptionValue.Int(1), (o, v) => o.ScreenshotFrame = v),
        LaunchOption.Flag("--check", "Check every data file and level, print the level table and exit (1 on any problem); --plays N sets the random player's plays per level (default 200). The same as the check command.", o => o.Check = true),
        LaunchOption.Flag("--stats", "Print starts, wins, losses, win rate, times and where lost runs ended, per level and course, from the analytics log of the data folder, and exit. The same as the stats command.", o => o.Stats = true),
        LaunchOption.Value("--chart", "PATH", "With --stats: also draw the win rate and median time per level as a PNG chart.", OptionValue.NonEmpty, (o, v) => o.Chart = v),
        LaunchOption.Flag("--force", "With --chart: overwrite the file at PATH even when it is a file of the data folder or not a PNG.", o => o.Force = true),
    ];

    /// <summary>
    /// Shown at the top of the help, with line breaks set by hand. The command names in the last
    /// line are typed in, so a command renamed in Subcommand.All has to be renamed here too.
    /// </summary>
    private const string Description =
        "Hold the mouse button (or a finger) to lift the runner with a balloon, keep holding to add\n" +
        "one more balloon at a time, let go to pop them and drop. Land on the highest step you can.\n\n" +
        "Options can also come from a file: loftrun @FILE reads them, one or more a line; a later option wins.\n" +
        "The commands check and stats take only their own options: loftrun check --help lists them.";

    /// <summary>The root command: parsing the arguments and invoking the result runs <paramref name="run"/> with the options.</summary>
    public static RootCommand Build(string version, Func<LaunchOptions, int> run)
    {
        var root = new RootCommand(Description);
        // The RootCommand constructor has already put the help and version options in this list.
        // They are adjusted in place, before the program's own options join them.
        foreach (var option in root.Options)
        {
            if (option is HelpOption help)
            {
                help.Description = "Show this help and exit.";
                // The generated action is wrapped rather than replaced, so the option list still
                // comes from the library and follows the table. A help option with another kind of
                // action keeps it.
                if (help.Action is HelpAction generated) help.Action = new PrintHelp(version, generated);
            }
            else if (option is VersionOption versionOption)
            {
                versionOption.Description = "Show the version and exit.";
                versionOption.Action = new PrintVersion(version);
            }
        }
        // These are the same Option objects the table holds, not copies. Parse results are looked
        // up by object, so Find and each Apply work only because the table's own instances are
        // registered here.
        foreach (var option in Options) root.Options.Add(option.Option);
        foreach (var subcommand in Subcommand.All) root.Subcommands.Add(subcommand.Build(run));
        // Problems are added to the result instead of thrown, so one parse can collect several.
        // CommandLineError.Describe shows just the first, and an unknown word goes before them
        // all, so the order of these checks decides which message a user sees.
        root.Validators.Add(result =>
        {
            // A subcommand's own validator refuses the game's options given before it.
            if (result.Children.OfType<CommandResult>().Any()) return;
            if (result.GetResult(Find("--screenshot-frame")) != null && result.GetResult(Find("--screenshot")) == null)
                result.AddError("--screenshot-frame needs --screenshot");
            // The chain is checked link by link: --force alone reports that it needs --chart,
            // while --force with --chart but no --stats passes the next check and is refused by
            // this one.
            if (result.GetResult(Find("--chart")) != null && result.GetResult(Find("--stats")) == null)
                result.AddError("--chart needs --stats");
            if (result.GetResult(Find("--force")) != null && result.GetResult(Find("--chart")) == null)
                result.AddError("--force needs --chart");
            // Each clashing option gets its own error, in the order of this array and not of the
            // command line: --replay FILE --seed 7 --level 3 adds --level first, then --seed, so
            // the message names --level.
            if (result.GetResult(Find("--replay")) != null)
                foreach (var other in new[] { "--autoplay", "--record", "--level", "--course", "--plays", "--dt", "--seed" })
                    if (result.GetResult(Find(other)) != null)
                        result.AddError($"--replay plays the run as it was recorded; leave out {other}");
        });
        // The options are read out on invocation, into a fresh object each time, and the number
        // run returns becomes the exit status.
        root.SetAction(result => run(ToLaunchOptions(result)));
        return root;
    }

    public static LaunchOptions ToLaunchOptions(ParseResult result)
    {
        var options = new LaunchOptions();
        // A subcommand's result has the root's as its parent; the root's has none. The parent test
        // matters because the root command takes its name from the executable, which could equal a
        // subcommand's name. So "loftrun check" goes to the subcommand here, while "loftrun
        // --check" falls through to the table below.
        if (Subcommand.All.FirstOrDefault(s => s.Name == result.CommandResult.Command.Name && result.CommandResult.Parent != null) is { } subcommand)
        {
            subcommand.Apply(result, options);
            return options;
        }
        // An option that was not given writes nothing, so the initial value in LaunchOptions
        // stands as its default.
        foreach (var option in Options) option.Apply(result, options);
        return options;
    }

    /// <summary>
    /// Takes the full name with its dashes and throws when the table has no such entry. The
    /// validator calls it during parsing, and some lookups only after another option was found, so
    /// a name changed in the table but not there can go unnoticed until that combination is typed.
    /// </summary>
    private static Option Find(string name) => Options.First(o => o.Option.Name == name).Option;

    // The generated help, under a title line that names the version.
    private sealed class PrintHelp(string version, HelpAction generated) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Written to the configured output, not straight to the console, so the title stays
            // ahead of the generated text when a caller redirects it.
            parseResult.InvocationConfiguration.Output.WriteLine($"Loftrun {version}: a balloon runner.");
            parseResult.InvocationConfiguration.Output.WriteLine();
            return generated.Invoke(parseResult);
        }
    }

    /// <summary>
    /// Prints the version given to Build, in place of the library's action, which reads it from the
    /// assembly.
    /// </summary>
    private sealed class PrintVersion(string version) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"Loftrun {version}");
            return 0;
        }
    }
}
