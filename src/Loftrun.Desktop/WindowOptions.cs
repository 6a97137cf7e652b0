namespace Loftrun.Desktop;

/// <summary>How a window host runs; <see cref="HostOptions.FrameTime"/> null measures the real frame time.</summary>
public sealed record WindowOptions : HostOptions
{
    public WindowOptions()
    {
    }

    /// <summary>The shared options, with the window's own at their defaults.</summary>
    public WindowOptions(HostOptions common) : base(common)
    {
    }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "";

    /// <summary>Folder that relative sprite paths are resolved against.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Fonts of the user interface and world labels; missing files fall back to the built-in font.</summary>
    public string? BoldFontPath { get; init; }
    public string? RegularFontPath { get; init; }

    /// <summary>Layer of the surfaces that catch shadows; null lets every collider catch them.</summary>
    public string? ShadowLayerName { get; init; }

    /// <summary>Where to write a PNG of a drawn frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame (counted from 1) to take the screenshot at; null takes the last frame when the host finishes.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>Multisampled edges: by the renderer (off on a software one, which pays for every sample), or forced.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;

    /// <summary>Starts at the size, place and full-screen state stored by the last run (they are stored either way).</summary>
    public bool RestorePlacement { get; init; }

    /// <summary>Opens the audio device and says whether it is usable; null: the window library's own device.</summary>
    public Func<bool>? OpenAudioDevice { get; init; }

    /// <summary>
    /// A recorded run is shown: the input source is the whole input (the keyboard does not reach the game), the
    /// focus comes from the recording rather than the window, F11 does nothing and the window keeps its size.
    /// </summary>
    public bool Playback { get; init; }

    /// <summary>Ignores the game's frame rate cap and vertical sync (measurements only).</summary>
    public bool Unpaced { get; init; }
}
