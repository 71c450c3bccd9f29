/*
 * Wraps each GET or POST in a BgpParam and hands it to BgpClient together with one request
 * implementation shared by all instances.
 */
namespace KXSDK;

/// <summary>The HTTP entry of the SDK once the acceleration client is switched on (<see cref="KXPCNetWrapper.UseBGP"/>).</summary>
public sealed class KXSampleNetBGP : IPCNet
{
    private static readonly BgpRequestImpl sharedRequest = new();

    public void Get(string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs) => Request(false, url, param, back, retryDelayMs);

    /// <exception cref="ArgumentNullException"><paramref name="param"/> is absent.</exception>
    public void Request(bool isPost, string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs)
    {
        ArgumentNullException.ThrowIfNull(param);
        var timeout = param.get(BgpTexts.TimeOutKey, 5);
        // The timeout is read before its entry is removed, so the parameters attached below no
        // longer carry it; 5 is the default.
        param.getDictionary().Remove(BgpTexts.TimeOutKey);
        var bgpParam = new BgpParam { url = url, method = isPost ? BgpParam.POST : BgpParam.GET };
        bgpParam.SetParamObj(BgpTexts.ParamTag, param);
        bgpParam.SetParamObj(BgpTexts.RetryTag, retryDelayMs);
        bgpParam.RequestTimeOut(timeout);
        // Codes are folded to two: BgpCode.SUCC becomes 1 and anything else -1, with "" for absent
        // data.
        BgpClient.Request(bgpParam, (code, msg, response) =>
            back?.Invoke(code == BgpCode.SUCC ? 1 : -1, msg, response?.data ?? ""), sharedRequest);
    }
}
