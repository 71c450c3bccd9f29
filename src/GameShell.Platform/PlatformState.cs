using GameShell.Platform.Java;
using GameShell.Platform.Logging;

namespace GameShell.Platform;

/// <summary>The engine layer's process-wide state in one place: the current engine, the log's sinks and the Java runtime.</summary>
internal static class PlatformState
{
    /// <summary>Everything back as a new process has it.</summary>
    internal static void ResetForTests()
    {
        Engine.ResetCurrent();
        Log.Reset();
        JavaRuntime.Register(null);
    }

    /// <summary>The state a test left that would reach into the next one.</summary>
    internal static IEnumerable<string> LeftOverForTests()
    {
        var sinks = Log.Sinks;
        if (sinks.Count != 1 || sinks[0] is not ConsoleLogSink)
        {
            yield return $"the log's sinks are [{string.Join(", ", sinks.Select(s => s.GetType().Name))}], not the console alone";
        }
        if (JavaRuntime.HasRuntime)
        {
            yield return $"JavaRuntime has {JavaRuntime.Current.GetType().Name} registered";
        }
    }
}
