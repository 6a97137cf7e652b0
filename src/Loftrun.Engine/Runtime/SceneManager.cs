namespace Loftrun.Engine;

/// <summary>Scene builders by build index, and loading.</summary>
public static class SceneManager
{
    /// <summary>Registers the builder of the scene at <paramref name="buildIndex"/>: it creates the scene's objects and templates.</summary>
    public static void Register(int buildIndex, Action build) => EngineRuntime.Require().RegisterScene(buildIndex, build);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => EngineRuntime.Require().RequestLoad(buildIndex);

    /// <summary>Build index of the scene that is loaded now (-1 before the first load).</summary>
    public static int activeSceneIndex => EngineRuntime.Require().ActiveSceneIndex;

    /// <summary>How many scene loads have completed since the engine started.</summary>
    public static int loadCount => EngineRuntime.Require().LoadCount;
}

/// <summary>How a host sets up the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Seed of the engine's random generator.</summary>
    public int Seed { get; init; } = 1;

    public IInputSource? InputSource { get; init; }

    /// <summary>Folder of the stored progress, the analytics file and the log (the host decides which).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Wall clock for analytics timestamps (hosts pass the real one; tests a fixed one).</summary>
    public Func<DateTimeOffset>? Clock { get; init; }

    /// <summary>Write log lines to standard error as well as to the log file.</summary>
    public bool LogToStandardError { get; init; } = true;

    /// <summary>Refuse to start when another instance holds the data folder.</summary>
    public bool LockDataDirectory { get; init; } = true;
}
