namespace GameShell.Platform.Timing;

/// <summary>A clock that only moves when told to; makes timing behaviour deterministic in tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
