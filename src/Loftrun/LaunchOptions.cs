namespace Loftrun;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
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

    /// <summary>Record runs even where a person is not playing (the automatic player, headless).</summary>
    public bool Record { get; set; }

    /// <summary>A recorded run to play again instead of a new one.</summary>
    public string? Replay { get; set; }
    public float? FrameTime { get; set; }
    /// <summary>
    /// Any assignment raises WindowShapeGiven, even one that repeats the default: a width of 540
    /// given explicitly still counts.
    /// </summary>
    public int Width { get => _width; set { _width = value; WindowShapeGiven = true; } }
    public int Height { get => _height; set { _height = value; WindowShapeGiven = true; } }
    public bool Fullscreen { get => _fullscreen; set { _fullscreen = value; WindowShapeGiven = true; } }

    /// <summary>The command line set the window's size or mode: it wins over the remembered ones.</summary>
    public bool WindowShapeGiven { get; private set; }

    private int _width = 540;
    private int _height = 960;
    private bool _fullscreen;
    public Multisampling Multisampling { get; set; }

    /// <summary>No vertical sync and no frame limit for this run, whatever the settings say.</summary>
    public bool Unpaced { get; set; }
    public string? Screenshot { get; set; }
    public int? ScreenshotFrame { get; set; }
    public bool Check { get; set; }

    /// <summary>The generate command: levels asked for, the band of difficulty (0-100), where they go.</summary>
    public bool Generate { get; set; }
    public int? Count { get; set; }
    public (int Low, int High)? Difficulty { get; set; }
    public string? OutDir { get; set; }

    /// <summary>The day of the daily level (--date; default today, UTC); the daily command proves it.</summary>
    public DateOnly? Date { get; set; }
    public bool Daily { get; set; }
    public bool Stats { get; set; }
    public string? Chart { get; set; }
    public bool Force { get; set; }
}
