/*
 * Carries the login and payment flow shared by platform adapters. loginInject and payInject first
 * ask CheckServiceClosed, which reads the remote configuration; a closed service shows a tip and
 * then fails, an open one is invoked through KXSDKWrapper with a marker added to the parameters.
 * Login results reach the game through DoCallbackLoginState, which updates the user values in
 * KXGlobalData and answers the parameters stored by setCallbackLoginState, so that registration
 * has to come first. Payment results answer the payment call itself. The OAuth data lives here
 * from its acceptance until a logout state clears it.
 */
namespace KXSDK;

/// <summary>
/// The base of the platform adapter (login, payment): keeps the login-state listener and the OAuth
/// data, reports login-state changes in one shape, writes the SDK's custom events, and closes the
/// login or the payment when the remote configuration says so.
/// </summary>
public abstract class KXPCAbsPlatformAdapter : KXPCAbsAdapter
{
    /// <summary>
    /// Starts as an empty object, so a login state reported before registration raises no null
    /// error but carries no listener's id.
    /// </summary>
    protected KXParam _loginStateParam = new();
    protected KXParam _oauthData = new();

    public void setCallbackLoginState(KXParam param)
    {
        if (!KXPCLog.IsWriteLog)
        {
            KXPCLog.LogAlways(KXPCDD.D("Yu+jluQCcKt2huJ5cu4gc6bjhxo6"));
        }
        // The keep marker goes back with each answer, as this one registration is answered again
        // at every later login-state change. Registering sends no answer by itself, and a second
        // registration replaces the first.
        param.put(KXParam.KEY_KEEP, KXPCTexts.KeepValue);
        _loginStateParam = param;
    }

    /// <summary>
    /// Accepts OAuth data that carries a usable code member. The data is a secret: the log gets it
    /// masked only, while a refusal answers the game with the text it sent itself.
    /// </summary>
    public void setOauthData(KXParam param)
    {
        if (!KXPCLog.IsWriteLog)
        {
            KXPCLog.LogAlways(KXPCDD.D("Yu+jVuQ/4K2dhxo2GBm") + KXPCLogMask.Mask(param.toJson()));
        }
        var source = param.get(KXKey.KEY_oauthData);
        string refusal;
        string offending;
        string logged;
        if (string.IsNullOrEmpty(source))
        {
            refusal = KXPCDD.D("Yu+jVuQ/4K2dhxo2HD3pcX37hx+jeD3Uhxo21K6pGBm");
            // There is no OAuth text to quote in this case, so the whole parameter object stands
            // in for it.
            offending = param.toJson();
            logged = KXPCLogMask.Mask(offending);
        }
        else
        {
            KXParam? data = null;
            try
            {
                data = new KXParam(source);
            }
            catch (GameShell.Platform.Json.JsonParseException)
            {
                // Unreadable data is refused below like data without a code.
            }
            // -99 serves as the "no code" value: a missing code yields it and is refused, and so
            // is a code that is literally -99. A refusal leaves the previously accepted _oauthData
            // in place.
            if (data != null && data.get(KXPCTexts.OauthCodeKey, -99) != -99)
            {
                _oauthData = data;
                DoCallback(param, KXCode.SUCC, "", null);
                return;
            }
            refusal = KXPCDD.D("Yu+jVuQ/4K2dhxo2HD37hx+jeD3Uhxo21r4g4K274xlwhE3Wcuo6GBm");
            offending = source;
            // Unreadable or code-less OAuth text may be a bare token: never logged, not even in part.
            logged = KXPCLogMask.Hidden;
        }
        GameShell.Platform.Logging.Log.Error(refusal + logged);
        // The game receives the offending text, while the last argument puts the masked form into
        // the trace line.
        DoCallback(param, KXCode.FAIL, refusal + offending, null, refusal + logged);
    }

    public void loginInject(KXParam param) => CheckServiceClosed(KXPCTexts.LoginApi, (_, _, answer) =>
    {
        var gate = new KXParam(answer);
        var content = gate.get(KXPCTexts.GateNoticeKey) ?? "";
        if (gate.get(KXPCTexts.GateClosedKey, false))
        {
            KXPCLog.LogAlways(KXPCDD.D("cK8ReiNwhuM7Yu+U1KtL1Kb7c0AgAa+XhxogcuN"));
            var tip = content.Length > 0 ? content : KXPCTexts.DefaultLoginNotice;
            // The listener gets the configured notice, which may be empty, even when the tip shows
            // the default text. The failure goes to the login-state listener and not to param.
            ShowTipThen(KXPCTexts.TipKindLogin, tip, () => DoCallbackLoginState(KXCode.FAIL, content));
            return;
        }
        param.put(KXPCTexts.InjectMarkerKey, KXPCTexts.InjectMarkerValue);
        // The direct answer of the login call is dropped by the empty callback; the game learns
        // the outcome from DoCallbackLoginState.
        KXSDKWrapper.invoke(KXPCTexts.LoginApi, param, (_, _, _) => { });
    });

    public void payInject(KXParam param) => CheckServiceClosed(KXPCTexts.PayApi, (_, _, answer) =>
    {
        var gate = new KXParam(answer);
        if (gate.get(KXPCTexts.GateClosedKey, false))
        {
            KXPCLog.LogAlways(KXPCDD.D("YKQL1KbCcab6AD3BPE3WcuL0ei4/Y0Qjei8p"));
            var notice = gate.get(KXPCTexts.GateNoticeKey);
            // Unlike in loginInject, the default text is also the failure message, so the payment
            // call is answered with the same words the tip shows.
            var failMsg = string.IsNullOrEmpty(notice) ? KXPCTexts.DefaultPayNotice : notice;
            ShowTipThen(KXPCTexts.TipKindPay, failMsg, () => DoCallback(param, KXCode.FAIL, failMsg, new KXParam()));
            return;
        }
        param.put(KXPCTexts.InjectMarkerKey, KXPCTexts.InjectMarkerValue);
        // The payment runs on a copy rebuilt from JSON, marker included, while the original param
        // is kept to address the answer to the caller.
        KXSDKWrapper.invoke(KXPCTexts.PayApi, new KXParam(param.toJson()),
            (code, msg, dataStr) => DoCallback(param, code, msg, new KXParam(dataStr)));
    });

    /// <summary>
    /// For platforms without separate raw values: the raw keys receive the same id and tag.
    /// </summary>
    public void SetPlatformInfo(string kxpid, string kxptag) => InitPlatInfo(kxpid, kxptag, kxpid, kxptag);

    /// <summary>
    /// InnerAdapterInfo.init can later replace kxpid, kxpidraw and kxptag with non-empty init
    /// parameters; kxptagraw is not among the keys it copies.
    /// </summary>
    public void InitPlatInfo(string kxpid, string kxptag, string kxpidraw, string kxptagraw)
    {
        KXGlobalData.Put(KXKey.KEY_kxpid, kxpid);
        KXGlobalData.Put(KXKey.KEY_kxpidraw, kxpidraw);
        KXGlobalData.Put(KXKey.KEY_kxptag, kxptag);
        KXGlobalData.Put(KXKey.KEY_kxptagraw, kxptagraw);
    }

    public KXParam MakeLoginData(string? uid, string? name, KXParam? ext)
    {
        // A passed ext is filled in place, so the caller's object changes and its own members
        // under these four keys are overwritten.
        ext ??= new KXParam();
        ext.put(KXKey.KEY_uid, uid);
        ext.put(KXPCTexts.UserNameKey, name);
        ext.put(KXKey.KEY_kxpid, KXGlobalData.Get(KXKey.KEY_kxpid));
        ext.put(KXKey.KEY_kxgid, KXGlobalData.Get(KXKey.KEY_kxgid));
        var data = new KXParam();
        data.put(KXKey.KEY_uid, uid);
        data.put(KXPCTexts.UserNameKey, name);
        data.putObj(KXKey.KEY_ext, ext);
        return data;
    }

    /// <summary>
    /// Meant for states without a user: with code 1 or 3 it would store an empty uid and name.
    /// </summary>
    public void DoCallbackLoginState(int code, string? msg) => DoCallbackLoginState(code, msg, "", "", new KXParam());

    /// <summary>Answers the login-state listener; a login or switch stores the user, a logout clears user, server, role and OAuth data.</summary>
    public void DoCallbackLoginState(int code, string? msg, string? uid, string? name, KXParam? ext)
    {
        KXPCLog.LogAlways(KXPCDD.D("oK8ThiMCh0QWejM7Au6pFao24KFC1Kb7AKFZ1m") + code + KXPCDD.D("HD3JYuYZ1m") + (msg ?? "") + KXPCDD.D("HD3/eilZ1m") + uid);
        KXParam data;
        // The globals are updated before the listener is answered below, so a listener that reads
        // them sees the new state. Codes other than 1, 3 and 5 change nothing and send an empty
        // object.
        switch (code)
        {
            case 1 or 3:
                KXGlobalData.Put(KXKey.KEY_uid, uid);
                KXGlobalData.Put(KXKey.KEY_userName, name);
                data = MakeLoginData(uid, name, ext);
                break;
            case 5:
                foreach (var key in new[] { KXKey.KEY_uid, KXKey.KEY_userName, KXKey.KEY_serverId, KXKey.KEY_serverName, KXKey.KEY_roleId, KXKey.KEY_roleName, KXKey.KEY_roleLevel })
                {
                    KXGlobalData.Put(key, "");
                }
                _oauthData = new KXParam();
                data = new KXParam();
                break;
            default:
                data = new KXParam();
                break;
        }
        DoCallback(_loginStateParam, code, msg ?? "", data);
    }

    /// <summary>
    /// Hands out the live object, not a copy. Logout swaps in a new object, so a reference taken
    /// earlier still holds the old data.
    /// </summary>
    public KXParam GetOauthData() => _oauthData;

    /// <summary>Writes one custom event of the SDK's own to the event reporting, with the online time and the role.</summary>
    public static void LogCustomEvent(string? eventType, string? eventName, string? eventValue)
    {
        var param = new KXParam();
        param.put(KXKey.KEY_event, eventType);
        param.put(KXKey.KEY_eventName, eventName);
        // For a value "a" this gives the time prefix and online time, separator, "a", separator,
        // role suffix, with line breaks replaced.
        param.put(KXKey.KEY_eventValue, KXEventContext.ForPlatformLog(eventValue));
        KXPCLog.Log(KXPCDD.D("VK8Rla+y4K8JoxA6cRlC1K+uAiLjGBm") + eventType + KXPCDD.D("HD3640+p4dL2ciFZ1m") + eventName + KXPCDD.D("HD3uhiM/AVzw") + param.get(KXKey.KEY_eventValue));
        KXLogManager.Instance.LogCustomEvent(param, (_, _, _) => { });
    }

    /// <summary>The service gate: answers (1, "", {closed, notice}) from the remote configuration entry under <paramref name="type"/>.</summary>
    public void CheckServiceClosed(string type, KXBack? back) => KXCfgManager.Instance.GetCfg((_, _, dataStr) =>
    {
        // The service counts as open unless everything below proves it closed; missing
        // configuration, a missing entry or an unreadable time all leave it open.
        var closed = false;
        var notice = "";
        // The entry is itself JSON text inside the configuration, hence the second parse below.
        var value = string.IsNullOrEmpty(dataStr) ? null : new KXParam(dataStr).get(type);
        if (!string.IsNullOrEmpty(value))
        {
            var entry = new KXParam(value);
            var state = entry.get(KXPCTexts.GateStateKey);
            // Only state 0 can close the service; the default of -1 keeps a missing number from
            // passing as 0.
            if (!string.IsNullOrEmpty(state) && entry.get(KXPCTexts.GateStateKey, -1) == 0)
            {
                var now = KXPCTimeManager.Instance.GetServerSeconds();
                var time = entry.get(KXPCTexts.GateTimeKey);
                KXPCLog.Log(KXPCDD.D("lu26huJVAxtueib6luM7Yu+UHD3pcaYZ1m") + now + KXPCDD.D("HD3jei/6GBm") + time);
                // The comparison is strict: with a closing time of 1000 the service is open at
                // server second 1000 and closed from 1001.
                if (!string.IsNullOrEmpty(time) && long.TryParse(time, out var closeAt) && closeAt < now)
                {
                    closed = true;
                    KXPCLog.Log(type + KXPCDD.D("1K6y1KbCcab6Am"));
                    notice = entry.get(KXPCTexts.GateNoticeKey) ?? "";
                }
            }
        }
        if (back == null)
        {
            return;
        }
        var answer = new KXParam();
        // Written as text and read back by both inject methods through get with a false default,
        // so key and spelling must stay in step with them.
        answer.put(KXPCTexts.GateClosedKey, closed ? "True" : "False");
        answer.put(KXPCTexts.GateNoticeKey, notice);
        back(KXCode.SUCC, "", answer.toJson());
    }, null);

    private static void ShowTipThen(string kind, string tip, Action then)
    {
        // Without an adapter for the tip the continuation runs at once; otherwise it waits for the
        // tip's answer, whatever its code, so the game hears of the failure only afterwards.
        if (!KXSDKWrapper.isSupport(KXPCTexts.TipApi))
        {
            then();
            return;
        }
        var tipParam = new KXParam();
        tipParam.put(KXPCTexts.TipKindKey, kind);
        tipParam.put(KXPCTexts.NoticeKey, tip);
        KXSDKWrapper.invoke(KXPCTexts.TipApi, tipParam, (_, _, _) => then());
    }
}
