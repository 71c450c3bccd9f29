namespace KXSDK;

/// <summary>The PC SDK's one HTTP entry; forwards to the current client.</summary>
public static class KXPCNetWrapper
{
    public static IPCNet currentNet = new KXSampleNet();

    /// <param name="retryDelayMs">Waits between attempts, in seconds; null for the client's default.</param>
    public static void Get(string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs) =>
        currentNet.Get(url, param, back, retryDelayMs);
}
