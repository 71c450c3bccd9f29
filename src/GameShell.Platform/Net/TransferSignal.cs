namespace GameShell.Platform.Net;

/// <summary>
/// Raised when a background transfer ends (or work that follows one, such as the digest of what it
/// received), so a frame loop sleeping out its frame wakes at once and the code waiting on it runs
/// in the next frame instead of a paced frame later. The pending wake-up belongs to the current
/// <see cref="PlatformRuntime"/>.
/// </summary>
public static class TransferSignal
{
    /// <summary>Notes that a transfer, or work following one, ended.</summary>
    public static void Raise()
    {
        try
        {
            PlatformRuntime.Current.TransferEnded.Release();
        }
        catch (SemaphoreFullException)
        {
            // A wake-up is already waiting.
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/>, less when a transfer ends meanwhile (or ended since the last wait).</summary>
    /// <returns>True when a transfer's end cut the wait short.</returns>
    public static bool Wait(TimeSpan timeout) => PlatformRuntime.Current.TransferEnded.Wait(timeout);
}
