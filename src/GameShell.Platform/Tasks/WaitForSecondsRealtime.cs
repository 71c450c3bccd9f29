namespace GameShell.Platform.Tasks;

/// <summary>Yielded by a frame task to wait this many seconds of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}
