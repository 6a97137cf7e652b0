/*
 * Severity of a log message, rising from Info to Error.
 */
namespace Loftrun.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
