/*
 * Sends the caller's request to the URL chosen for one level and sorts the result into SUCC, FAIL
 * or CANCEL. DoRequest takes the KXParam and the retry delays from the tag values in BgpParam and
 * starts a KXPCNet through BgpExchange. One BgpResponse is shared by the callback and the catch
 * block, and either path hands it to bgpBack.
 */
namespace KXSDK;

/// <summary>The caller's own request at every level of the acceleration chain.</summary>
public sealed class BgpRequestImpl : IBgpRequest
{
    public void DoRequest(string curUrl, string type, BgpParam param, BgpBack bgpBack)
    {
        var requestParams = param.tagObjs.GetValueOrDefault(BgpTexts.ParamTag) as KXParam ?? new KXParam();
        // The caller's delays count only at TYPE_MAIN_L0, where a tag that is missing or not an
        // int[] gives 1, 1, 2; other levels use 1, 2.
        var delays = type == BgpCode.TYPE_MAIN_L0
            ? param.tagObjs.GetValueOrDefault(BgpTexts.RetryTag) as int[] ?? [1, 1, 2]
            : [1, 2];
        var response = new BgpResponse { rawUrl = param.url ?? "" };
        var net = new KXPCNet { retryDelay = delays, requestTimeOut = param.GetRequestTimeOut() };
        response.requestUrl = KXPCNet.ToUrl(curUrl, new KXParam(requestParams.toJson())) ?? curUrl;
        try
        {
            BgpExchange.Start(net, param, curUrl, requestParams, (code, msg, data) =>
            {
                BgpExchange.ReadStatus(response, msg, data);
                if (code == 1)
                {
                    response.data = data?.get(KXPCNet.KEY_RESPONSE_DATA) ?? "";
                    // Code 1 alone is not success: the markers are searched in the JSON of the
                    // whole result entity, not just in the body.
                    if (HasFailureMarkers(data?.toJson()))
                    {
                        response.state = BgpCode.FAIL;
                        response.msg = BgpTexts.FailurePage;
                    }
                    else
                    {
                        response.state = BgpCode.SUCC;
                        response.msg = BgpTexts.RequestSucc;
                    }
                }
                else
                {
                    // ReadStatus has already set httpCode, so 404 gives CANCEL, while 500, or -1
                    // for no known status, gives FAIL.
                    response.state = response.httpCode is 401 or 403 or 404 ? BgpCode.CANCEL : BgpCode.FAIL;
                }
                bgpBack(response.state, response.msg, response);
            });
        }
        catch (Exception e)
        {
            // A request that cannot even start is a failed level, never an error for the caller.
            KXPCLog.LogAlways(KXPCDD.D("l04qF0+M4i+y4d6JYKqwYao2YRlwAxtXca1Z1m") + BgpExchange.Describe(e));
            response.state = BgpCode.FAIL;
            response.msg = BgpExchange.Describe(e);
            response.httpCode = -1;
            response.data = "";
            response.exception = e;
            bgpBack(BgpCode.FAIL, response.msg, response);
        }
    }

    private static bool HasFailureMarkers(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var lower = text.ToLowerInvariant();
        // Both markers must occur; one alone leaves the answer a success.
        return BgpTexts.FailurePageMarkers.All(marker => lower.Contains(marker, StringComparison.Ordinal));
    }
}
