namespace GameShell.Platform.Logging;

/// <summary>
/// The engine's log at three levels. Process-wide like the engine itself: components and the
/// hot-update code write to it without holding a reference, sinks decide where lines go. The sinks
/// belong to the current <see cref="PlatformRuntime"/>.
/// </summary>
public static class Log
{

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in PlatformRuntime.Current.Sinks)
        {
            sink.Write(level, message);
        }
    }

    public static void AddSink(ILogSink sink) => PlatformRuntime.Current.ChangeSinks(sinks => [.. sinks, sink]);

    public static void RemoveSink(ILogSink sink) =>
        PlatformRuntime.Current.ChangeSinks(sinks => sinks.Where(s => !ReferenceEquals(s, sink)).ToArray());

    /// <summary>Removes every sink, the console's included (tests and quiet tools).</summary>
    public static void ClearSinks() => PlatformRuntime.Current.ChangeSinks(_ => []);
}
