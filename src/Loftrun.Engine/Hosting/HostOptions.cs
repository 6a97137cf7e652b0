namespace Loftrun.Engine;

/// <summary>What every host starts with, windowed or not.</summary>
public record HostOptions
{
    /// <summary>Fixed length of every frame in seconds; null: the host's own (1/60 s headless, the measured real time in a window).</summary>
    public float? FrameTime { get; init; }

    /// <summary>Seed of the engine's random generator.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Folder of the stored progress, the analytics file and the log; null makes a temporary one that is removed with the host.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Source of the pointer and keys; null: the host's own (scripted headless, the mouse and keyboard in a window).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Where sound goes; null: the host's own (none headless, the audio device in a window).</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>Write log lines to standard error as well as to the log file.</summary>
    public bool LogToStandardError { get; init; }

    /// <summary>Wall clock for analytics timestamps (the program passes the real one; tests a fixed one).</summary>
    public Func<DateTimeOffset>? Clock { get; init; }

    /// <summary>Refuse to start when another instance holds the data folder.</summary>
    public bool LockDataDirectory { get; init; } = true;

    /// <summary>The game's names for its log and lock files, and its refusal of a held folder; the engine's own when not given.</summary>
    public DataFolderNames FolderNames { get; init; } = DataFolderNames.Default;
}
