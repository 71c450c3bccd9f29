/*
 * Collects log lines in a list guarded by one lock, so threads can write while another reads; the
 * list grows until Clear is called.
 */
namespace GameShell.Platform.Logging;

/// <summary>Keeps lines in memory, for in-game consoles and for tests that read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                // The copy lets a caller enumerate after the lock is released, while writers go on
                // adding.
                return _lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Filters the snapshot from Lines, so the lock is not held during the search.
    /// </summary>
    public IReadOnlyList<string> Messages(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}
