/*
 * Builds a report from a row table, checks the switches, adds the common fields and sends the
 * signed result. The login, server, role and enter-game methods go through LogWithSwitch, which
 * first remembers their values in KXGlobalData; custom and game events skip that step and go
 * directly to SendLog. Values remembered there fill gaps in later reports whose rows allow a
 * fallback, so the order in which a game reports affects what is sent. SendLog applies the global
 * switch and the disable lists, PostLog makes the request, and OnAnswer translates the reply for
 * the callback.
 */
using GameShell.Platform.Json;

namespace KXSDK;

/// <summary>
/// Sends the SDK's own event reports (login, server, role, level, enter game, custom and game
/// events) to the reporting service as one signed GET each. Global switches and disable lists
/// stop reports without an error; answers arrive through the <see cref="KXBack"/> given.
/// </summary>
public sealed class KXLogManager : KXAbsSingleton<KXLogManager>
{
    public static readonly string KEY_rqLogOff = "__d_rq_log__";
    public static readonly string KEY_loginFinishOff = "__d_rq_login_finish_log__";
    public static readonly string KEY_selectServerOff = "__d_rq_select_server_log__";
    public static readonly string KEY_createRoleOff = "__d_rq_create_role_log__";
    public static readonly string KEY_roleLevelOff = "__d_rq_role_level_log__";
    public static readonly string KEY_enterGameOff = "__d_rq_enter_game_log__";
    /// <summary>
    /// The four lists are read from global data as text with entries separated by '|'. The two name
    /// lists are compared with the event name, the other two with the event.
    /// </summary>
    public static readonly string KEY_disableEventNameNow = "logCustomEvent#disableEventNameNow";
    public static readonly string KEY_disableEventName = "logCustomEvent#disableEventName";
    public static readonly string KEY_disableEventNow = "logCustomEvent#disableEventNow";
    public static readonly string KEY_disableEvent = "logCustomEvent#disableEvent";

    public void LogLoginFinish(KXParam? param, KXBack? back) =>
        LogWithSwitch(param, back, KXLogTexts.LoginFinishRows, KEY_loginFinishOff, KXLogTexts.TidLoginFinish);

    public void LogSelectServer(KXParam? param, KXBack? back) =>
        LogWithSwitch(param, back, KXLogTexts.SelectServerRows, KEY_selectServerOff, KXLogTexts.TidSelectServer);

    public void LogCreateRole(KXParam? param, KXBack? back) =>
        LogWithSwitch(param, back, KXLogTexts.CreateRoleRows, KEY_createRoleOff, KXLogTexts.TidCreateRole);

    public void LogRoleLevel(KXParam? param, KXBack? back) =>
        LogWithSwitch(param, back, KXLogTexts.RoleLevelRows, KEY_roleLevelOff, KXLogTexts.TidRoleLevel);

    /// <summary>Has no type id, so it is built and checked but never sent; answers 1.</summary>
    public void LogEnterGame(KXParam? param, KXBack? back) =>
        LogWithSwitch(param, back, KXLogTexts.EnterGameRows, KEY_enterGameOff, "");

    public void LogCustomEvent(KXParam? param, KXBack? back) =>
        SendLog(BuildData(param, KXLogTexts.CustomEventRows), KXLogTexts.TidCustomEvent, back);

    public void LogGameEvent(KXParam? param, KXBack? back) =>
        SendLog(BuildData(param, KXLogTexts.GameEventRows), KXLogTexts.TidGameEvent, back);

    /// <summary>Posts the report unless reporting is off or its event is disabled (then −2).</summary>
    public void SendLog(KXParam dataParam, string tid, KXBack? back)
    {
        // Reporting switched off and a disabled event both end in the CANCEL answer below; only
        // the disabled event is logged.
        if (!KXGlobalData.Get(KEY_rqLogOff, false))
        {
            if (!IsDisabled(dataParam))
            {
                PostLog(dataParam, tid, back);
                return;
            }
            KXPCLog.Log(KXPCDD.D("E/25cu4bhiL2Au+XHD3640+p4D3Uexb2h0M6ADqwAxA6cRlZ1m") + dataParam.get(KXLogTexts.FieldEvent)
                + KXPCDD.D("HD3640+p4dL2ciFZ1m") + dataParam.get(KXLogTexts.FieldEventName)
                + KXPCDD.D("HD3640+p4QA2cr+6GBm") + dataParam.get(KXLogTexts.FieldEventValue));
        }
        back?.Invoke(KXCode.CANCEL, KXLogTexts.MsgOff, null);
    }

    /// <summary>
    /// Values are remembered before the switch is examined, so turning off one kind of report still
    /// leaves its user, role or server data available to the others. A kind that is off answers
    /// success, unlike the CANCEL of SendLog.
    /// </summary>
    private static void LogWithSwitch(KXParam? param, KXBack? back, IReadOnlyList<KXLogRow> rows, string switchKey, string tid)
    {
        foreach (var row in rows)
        {
            KXGlobalData.PutIfNotEmpty(row.InputKey, param?.get(row.InputKey));
        }
        if (KXGlobalData.Get(switchKey, false))
        {
            back?.Invoke(KXCode.SUCC, KXLogTexts.MsgKindOff, new KXParam().toJson());
            return;
        }
        Instance.SendLog(BuildData(param, rows), tid, back);
    }

    private static KXParam BuildData(KXParam? param, IReadOnlyList<KXLogRow> rows)
    {
        var data = new KXParam();
        foreach (var row in rows)
        {
            var value = param?.get(row.InputKey);
            // The caller's value wins; global data is asked only if that is empty and the row
            // permits it. Without permission the field is still put, with the empty value.
            if (string.IsNullOrEmpty(value) && row.Fallback)
            {
                value = KXGlobalData.Get(row.InputKey);
            }
            data.put(row.Output, value);
        }
        return data;
    }

    private static bool IsDisabled(KXParam data)
    {
        var evt = data.get(KXLogTexts.FieldEvent);
        var eventName = data.get(KXLogTexts.FieldEventName);
        // An event lacking either part cannot be disabled, even if the part it has is listed.
        if (string.IsNullOrEmpty(evt) || string.IsNullOrEmpty(eventName))
        {
            return false;
        }
        return InList(KEY_disableEventNameNow, eventName) || InList(KEY_disableEventName, eventName)
            || InList(KEY_disableEventNow, evt) || InList(KEY_disableEvent, evt);
    }

    /// <summary>
    /// Whole entries are compared, case included: "a|b" matches "b" but not "B" or "ab". A missing
    /// list splits into one empty entry, which cannot match because IsDisabled passes only filled
    /// values.
    /// </summary>
    private static bool InList(string listKey, string value) =>
        (KXGlobalData.Get(listKey) ?? "").Split('|').Contains(value, StringComparer.Ordinal);

    /// <summary>
    /// Completes the data in place, then validates, signs and sends it. The game id is checked
    /// before the type id, so an enter-game report without a game id fails instead of getting the
    /// success answer for a missing type.
    /// </summary>
    private static void PostLog(KXParam data, string tid, KXBack? back)
    {
        foreach (var (field, key) in KXLogTexts.CommonFields)
        {
            data.put(field, KXGlobalData.Get(key));
        }
        foreach (var (field, key) in KXLogTexts.DefaultedCommonFields)
        {
            var value = KXGlobalData.Get(key);
            data.put(field, string.IsNullOrEmpty(value) ? KXLogTexts.DefaultId : value);
        }
        data.put(KXLogTexts.FieldRid, KXGlobalData.Get(KXKey.KEY_rid));
        data.put(KXLogTexts.FieldEmpty, "");
        var build = KXGlobalData.Get(KXKey.KEY_sdkBuild);
        if (!string.IsNullOrEmpty(build))
        {
            data.put(KXLogTexts.FieldSdkBuild, build);
        }
        if (string.IsNullOrEmpty(data.get(KXLogTexts.FieldGameId)))
        {
            back?.Invoke(KXCode.FAIL, KXLogTexts.MsgNoGameId, new KXParam().toJson());
            return;
        }
        if (string.IsNullOrEmpty(tid))
        {
            back?.Invoke(KXCode.SUCC, KXLogTexts.MsgNoTid, new KXParam().toJson());
            return;
        }
        // This one string goes into the data, the signature and the query; reading the clock again
        // for any of them could give values that disagree. It is "" when no server time is
        // available.
        var serverTime = KXPCTimeManager.Instance.GetServerSecondsStr() ?? "";
        data.put(KXLogTexts.FieldServerTime, serverTime);
        // All fields must be in place by now: the signature covers exactly this text, and the same
        // text is sent, so a field put later would be in neither.
        var json = data.toJson();
        var sign = KXPCUtil.MD5(KXPCSettings.ReportSigningSalt + serverTime + json);
        var query = new KXParam();
        query.put(KXLogTexts.QueryProjectId, KXGlobalData.Get(KXKey.KEY_projectId) ?? "");
        query.put(KXLogTexts.QueryTid, tid);
        query.put(KXLogTexts.QueryTime, serverTime);
        query.put(KXLogTexts.QuerySign, sign);
        query.put(KXLogTexts.QueryData, json);
        var endpoint = KXPCConfigUrl.LOG_RQ_URL;
        // An endpoint that already has a query is extended with "&", any other gets "?".
        var url = endpoint + (endpoint.Contains('?') ? "&" : "?") + KXPCUtil.ToUrlQuery(query);
        var eventName = data.get(KXLogTexts.FieldEventName);
        KXPCNetWrapper.Get(url, new KXParam(), (code, msg, text) => OnAnswer(code, msg, text, eventName, back), null);
    }

    private static void OnAnswer(int code, string? msg, string? text, string? eventName, KXBack? back)
    {
        if (back == null)
        {
            return;
        }
        if (!KXCode.isSucc(code))
        {
            back(code, msg, new KXParam().put(KXLogTexts.AnswerMsg, KXLogTexts.MsgRequestFailed).toJson());
            return;
        }
        // Stays -1 if the answer cannot be parsed or has no result code, so both cases are
        // reported as failures.
        var resultCode = -1;
        string? resultMsg = null;
        try
        {
            // Two levels are parsed: the outer answer yields a data entry, whose text is parsed
            // again for the result code and message.
            var inner = new KXParam(new KXParam(text).get(KXLogTexts.AnswerData));
            resultCode = inner.get(KXLogTexts.AnswerCode, -1);
            resultMsg = inner.get(KXLogTexts.AnswerMsg);
        }
        catch (JsonParseException e)
        {
            resultMsg = KXLogTexts.MsgAnswerUnreadable + e.Message;
        }
        if (!string.IsNullOrEmpty(eventName))
        {
            resultMsg = KXLogTexts.MsgEventPrefix + eventName + KXLogTexts.MsgEventSeparator + resultMsg;
        }
        var data = new KXParam();
        data.put(KXLogTexts.AnswerCode, resultCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        data.put(KXLogTexts.AnswerMsg, resultMsg);
        // A successful request can still be a rejected report. Result 0 gives SUCC; result 3, for
        // instance, gives FAIL, while the returned data keeps "3".
        back(resultCode == 0 ? KXCode.SUCC : KXCode.FAIL, resultMsg, data.toJson());
    }
}
