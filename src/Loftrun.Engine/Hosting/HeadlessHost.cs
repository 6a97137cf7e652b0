namespace Loftrun.Engine;

/// <summary>How a headless host runs.</summary>
public sealed record HeadlessOptions : HostOptions
{
    public HeadlessOptions()
    {
    }

    /// <summary>The shared options, with the headless screen size at its default.</summary>
    public HeadlessOptions(HostOptions common) : base(common)
    {
    }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// Runs the engine without a window or GPU, one fixed-length frame at a time, so a run repeats
/// frame by frame with the same seed and input.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>Length of a frame when the options give none.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(HeadlessOptions? options = null) : base(options ??= new HeadlessOptions())
    {
        FrameTime = options.FrameTime ?? DefaultFrameTime;
        var input = options.Input ?? new ScriptedInput();
        Input = input as ScriptedInput;
        StartEngine("headless", options.ScreenWidth, options.ScreenHeight, input);
    }

    /// <summary>The scripted input, when the host was not given another source.</summary>
    public ScriptedInput? Input { get; }

    public float FrameTime { get; }

    /// <summary>Registers <paramref name="build"/> at build index 0 and loads it.</summary>
    public HeadlessHost Boot(Action build)
    {
        SceneManager.Register(0, build);
        Boot(0);
        return this;
    }

    protected override float NextFrameTime() => FrameTime;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !Engine.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !Engine.QuitRequested; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Takes the size (0 keeps it) and the full-screen flag as asked; there is no window to change.</summary>
    public override void RequestResolution(int width, int height, bool fullscreen)
    {
        if (width > 0 && height > 0) SetScreenSize(width, height);
        SetFullScreen(fullscreen);
    }
}
