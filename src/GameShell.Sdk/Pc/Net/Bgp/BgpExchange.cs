namespace KXSDK;

/// <summary>What the two request implementations share: starting a <see cref="KXPCNet"/> and reading its result entity into a response.</summary>
internal static class BgpExchange
{
    public static void Start(KXPCNet net, BgpParam param, string curUrl, KXParam requestParams, KXPCNetBackRaw back)
    {
        var behaviour = KXPCGlobalBehaviour.Instance;
        if (param.method == BgpParam.POST)
        {
            net.Post(behaviour, curUrl, requestParams, back);
        }
        else
        {
            net.Get(behaviour, curUrl, requestParams, back);
        }
    }

    /// <summary>Status and error text of the result entity into <paramref name="response"/>; an empty error text becomes <paramref name="msg"/>.</summary>
    public static void ReadStatus(BgpResponse response, string? msg, KXParam? data)
    {
        if (data != null)
        {
            response.httpCode = data.get(KXPCNet.KEY_RESPONSE_CODE, -1L);
            response.msg = data.get(KXPCNet.KEY_RESPONSE_ERR) ?? "";
        }
        if (string.IsNullOrEmpty(response.msg))
        {
            response.msg = msg ?? "";
        }
    }

    public static string Describe(Exception e) => e.GetType().Name + KXPCDD.D("GBm") + e.Message;
}
