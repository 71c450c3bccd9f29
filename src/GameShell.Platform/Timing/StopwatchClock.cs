/*
 * Reads real time from the monotonic Stopwatch, counted from this object's creation.
 */
using System.Diagnostics;

namespace GameShell.Platform.Timing;

public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
