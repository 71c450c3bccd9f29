/*
 * Adds a memory sink to the static Log when created and removes it on Dispose, so it must be
 * disposed or it keeps receiving later tests' lines.
 */
using GameShell.Platform.Logging;

namespace GameShell.TestSupport;

/// <summary>Collects log lines for the lifetime of a test.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<string> Infos => Sink.Messages(LogLevel.Info);

    public IReadOnlyList<string> Warnings => Sink.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);

    public void Dispose() => Log.RemoveSink(Sink);
}
