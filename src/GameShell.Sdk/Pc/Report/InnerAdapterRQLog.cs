/*
 * Stores the game, platform and project ids in KXGlobalData, then passes game reports on to
 * KXLogManager, which reads those ids back when it builds a request. For that reason
 * initLogCustomEvent has to run before the reports: without a stored game id they are answered
 * with a failure. Login, server, role-creation and enter-game reports go through Mirrored, which
 * also records them as custom events, while the others go straight to the manager. Answers come
 * back through DoCallback with the parameter object of the call they belong to.
 */
namespace KXSDK;

/// <summary>
/// The built-in reporting adapter: sets up the reporting identity once, adds context to custom
/// events, mirrors the login-related reports into the SDK's own custom-event log, and hands every
/// report to <see cref="KXLogManager"/>.
/// </summary>
public sealed class InnerAdapterRQLog : KXPCAbsAdapter
{
    public bool initDone;

    private static string KeyGameIdAlt => KXPCDD.D("ea2Reio3crl");
    private static string KeyPlatformIdAlt => KXPCDD.D("ea2qeio3crl");
    private static string KeyEventValueAlt => KXPCDD.D("40QC4iF");
    private static string AltOsId => KXPCDD.D("5l");
    private static string MirrorType => KXPCDD.D("ea2yAKJkYRd");
    private static string MirrorPrefix => KXPCDD.D("YKQXhij8");
    private static string MirrorCodeSeparator => KXPCDD.D("HD3Wcuo6vl");
    private static string MirrorMsgSeparator => KXPCDD.D("HD3JYuY8");
    private static string DefaultEvent => KXPCDD.D("AuQJAl");
    private static string MsgSucc => KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLj1rb/hu5");

    public void initLogCustomEvent(KXParam param)
    {
        if (initDone)
        {
            KXPCLog.LogAlways(KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLj1K22YX3BAi+p1Ko7c0FwhiMXAiQUPl"));
            DoCallback(param, KXCode.SUCC, MsgSucc, new KXParam());
            return;
        }
        initDone = true;
        var gameId = param.get(KXKey.KEY_kxgid);
        var gameIdAlt = param.get(KeyGameIdAlt);
        var platformId = param.get(KXKey.KEY_kxpid);
        var platformIdAlt = param.get(KeyPlatformIdAlt);
        var projectId = param.get(KXKey.KEY_projectId);
        string? failure = null;
        // Both ids of a pair are required, although only one of them is stored later, so a missing
        // alternate id fails on every system. The first check that fails supplies the message, and
        // nothing has been stored by then.
        if (string.IsNullOrEmpty(gameId) || string.IsNullOrEmpty(gameIdAlt))
        {
            failure = KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLjGB3Rhi/61K6U1K6y1K+JYroL");
        }
        else if (string.IsNullOrEmpty(platformId) || string.IsNullOrEmpty(platformIdAlt))
        {
            failure = KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLjGB3qcKQjA08XcE3gAD3gYX36cx3jPl");
        }
        else if (string.IsNullOrEmpty(projectId))
        {
            failure = KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLjGB3qY08nAibj1K6U1K6y1K+JYroL");
        }
        if (failure != null)
        {
            DoCallback(param, KXCode.FAIL, failure, new KXParam());
            return;
        }
        // The system id selects which pair is used, and the choice is stored under the ordinary
        // keys, so later readers need not know that alternates exist.
        var alternate = KXGlobalData.Get(KXKey.KEY_osId) == AltOsId;
        KXGlobalData.Put(KXKey.KEY_kxgid, alternate ? gameIdAlt : gameId);
        KXGlobalData.Put(KXKey.KEY_kxpid, alternate ? platformIdAlt : platformId);
        KXGlobalData.Put(KXKey.KEY_projectId, projectId);
        KXGlobalData.Put(KXKey.KEY_tlogGameTag, param.get(KXKey.KEY_tlogGameTag));
        KXGlobalData.Put(KXKey.KEY_tlogGamePlat, param.get(KXKey.KEY_tlogGamePlat));
        // An empty version leaves the stored one in place, whereas the puts above it are made
        // whatever the value.
        KXGlobalData.PutIfNotEmpty(KXKey.KEY_appVersion, param.get(KXKey.KEY_appVersion));
        DoCallback(param, KXCode.SUCC, MsgSucc, new KXParam());
    }

    public void logLoginFinish(KXParam param) => Mirrored(param, KXPCDD.D("cK8RVK8ReiLKeiLgYuw"), KXLogManager.Instance.LogLoginFinish);

    public void logSelectServer(KXParam param) => Mirrored(param, KXPCDD.D("cK8RFu+CAibjFu+X40+X"), KXLogManager.Instance.LogSelectServer);

    public void logCreateRole(KXParam param) => Mirrored(param, KXPCDD.D("cK8Rlat6hxo6F08CAl"), KXLogManager.Instance.LogCreateRole);

    public void logEnterGame(KXParam param) => Mirrored(param, KXPCDD.D("cK8RoiLjAxtrhi/6"), KXLogManager.Instance.LogEnterGame);

    public void logRoleLevel(KXParam param) => KXLogManager.Instance.LogRoleLevel(param, Answer(param));

    public void logGameEvent(KXParam param) => KXLogManager.Instance.LogGameEvent(param, Answer(param));

    public void logCustomEvent(KXParam param)
    {
        AddEventContext(param);
        KXLogManager.Instance.LogCustomEvent(param, Answer(param));
    }

    public void logCustomEventGame(KXParam param)
    {
        // KXLogManager consults its disable lists only when event and event name are both filled,
        // so the default also makes a game event without a type subject to them.
        if (string.IsNullOrEmpty(param.get(KXKey.KEY_event)))
        {
            param.put(KXKey.KEY_event, DefaultEvent);
        }
        AddEventContext(param);
        KXLogManager.Instance.LogCustomEvent(param, Answer(param));
    }

    private void Mirrored(KXParam param, string name, Action<KXParam?, KXBack?> send)
    {
        // Serialised once before sending, so the attempt and failure records show the same
        // parameters even if the object changes meanwhile.
        var paramText = MirrorPrefix + param.toJson();
        KXPCAbsPlatformAdapter.LogCustomEvent(MirrorType, name + KXPCDD.D("xabjhxtj"), paramText);
        send(param, (code, msg, dataStr) =>
        {
            if (!KXCode.isSucc(code))
            {
                // Only failures get this second record: code -1 with message "x" is logged as the
                // parameters, a separator, -1, a separator and x.
                KXPCAbsPlatformAdapter.LogCustomEvent(MirrorType, name + KXPCDD.D("xuA2eiq"),
                    paramText + MirrorCodeSeparator + code + MirrorMsgSeparator + msg);
            }
            DoCallback(param, code, msg, new KXParam(dataStr));
        });
    }

    private KXBack Answer(KXParam param) => (code, msg, dataStr) => DoCallback(param, code, msg, new KXParam(dataStr));

    /// <summary>
    /// Writes the result back into the given object, because KXLogManager reads the event value
    /// from there; it must therefore run before LogCustomEvent. The alternate key counts only when
    /// the main one is empty.
    /// </summary>
    private static void AddEventContext(KXParam param)
    {
        var value = param.get(KXKey.KEY_eventValue);
        if (string.IsNullOrEmpty(value))
        {
            value = param.get(KeyEventValueAlt);
        }
        param.put(KXKey.KEY_eventValue, KXEventContext.ForReport(value));
    }
}
