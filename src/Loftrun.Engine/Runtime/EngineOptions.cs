namespace Loftrun.Engine;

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

    /// <summary>Where sound goes; null: nowhere.</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>Where a controller's rumble goes; null: a record (<see cref="RecordedRumble"/>).</summary>
    public IRumbleOutput? Rumble { get; init; }

    /// <summary>Folder of the stored progress, the analytics file and the log (the host decides which).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Wall clock for analytics timestamps (hosts pass the real one; tests a fixed one).</summary>
    public Func<DateTimeOffset>? Clock { get; init; }

    /// <summary>Write log lines to standard error as well as to the log file.</summary>
    public bool LogToStandardError { get; init; } = true;

    /// <summary>Refuse to start when another instance holds the data folder.</summary>
    public bool LockDataDirectory { get; init; } = true;

    /// <summary>The game's names for its log and lock files, and its refusal of a held folder.</summary>
    public DataFolderNames FolderNames { get; init; } = DataFolderNames.Default;
}
