namespace GameShell.Platform.Tasks;

/// <summary>Yielded by a frame task to wait this many seconds of game time (follows the time scale).</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
