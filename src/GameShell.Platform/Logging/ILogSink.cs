namespace GameShell.Platform.Logging;

/// <summary>Receives every line written to <see cref="Log"/>. Called on the writing thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
