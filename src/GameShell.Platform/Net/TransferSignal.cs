namespace GameShell.Platform.Net;

/// <summary>
/// Raised when a background transfer ends, so a frame loop sleeping out its frame wakes at once and
/// the code waiting on the transfer runs in the next frame instead of a paced frame later.
/// </summary>
public static class TransferSignal
{
    // At most one wake-up is held: several transfers ending during one sleep need one frame.
    private static readonly SemaphoreSlim s_ended = new(0, 1);

    /// <summary>Notes that a transfer ended.</summary>
    public static void Raise()
    {
        try
        {
            s_ended.Release();
        }
        catch (SemaphoreFullException)
        {
            // A wake-up is already waiting.
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/>, less when a transfer ends meanwhile (or ended since the last wait).</summary>
    /// <returns>True when a transfer's end cut the wait short.</returns>
    public static bool Wait(TimeSpan timeout) => s_ended.Wait(timeout);
}
