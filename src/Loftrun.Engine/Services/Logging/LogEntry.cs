namespace Loftrun.Engine;

/// <summary>One entry written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
