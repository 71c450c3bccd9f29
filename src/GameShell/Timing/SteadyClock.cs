namespace GameShell;

/// <summary>
/// A clock that reads the wall clock once and then moves with the monotonic timestamp: marks show
/// local time, and a wall clock set back or forward while recording changes no cost. The reading
/// becomes local time when it is first asked for, not when the clock is made: the local time zone's
/// first use loads its rules and names (milliseconds), which the start-up's warm-up spends meanwhile.
/// </summary>
internal sealed class SteadyClock
{
    private readonly Func<long> _timestamp;
    private readonly long _at;
    private readonly double _ticksPerStamp;
    private readonly Lazy<DateTime> _start;

    /// <param name="wall">The wall clock; a reading in UTC is turned into local time, a local one kept.</param>
    public SteadyClock(Func<DateTime> wall, Func<long> timestamp, long frequency)
    {
        var reading = wall();
        _timestamp = timestamp;
        _at = timestamp();
        _ticksPerStamp = TimeSpan.TicksPerSecond / (double)frequency;
        _start = new Lazy<DateTime>(() => reading.ToLocalTime());
    }

    /// <summary>The local time the clock was made at.</summary>
    public DateTime Start => _start.Value;

    public DateTime Now() => Start.AddTicks((long)((_timestamp() - _at) * _ticksPerStamp));
}
