using System.Diagnostics;
using GameShell.Platform.Net;

namespace GameShell.Platform.Hosting;

/// <summary>
/// Sleeps out what is left of a frame so the loop runs at the target frame rate; a web transfer that
/// ends meanwhile cuts the sleep short, so what waits on it goes on in the next frame.
/// </summary>
public sealed class FramePacer
{
    private long _frameStart = Stopwatch.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            Wait(TimeSpan.FromSeconds(1.0 / targetFrameRate));
            return;
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Sleeps out what is left of a frame of <paramref name="frame"/>, less when a transfer ends meanwhile.</summary>
    internal void Wait(TimeSpan frame)
    {
        var left = frame - Stopwatch.GetElapsedTime(_frameStart);
        if (left > TimeSpan.Zero)
        {
            TransferSignal.Wait(left);
        }
        _frameStart = Stopwatch.GetTimestamp();
    }
}
