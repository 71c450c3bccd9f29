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
                // The pacer's job is to hold the loop to its frame rate; it sleeps only the time left of a frame.
                #pragma warning disable RS0030
                Thread.Sleep(left);
                #pragma warning restore RS0030
            }
        }
        _frameStart = Stopwatch.GetTimestamp();
    }
}
