namespace KXSDK;

/// <summary>
/// The base of every PC SDK adapter. An API is a public operation named like it (or with its first
/// character raised) taking one <see cref="KXParam"/>; it answers through <see cref="DoCallback(KXParam?, int, string?, KXParam?)"/>.
/// </summary>
public abstract class KXPCAbsAdapter
{
    protected KXInvoker? _invoker;

    /// <summary>Where answers go; set by the dispatcher.</summary>
    public void SetInvoker(KXInvoker? invoker) => _invoker = invoker;

    /// <summary>Hands an answer text to the invoker; without one the answer is lost (and logged).</summary>
    public void SendBack(string jsonStr)
    {
        if (_invoker == null)
        {
            KXPCLog.LogAlways(GetType().Name + KXPCDD.D("1K22YX3pcX3gcRA7eu+XHD32cRbaAx1wcK8y4Tzw") + KXPCLogMask.Mask(jsonStr));
            return;
        }
        _invoker.onCallbackDefault(jsonStr);
    }

    /// <summary>Answers the call of <paramref name="param"/> (its "_id_" and "_keep_" go with the answer).</summary>
    public void DoCallback(KXParam? param, int code, string? msg, KXParam? data) => DoCallback(param, code, msg, data, msg);

    /// <summary>As <see cref="DoCallback(KXParam?, int, string?, KXParam?)"/>, with <paramref name="loggedMsg"/> in the trace line in place of a message that holds a secret.</summary>
    protected void DoCallback(KXParam? param, int code, string? msg, KXParam? data, string? loggedMsg)
    {
        KXPCLog.Trace(KXPCDD.D("oK8ThiMCh0QWeX3Wcuo6GBm") + code + KXPCDD.D("HD3JYuYZ1m") + loggedMsg + KXPCDD.D("HD3Uhxo2GBm") + KXPCLogMask.Mask(data));
        SendBack(KXSDKClientPCImpl.ResultToJsonStr(param, code, msg, data));
    }

    public bool IsEmpty(string? str) => string.IsNullOrEmpty(str);
}
