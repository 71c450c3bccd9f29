namespace GameShell.Platform.Timing;

/// <summary>
/// The engine's clocks as seen by components: real time since start-up, game time that follows
/// the time scale, the frame count and the last frame's duration. Advanced once per frame.
/// </summary>
public sealed class GameTime
{
    // A long stall (a debugger, a window drag) must not become one giant game-time step.
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly IClock _clock;
    private double _lastFrameRealTime;

    public GameTime(IClock clock)
    {
        _clock = clock;
        _lastFrameRealTime = clock.Now;
    }

    public IClock Clock => _clock;

    /// <summary>Real seconds since start-up, read live from the clock.</summary>
    public double RealtimeSinceStartup => _clock.Now;

    /// <summary>Game seconds at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds the last frame took (scaled).</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame took (not scaled).</summary>
    public double UnscaledDeltaTime { get; private set; }

    public double TimeScale { get; set; } = 1.0;

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    internal void BeginFrame()
    {
        var now = _clock.Now;
        UnscaledDeltaTime = now - _lastFrameRealTime;
        _lastFrameRealTime = now;
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
