namespace Loftrun.Engine;

/// <summary>
/// What a game calls its own files in the data folder, and what a start refused because another copy of it
/// holds the folder says. The engine's defaults name no game; a game hands its own in through the host options.
/// </summary>
public sealed record DataFolderNames
{
    private readonly string _logFile = "engine.log";
    private readonly string _lockFile = "engine.lock";

    public static DataFolderNames Default { get; } = new();

    /// <summary>The log of the runs.</summary>
    public string LogFile
    {
        get => _logFile;
        init => _logFile = FileName(value, nameof(LogFile));
    }

    /// <summary>The file held locked while an instance uses the folder.</summary>
    public string LockFile
    {
        get => _lockFile;
        init => _lockFile = FileName(value, nameof(LockFile));
    }

    /// <summary>The refusal of a start on a folder that another instance holds, given the folder.</summary>
    public Func<string, string> InUseMessage { get; init; } = static folder => $"Another instance is already running with the data folder {folder}.";

    // A name of a file directly in the data folder, never a path out of it.
    private static string FileName(string value, string field)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value, field);
        if (value != Path.GetFileName(value) || value is "." or "..")
            throw new ArgumentException($"{field} must be a file name in the data folder, not a path: '{value}'.", field);
        return value;
    }
}
