/*
 * Sends levelled messages to one replaceable sink, or straight to standard error while no sink is
 * set. The sink keeps each message as an entry in memory, then writes it as a text line to the
 * outputs chosen when it was built. Both routes use the same line shape, so a warning reads
 * "[warning] text".
 */
namespace Loftrun.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Log lines to standard error and to the data folder's log file.</summary>
public static class Log
{
    /// <summary>
    /// While this is null, messages still reach standard error but are not kept, so Entries is
    /// empty.
    /// </summary>
    internal static LogSink? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Interpolating the exception uses its ToString, which brings in the stack trace, so one entry
    /// can span several lines.
    /// </summary>
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    /// <summary>Lines written since the engine started (kept for tests and reports).</summary>
    public static IReadOnlyList<LogEntry> Entries => (IReadOnlyList<LogEntry>?)Sink?.Entries ?? Array.Empty<LogEntry>();

    private static void Write(LogLevel level, string message)
    {
        if (Sink != null) Sink.Write(level, message);
        else Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}

/// <summary>Where log lines go for one running engine.</summary>
internal sealed class LogSink : IDisposable
{
    private readonly bool _toStandardError;
    /// <summary>
    /// Null when no data folder was given; Write and Dispose then skip the file.
    /// </summary>
    private readonly StreamWriter? _file;

    public LogSink(string? dataDirectory, bool toStandardError)
    {
        _toStandardError = toStandardError;
        if (dataDirectory != null)
        {
            Directory.CreateDirectory(dataDirectory);
            // Append keeps the lines of earlier runs, and the sharing mode lets other processes
            // open the log while it is held here.
            var stream = new FileStream(Path.Combine(dataDirectory, "loftrun.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // AutoFlush hands each line on at once, so lines already written are not lost in the
            // writer's buffer if the process dies.
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
    }

    public List<LogEntry> Entries { get; } = new();

    public void Write(LogLevel level, string message)
    {
        // Recorded before the outputs, so an entry is in memory even if writing it out throws.
        Entries.Add(new LogEntry(level, message));
        var line = $"[{level.ToString().ToLowerInvariant()}] {message}";
        if (_toStandardError) Console.Error.WriteLine(line);
        _file?.WriteLine(line);
    }

    public void Dispose() => _file?.Dispose();
}
