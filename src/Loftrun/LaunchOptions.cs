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
    public float? FrameTime { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public string? Screenshot { get; set; }
    public int? ScreenshotFrame { get; set; }
    public bool Check { get; set; }
    public bool Stats { get; set; }
    public string? Chart { get; set; }
}
