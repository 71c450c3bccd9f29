namespace KXSDK;

/// <summary>The PC SDK's one HTTP entry; forwards to the current client.</summary>
public static class KXPCNetWrapper
{
    public static IPCNet currentNet = new KXSampleNet();

    /// <param name="retryDelayMs">Waits between attempts, in seconds; null for the client's default.</param>
    public static void Get(string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs) =>
        currentNet.Get(url, param, back, retryDelayMs);

    /// <summary>Puts the acceleration client in place of the current client, for good.</summary>
    public static void UseBGP()
    {
        KXPCLog.LogAlways(KXPCDD.D("E/2lljL64Q4Xhx3qAx1p+xb6lU4l"));
        currentNet = new KXSampleNetBGP();
    }
}
