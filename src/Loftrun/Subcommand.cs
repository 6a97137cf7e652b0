/*
 * Defines the program's subcommands as fixed values and turns each into a System.CommandLine
 * command. A value holds a name, a help text, a delegate that switches on one mode in
 * LaunchOptions, and the options that mode takes. Build makes the parser's command: its validator
 * rejects misplaced options, and its action converts the parse result to LaunchOptions and hands
 * that to the caller's run. Apply does the marking and copying on a LaunchOptions it is given.
 * Build, Apply and the validator all work from the same Options list, so an option added there is
 * parsed, checked and copied together.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Loftrun;

/// <summary>
/// A subcommand of the program (<c>loftrun check</c>, <c>loftrun stats</c>): the same work as its old flag
/// (<c>--check</c>, <c>--stats</c>), which still works, with only the options that work reads.
/// </summary>
public sealed class Subcommand
{
    /// <summary>
    /// Private, so the static fields below are the whole set of subcommands. The mark delegate is
    /// only stored here and runs in Apply.
    /// </summary>
    private Subcommand(string name, string description, Action<LaunchOptions> mark, IReadOnlyList<ILaunchOption> options)
    {
        Name = name;
        Description = description;
        Mark = mark;
        Options = options;
    }

    public string Name { get; }
    public string Description { get; }

    /// <summary>Sets what the old flag sets, so both forms take the same path through the program.</summary>
    public Action<LaunchOptions> Mark { get; }

    /// <summary>The options it takes, in the order its help lists them.</summary>
    public IReadOnlyList<ILaunchOption> Options { get; }

    /// <summary>
    /// The help takes its default for --plays from LevelCheck.RandomPlays, so the text follows that
    /// constant; nothing here sets the value itself.
    /// </summary>
    public static readonly Subcommand Check = new("check",
        "Check every data file and level: read them all, play every level headless, print the level table and exit (1 on any problem). The same as --check.",
        o => o.Check = true,
        [
            LaunchOption.Value("--plays", "N", $"Plays of the random player per level (default {LevelCheck.RandomPlays}).", OptionValue.Int(1), (o, v) => o.Plays = v),
            LaunchOption.Value("--assets", "DIR", "Folder of the data files to check (default: the one beside the program).", OptionValue.NonEmpty, (o, v) => o.AssetsDir = v),
        ]);

    /// <summary>
    /// Build's validator finds --force and --chart by these exact names. Renaming --chart here
    /// alone would make every use of --force an error, and renaming --force would silently drop the
    /// rule.
    /// </summary>
    public static readonly Subcommand Stats = new("stats",
        "Print starts, wins, losses, win rate, times and where lost runs ended, per level and course, from the analytics log of the data folder, and exit. The same as --stats.",
        o => o.Stats = true,
        [
            LaunchOption.Value("--chart", "PATH", "Also draw the win rate and median time per level as a PNG chart.", OptionValue.NonEmpty, (o, v) => o.Chart = v),
            LaunchOption.Flag("--force", "With --chart: overwrite the file at PATH even when it is a file of the data folder or not a PNG.", o => o.Force = true),
            LaunchOption.Value("--data-dir", "DIR", "Folder whose analytics log is read (default: $XDG_DATA_HOME/loftrun or ~/.local/share/loftrun).", OptionValue.NonEmpty, (o, v) => o.DataDir = v),
            LaunchOption.Value("--assets", "DIR", "Folder of the game's data files, whose font the chart uses (default: the one beside the program).", OptionValue.NonEmpty, (o, v) => o.AssetsDir = v),
        ]);

    /// <summary>
    /// Difficulty runs opposite to the win rate: a level the random player wins 70 % of the time
    /// has difficulty 30, so a band of 20-40 keeps win rates from 60 to 80 %.
    /// </summary>
    public static readonly Subcommand Generate = new("generate",
        "Write balloon-course levels and keep only those proven: the automatic player wins them at 30, 60 and 144 fps and the random player's win rate puts them in the band of difficulty (100 minus its win rate in per cent). Prints the table of what was kept and why others were thrown away.",
        o => o.Generate = true,
        [
            LaunchOption.Value("--count", "N", "Levels to write (default 1).", OptionValue.Int(1), (o, v) => o.Count = v),
            LaunchOption.Value("--seed", "N", "Seed: the same seed writes the same levels (default 1).", OptionValue.Int(int.MinValue), (o, v) => o.Seed = v),
            LaunchOption.Value("--difficulty", "LOW-HIGH", "Band of difficulty to keep, 0 (the random player always wins) to 100 (it never does); default 0-100.", OptionValue.Band, (o, v) => o.Difficulty = v),
            LaunchOption.Value("--out", "DIR", "Folder the level files are written to (default: the current folder).", OptionValue.NonEmpty, (o, v) => o.OutDir = v),
            LaunchOption.Value("--plays", "N", $"Plays of the random player per level (default {LevelCheck.RandomPlays}).", OptionValue.Int(1), (o, v) => o.Plays = v),
            LaunchOption.Value("--assets", "DIR", "Folder of the game's data files (default: the one beside the program).", OptionValue.NonEmpty, (o, v) => o.AssetsDir = v),
        ]);

    /// <summary>
    /// Takes no --seed, --plays or --difficulty: the day is the only choice a user has over which
    /// level comes out.
    /// </summary>
    public static readonly Subcommand DailyLevel = new("daily",
        "Prove the daily level of a day (the first of its candidates the automatic player wins at every frame rate and whose difficulty is 20-80) and write it as daily-DATE.json.",
        o => o.Daily = true,
        [
            LaunchOption.Value("--date", "YYYY-MM-DD", "The day (default today, UTC).", OptionValue.Date, (o, v) => o.Date = v),
            LaunchOption.Value("--out", "DIR", "Folder the level is written to (default: the current folder).", OptionValue.NonEmpty, (o, v) => o.OutDir = v),
            LaunchOption.Value("--assets", "DIR", "Folder of the game's data files (default: the one beside the program).", OptionValue.NonEmpty, (o, v) => o.AssetsDir = v),
        ]);

    /// <summary>
    /// Must stay below the four fields: static initializers run in textual order, so placed above
    /// them this list would hold nulls. A new subcommand has to be added here too.
    /// </summary>
    public static readonly IReadOnlyList<Subcommand> All = [Check, Stats, Generate, DailyLevel];

    /// <summary>The parser's command, whose action runs <paramref name="run"/> with the options it was given.</summary>
    public Command Build(Func<LaunchOptions, int> run)
    {
        var command = new Command(Name, Description);
        foreach (var option in Options) command.Options.Add(option.Option);
        command.Validators.Add(result =>
        {
            // Only this command's options are read: one of the game's, given before it, would be ignored without a word.
            if (result.Parent is CommandResult parent && parent.Children.OfType<OptionResult>().FirstOrDefault(o => !o.Implicit) is { } given)
                result.AddError(Options.Any(o => o.Option.Name == given.Option.Name)
                    ? $"{given.Option.Name} comes after the {Name} command, not before it"
                    : $"{given.Option.Name} is not an option of the {Name} command");
            // Runs for every subcommand but only matters for stats: elsewhere Has finds no --force
            // among the options and gives false.
            if (Has(result, "--force") && !Has(result, "--chart")) result.AddError("--force needs --chart");
        });
        // Runs only when parsing and validation gave no errors; the number run returns becomes the
        // exit status.
        command.SetAction(result => run(CommandLine.ToLaunchOptions(result)));
        return command;
    }

    /// <summary>Copies what the command line gave into <paramref name="options"/>, marked as the old flag marks it.</summary>
    public void Apply(ParseResult result, LaunchOptions options)
    {
        // Switches this mode on and clears no other, so a LaunchOptions already marked for another
        // subcommand would carry both marks.
        Mark(options);
        foreach (var option in Options) option.Apply(result, options);
    }

    /// <summary>
    /// Takes the name with its dashes, matched case-sensitively; a name this subcommand does not
    /// list gives false instead of throwing.
    /// </summary>
    private bool Has(CommandResult result, string name)
        => Options.FirstOrDefault(o => o.Option.Name == name) is { } option && result.GetResult(option.Option) != null;
}
