/*
 * Builds one report from an event code, a URL and a response, and posts it through the same
 * DoRequest path as the other exchanges. The step's details are packed as JSON into one parameter,
 * next to device, channel and common parameters. A level 0 failure is remembered in l0ErrMap, and
 * later reports of the same request start from a copy of it, so they show the first failure beside
 * their own step.
 */
using System.Globalization;

namespace KXSDK;

/// <summary>The error report of each step, sent to the error-log endpoint without waiting for it.</summary>
public sealed partial class BgpClientProxy
{
    private void LogReqErr(int errCode, string url, string traceId, BgpResponse response)
    {
        KXPCLog.Log(_msgPrefix + KXPCDD.D("Y0+qcatj1m") + errCode + KXPCDD.D("HD3/Y0qZ1m") + url + KXPCDD.D("HD3jY0QWAF6UGBm") + traceId);
        if (string.IsNullOrEmpty(traceId))
        {
            if (string.IsNullOrEmpty(_traceId))
            {
                _traceId = NewTraceId();
            }
            traceId = _traceId;
        }
        // The caller's response object itself is changed, so a callback that gets it after the
        // report sees -1 instead of 0.
        if (response.httpCode == 0)
        {
            response.httpCode = -1;
        }
        var reason = response.exception?.Message ?? response.msg;
        Dictionary<string, string> fields;
        if (errCode == Err_L0_api_res)
        {
            fields = [];
            AddStepFields(fields, BgpTexts.L0FieldKeys, errCode, url, reason, response);
            // The map is kept by reference, so the trace id, cost time, log id and global values
            // added below land in it as well. A later copy therefore keeps its trace id through
            // TryAdd, while cost time and log id are overwritten.
            l0ErrMap = fields;
        }
        else
        {
            fields = l0ErrMap == null ? [] : new Dictionary<string, string>(l0ErrMap);
            AddStepFields(fields, BgpTexts.StepFieldKeys, errCode, url, reason, response);
        }
        var logId = tranLogIdToRQLogId(errCode).ToString(CultureInfo.InvariantCulture);
        fields.TryAdd(BgpTexts.TraceIdKey, traceId);
        fields[BgpTexts.CostTimeKey] = (_impl.GetCurTimeMS() - _requestStartTime).ToString(CultureInfo.InvariantCulture);
        fields[BgpTexts.LogIdKey] = logId;
        foreach (var key in new[] { KXKey.KEY_kxgid, KXKey.KEY_kxpid, KXKey.KEY_packageName, KXKey.KEY_channelKX })
        {
            var value = _impl.GetKxInfoValue(key);
            if (!fields.ContainsKey(key) && !string.IsNullOrEmpty(value))
            {
                fields[key] = value;
            }
        }
        var fieldsJson = _impl.MapToJsonStr(fields);
        KXPCLog.Log(_msgPrefix + KXPCDD.D("Y0+qcatj1KAgAiMUYyzw") + fieldsJson);

        var logParam = new BgpParam { method = BgpParam.POST, url = string.IsNullOrEmpty(LOG_URL) ? KXPCConfigUrl.BGP_LOG_URL : LOG_URL };
        var ext = logParam.extParams;
        ext[BgpTexts.LogUidKey] = OrDefault(_impl.GetUid());
        ext[BgpTexts.LogSecondValueKey] = OrDefault(_impl.GetKxInfoValue(BgpTexts.SecondGlobalValueKey));
        ext[BgpTexts.LogTimeKey] = _impl.GetCurTimeMS().ToString(CultureInfo.InvariantCulture);
        ext[BgpTexts.LogIdKey] = logId;
        ext[BgpTexts.LogFieldsKey] = fieldsJson;
        ext[BgpTexts.LogDeviceIdKey] = _impl.GetKxInfoValue(KXKey.KEY_deviceId) ?? "";
        foreach (var (key, globalKey) in BgpTexts.LogDeviceFields)
        {
            ext[key] = _impl.GetKxInfoValue(globalKey) ?? "";
        }
        var channel = _impl.GetKxInfoValue(KXKey.KEY_channelKX);
        ext[BgpTexts.LogChannelKey] = string.IsNullOrEmpty(channel) ? _impl.GetKxInfoValue(KXKey.KEY_kxptag) ?? "" : channel;
        ext[BgpTexts.LogEmptyKey] = "";
        AddCommonParams(ext);
        // The outcome is dropped, so a failed report does not trigger another report.
        DoRequest(logParam.url, BgpCode.TYPE_LOG, logParam, (_, _, _) => { }, new RequestDefault());
    }

    /// <summary>
    /// The keys are matched by position, so both key arrays need at least seven entries in this
    /// order: status, message, URL, host, time, reason, body.
    /// </summary>
    private void AddStepFields(Dictionary<string, string> fields, string[] keys, int errCode, string url, string reason, BgpResponse response)
    {
        fields[keys[0]] = response.httpCode.ToString(CultureInfo.InvariantCulture);
        fields[keys[1]] = GetErrMsg(errCode);
        fields[keys[2]] = url;
        fields[keys[3]] = _impl.GetHost(url);
        fields[keys[4]] = response.time.ToString(CultureInfo.InvariantCulture);
        fields[keys[5]] = reason;
        fields[keys[6]] = response.data;
    }

    /// <summary>
    /// For a request to the reporting service's own host, code 1130 becomes 11130. The length
    /// checks keep an unparsable main host, which is "", from matching.
    /// </summary>
    private long tranLogIdToRQLogId(long id) =>
        _mainHost.Length > 0 && RQ_URL.Length > 0 && _mainHost == _impl.GetHost(RQ_URL) ? id + 10000 : id;

    private static string OrDefault(string? value) => string.IsNullOrEmpty(value) ? BgpTexts.DefaultValue : value;
}
