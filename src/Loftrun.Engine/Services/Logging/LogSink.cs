using System.Globalization;
using System.Text;

namespace Loftrun.Engine;

/// <summary>Where log lines go for one running engine.</summary>
internal sealed class LogSink : IDisposable
{
    // Enough for any test or report; a runaway logger must not eat the memory.
    internal const int MaxEntries = 10_000;

    private readonly object _gate = new();
    private readonly bool _toStandardError;
    private readonly Func<DateTimeOffset>? _clock;
    private StreamWriter? _file;

    /// <param name="dataDirectory">The folder of the log file; none keeps the log in memory only.</param>
    /// <param name="toStandardError">Also write every line to standard error.</param>
    /// <param name="clock">When given, file lines start with the UTC time.</param>
    /// <param name="fileName">The log file's name in the folder (<see cref="DataFolderNames.LogFile"/>).</param>
    public LogSink(string? dataDirectory, bool toStandardError, Func<DateTimeOffset>? clock = null, string? fileName = null)
    {
        _toStandardError = toStandardError;
        _clock = clock;
        if (dataDirectory == null) return;
        FilePath = Path.Combine(dataDirectory, fileName ?? DataFolderNames.Default.LogFile);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            _file = new StreamWriter(SafeFile.OpenAppend(FilePath), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing log file must not stop the game; say so where it can still be seen.
            _writeFailed = true;
            Console.Error.WriteLine(Format(LogLevel.Warning, $"Cannot open the log file {FilePath}: {e.Message}", null));
        }
    }

    public string? FilePath { get; }

    /// <summary>True once a line could not be written to the log file (a full disk): the run's end says so.</summary>
    public bool WriteFailed
    {
        get
        {
            lock (_gate) return _writeFailed;
        }
    }

    private bool _writeFailed;

    public List<LogEntry> Entries { get; } = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (Entries.Count >= MaxEntries) Entries.RemoveRange(0, MaxEntries / 10);
            Entries.Add(new LogEntry(level, message));
            if (_toStandardError) Console.Error.WriteLine(Format(level, message, null));
            if (_file == null) return;
            try
            {
                _file.WriteLine(Format(level, message, _clock?.Invoke()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Disk full or gone: keep running, the entry is still in memory and on stderr.
                WriteFailedOnce(e);
            }
        }
    }

    /// <summary>
    /// One line per entry: <c>[time ]level: message</c>; further lines of the message (an exception's
    /// stack) follow indented so they cannot be mistaken for entries.
    /// </summary>
    internal static string Format(LogLevel level, string message, DateTimeOffset? time)
    {
        var sb = new StringBuilder(message.Length + 40);
        if (time is { } t) sb.Append(t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture));
        sb.Append('[').Append(Name(level)).Append("] ");
        var lines = message.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        sb.Append(lines[0]);
        for (var i = 1; i < lines.Length; i++) sb.Append('\n').Append("    ").Append(lines[i]);
        return sb.ToString();
    }

    // Said once on standard error, the one place left to say it; later lines fail the same way.
    private void WriteFailedOnce(Exception e)
    {
        if (_writeFailed) return;
        _writeFailed = true;
        Console.Error.WriteLine(Format(LogLevel.Error, $"Could not write to the log file {FilePath} ({e.Message.TrimEnd('.')}); later lines stay in memory only.", null));
    }

    private static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The last lines may not have reached a full disk; the game must still end as it means to.
                WriteFailedOnce(e);
            }
            _file = null;
        }
    }
}
