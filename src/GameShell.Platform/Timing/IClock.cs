namespace GameShell.Platform.Timing;

/// <summary>The source of real time. Injected so tests can step time by hand.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was started.</summary>
    double Now { get; }
}
