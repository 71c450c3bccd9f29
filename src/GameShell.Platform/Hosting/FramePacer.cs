using System.Diagnostics;

namespace GameShell.Platform.Hosting;

/// <summary>Sleeps out what is left of a frame so the loop runs at the target frame rate.</summary>
public sealed class FramePacer
{
    private long _frameStart = Stopwatch.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            var frame = TimeSpan.FromSeconds(1.0 / targetFrameRate);
            var left = frame - Stopwatch.GetElapsedTime(_frameStart);
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep(left);
            }
        }
        _frameStart = Stopwatch.GetTimestamp();
    }
}
