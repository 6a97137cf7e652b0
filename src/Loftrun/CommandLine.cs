using System.Globalization;
using System.Text;

namespace Loftrun;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Help { get; set; }
    public bool Version { get; set; }
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public int? Plays { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public int? Level { get; set; }
    public int? Course { get; set; }
    public string? AssetsDir { get; set; }
    public string? Report { get; set; }
    public bool Autoplay { get; set; }
    public float? FrameTime { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public string? Screenshot { get; set; }
    public int? ScreenshotFrame { get; set; }
}

/// <summary>A command line that could not be understood.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the program's options: long names, each value after its option or joined with '='.</summary>
public static class CommandLine
{
    private sealed record Option(string Name, string? ValueName, string Help, Action<LaunchOptions, string> Apply);

    private static readonly Option[] Options =
    [
        new("--help", null, "Show this help and exit.", (o, _) => o.Help = true),
        new("--version", null, "Show the version and exit.", (o, _) => o.Version = true),
        new("--headless", null, "Run without a window (no display or GPU needed).", (o, _) => o.Headless = true),
        new("--frames", "N", "Stop after N frames.", (o, v) => o.Frames = Int(v, "--frames", 1)),
        new("--plays", "N", "Stop once the end-of-level screen of the N-th finished run is open.", (o, v) => o.Plays = Int(v, "--plays", 1)),
        new("--autoplay", null, "Let the automatic player play, through the same pointer input as a person.", (o, _) => o.Autoplay = true),
        new("--data-dir", "DIR", "Folder for stored progress, analytics and the log (default: $XDG_DATA_HOME/loftrun or ~/.local/share/loftrun).", (o, v) => o.DataDir = NonEmpty(v, "--data-dir")),
        new("--seed", "N", "Seed of the random generator (runs with the same seed repeat).", (o, v) => o.Seed = Int(v, "--seed", int.MinValue)),
        new("--level", "N", "Start at level N (stores it as the current level first; 1 is the first level).", (o, v) => o.Level = Int(v, "--level", 1)),
        new("--course", "balloons|gates", "Play this course (stores the choice first, as the start screen does).", (o, v) => o.Course = Course(v)),
        new("--assets", "DIR", "Folder of the game's data files (default: the one beside the program).", (o, v) => o.AssetsDir = NonEmpty(v, "--assets")),
        new("--report", "PATH|-", "Write a JSON summary at exit to PATH, or to standard output with '-'.", (o, v) => o.Report = NonEmpty(v, "--report")),
        new("--dt", "SECONDS", "Fixed length of every frame (headless default 1/60; the window measures real time).", (o, v) => o.FrameTime = Float(v, "--dt", 0.001f, 1f / 3f)),
        new("--width", "PIXELS", "Window width (default 540).", (o, v) => o.Width = Int(v, "--width", 100, 8192)),
        new("--height", "PIXELS", "Window height (default 960).", (o, v) => o.Height = Int(v, "--height", 100, 8192)),
        new("--fullscreen", null, "Start in full screen (F11 toggles).", (o, _) => o.Fullscreen = true),
        new("--screenshot", "PATH", "Save a PNG of the window (at --screenshot-frame, default the last frame).", (o, v) => o.Screenshot = NonEmpty(v, "--screenshot")),
        new("--screenshot-frame", "N", "Frame at which --screenshot is taken.", (o, v) => o.ScreenshotFrame = Int(v, "--screenshot-frame", 1)),
    ];

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "-h") arg = "--help";
            var option = Array.Find(Options, o => o.Name == arg)
                ?? throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            if (option.ValueName == null)
            {
                if (inline != null) throw new CommandLineException($"{option.Name} takes no value");
                option.Apply(options, "");
                continue;
            }
            var value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"{option.Name} needs a value ({option.ValueName})");
                value = args[++i];
            }
            option.Apply(options, value);
        }
        if (options.ScreenshotFrame.HasValue && options.Screenshot == null)
            throw new CommandLineException("--screenshot-frame needs --screenshot");
        return options;
    }

    public static string HelpText(string version)
    {
        var text = new StringBuilder();
        text.AppendLine($"Loftrun {version}: a balloon runner.");
        text.AppendLine();
        text.AppendLine("Usage: loftrun [options]");
        text.AppendLine();
        text.AppendLine("Hold the mouse button (or a finger) to lift the runner with a balloon, keep holding to add");
        text.AppendLine("one more balloon at a time, let go to pop them and drop. Land on the highest step you can.");
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var o in Options)
        {
            var name = o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}";
            text.AppendLine($"  {name,-26} {o.Help}");
        }
        return text.ToString();
    }

    private static int Int(string v, string name, int min, int max = int.MaxValue)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new CommandLineException($"{name} needs a whole number, not '{v}'");
        if (n < min || n > max) throw new CommandLineException($"{name} must be between {min} and {max}, not {n}");
        return n;
    }

    private static int Course(string v)
        => CourseChoice.Parse(v) ?? throw new CommandLineException($"--course must be balloons or gates, not '{v}'");

    private static float Float(string v, string name, float min, float max)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new CommandLineException($"{name} needs a number, not '{v}'");
        if (f < min || f > max) throw new CommandLineException($"{name} must be between {min} and {max}, not {f}");
        return f;
    }

    private static string NonEmpty(string v, string name)
        => string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"{name} needs a value") : v;
}
