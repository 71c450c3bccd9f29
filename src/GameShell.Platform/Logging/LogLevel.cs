/*
 * Lets sinks pick a line's output stream or tag.
 */
namespace GameShell.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    /// <summary>
    /// FileLogSink also tags undefined values "E".
    /// </summary>
    Error,
}
