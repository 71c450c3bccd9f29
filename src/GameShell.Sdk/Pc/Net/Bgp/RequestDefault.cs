/*
 * Sends param.extParams to one URL and reports SUCC or FAIL, whatever the HTTP status. DoRequest
 * copies the parameters into a KXParam, starts a KXPCNet through BgpExchange and passes OnOutcome
 * as the callback. A start that throws goes through the same OnOutcome, so both paths fill time,
 * status and state alike.
 */
namespace KXSDK;

/// <summary>The acceleration client's own requests (routers, speed tests, error log): one attempt each.</summary>
public sealed class RequestDefault : IBgpRequest
{
    public void DoRequest(string curUrl, string type, BgpParam param, BgpBack bgpBack)
    {
        var net = new KXPCNet { retryDelay = [0], requestTimeOut = 5 };
        var requestParams = new KXParam();
        foreach (var (key, value) in param.extParams)
        {
            requestParams.put(key, value);
        }
        var response = new BgpResponse { rawUrl = param.url ?? "", requestUrl = KXPCNet.ToUrl(curUrl, new KXParam(requestParams.toJson())) ?? curUrl };
        var start = KXPCUtil.GetMilliseconds();
        void OnOutcome(int code, string? msg, KXParam? data)
        {
            response.time = KXPCUtil.GetMilliseconds() - start;
            BgpExchange.ReadStatus(response, msg, data);
            if (code == 1)
            {
                response.data = data?.get(KXPCNet.KEY_RESPONSE_DATA) ?? "";
                response.state = BgpCode.SUCC;
            }
            else
            {
                response.state = BgpCode.FAIL;
            }
            response.rawUrl = param.url ?? "";
            bgpBack(response.state, response.msg, response);
        }
        try
        {
            BgpExchange.Start(net, param, curUrl, requestParams, OnOutcome);
        }
        catch (Exception e)
        {
            // A request that cannot even start is one more failed step, never an error for the caller.
            KXPCLog.LogAlways(KXPCDD.D("F0+M4i+y4do6A0Q/crlwYao2YRlwAxtXca1Z1m") + BgpExchange.Describe(e));
            // The empty KXParam makes ReadStatus set httpCode to -1 and, finding no error text,
            // fall back to the exception description as msg.
            OnOutcome(-1, BgpExchange.Describe(e), new KXParam());
        }
    }
}
