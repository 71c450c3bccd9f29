namespace KXSDK;

/// <summary>The plain client: each call is one <see cref="KXPCNet"/> request on the global component.</summary>
public class KXSampleNet : IPCNet
{
    public void Get(string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs) => Request(false, url, param, back, retryDelayMs);

    /// <summary>Starts a GET or POST; a failure to start is answered at once with code -1.</summary>
    public void Request(bool isPost, string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs)
    {
        try
        {
            var net = new KXPCNet { retryDelay = retryDelayMs, requestTimeOut = KXPCNet.DefaultTimeOut };
            var behaviour = KXPCGlobalBehaviour.Instance;
            if (isPost)
            {
                net.Post(behaviour, url, param, back);
            }
            else
            {
                net.Get(behaviour, url, param, back);
            }
        }
        catch (Exception ex)
        {
            // Whatever stops the start is the caller's answer; nothing may escape into game code.
            KXPCLog.LogAlways(KXPCDD.D("E/2Vhi/qcK+GAxlpF0+M4i+y4D36YRt7YWzw") + ex);
            back?.Invoke(KXCode.FAIL, ex.GetType().Name + KXPCDD.D("GBm") + ex.Message, "");
        }
    }
}
