namespace Loftrun.Engine;

/// <summary>Log lines to standard error and to the data folder's log file.</summary>
public static class Log
{
    internal static LogSink? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error line with <paramref name="context"/>, followed by the exception's text.</summary>
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    /// <summary>Entries written since the engine started (kept for tests and reports).</summary>
    public static IReadOnlyList<LogEntry> Entries => (IReadOnlyList<LogEntry>?)Sink?.Entries ?? Array.Empty<LogEntry>();

    /// <summary>Raised after an error line is written (a recorder keeps the run that led to it).</summary>
    public static event Action<string>? ErrorLogged;

    private static void Write(LogLevel level, string message)
    {
        WriteLine(level, message);
        if (level == LogLevel.Error) ErrorLogged?.Invoke(message);
    }

    private static void WriteLine(LogLevel level, string message)
    {
        var sink = Sink;
        if (sink != null) sink.Write(level, message);
        else Console.Error.WriteLine(LogSink.Format(level, message, null));
    }
}
