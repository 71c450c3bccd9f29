namespace GameShell;

/// <summary>
/// The speed of a download over the last second of real time, from samples of the bytes received so
/// far: steady enough to read, quick to follow a change.
/// </summary>
internal sealed class DownloadMeter
{
    private const double Window = 1.0;

    private readonly Queue<(double Time, long Bytes)> _samples = new();

    /// <summary>Adds a sample and returns bytes per second over the window (0 until two samples span some time).</summary>
    public float Sample(double realtime, long received)
    {
        _samples.Enqueue((realtime, received));
        while (_samples.Count > 2 && realtime - _samples.Peek().Time > Window)
        {
            _samples.Dequeue();
        }
        var (time, bytes) = _samples.Peek();
        var span = realtime - time;
        return span > 0 ? (float)(Math.Max(received - bytes, 0) / span) : 0f;
    }
}
