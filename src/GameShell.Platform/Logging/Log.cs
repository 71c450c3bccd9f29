namespace GameShell.Platform.Logging;

/// <summary>
/// The engine's log at three levels. Process-wide like the engine itself: components and the
/// hot-update code write to it without holding a reference, sinks decide where lines go.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Copy-on-write array: writers never take the lock.
        foreach (var sink in Volatile.Read(ref s_sinks))
        {
            sink.Write(level, message);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>The sinks in order.</summary>
    internal static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref s_sinks);

    /// <summary>Puts back the sinks of a new process: the console only.</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_sinks = [new ConsoleLogSink()];
        }
    }

    /// <summary>Removes every sink, the console's included (tests and quiet tools).</summary>
    public static void ClearSinks()
    {
        lock (s_gate)
        {
            s_sinks = [];
        }
    }
}
