namespace KXSDK;

/// <summary>
/// The built-in reporting adapter: sets up the reporting identity once, adds context to custom
/// events, mirrors the login-related reports into the SDK's own custom-event log, and hands every
/// report to <see cref="KXLogManager"/>.
/// </summary>
public sealed class InnerAdapterRQLog : KXPCAbsAdapter
{
    public bool initDone;

    private static string KeyGameIdAlt => KXPCDD.D("§kxgidAlt§");
    private static string KeyPlatformIdAlt => KXPCDD.D("§kxpidAlt§");
    private static string KeyEventValueAlt => KXPCDD.D("§value§");
    private static string AltOsId => KXPCDD.D("§1§");
    private static string MirrorType => KXPCDD.D("§kxsdk_rq§");
    private static string MirrorPrefix => KXPCDD.D("§param=§");
    private static string MirrorCodeSeparator => KXPCDD.D("§, code=§");
    private static string MirrorMsgSeparator => KXPCDD.D("§, msg=§");
    private static string DefaultEvent => KXPCDD.D("§game§");
    private static string MsgSucc => KXPCDD.D("§initLogCustomEvent succ§");

    public void initLogCustomEvent(KXParam param)
    {
        if (initDone)
        {
            KXPCLog.LogAlways(KXPCDD.D("§initLogCustomEvent has been done already§"));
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
        if (string.IsNullOrEmpty(gameId) || string.IsNullOrEmpty(gameIdAlt))
        {
            failure = KXPCDD.D("§initLogCustomEvent: game id is empty§");
        }
        else if (string.IsNullOrEmpty(platformId) || string.IsNullOrEmpty(platformIdAlt))
        {
            failure = KXPCDD.D("§initLogCustomEvent: platform id is empty§");
        }
        else if (string.IsNullOrEmpty(projectId))
        {
            failure = KXPCDD.D("§initLogCustomEvent: project id is empty§");
        }
        if (failure != null)
        {
            DoCallback(param, KXCode.FAIL, failure, new KXParam());
            return;
        }
        var alternate = KXGlobalData.Get(KXKey.KEY_osId) == AltOsId;
        KXGlobalData.Put(KXKey.KEY_kxgid, alternate ? gameIdAlt : gameId);
        KXGlobalData.Put(KXKey.KEY_kxpid, alternate ? platformIdAlt : platformId);
        KXGlobalData.Put(KXKey.KEY_projectId, projectId);
        KXGlobalData.Put(KXKey.KEY_tlogGameTag, param.get(KXKey.KEY_tlogGameTag));
        KXGlobalData.Put(KXKey.KEY_tlogGamePlat, param.get(KXKey.KEY_tlogGamePlat));
        KXGlobalData.PutIfNotEmpty(KXKey.KEY_appVersion, param.get(KXKey.KEY_appVersion));
        DoCallback(param, KXCode.SUCC, MsgSucc, new KXParam());
    }

    public void logLoginFinish(KXParam param) => Mirrored(param, KXPCDD.D("§logLoginFinish§"), KXLogManager.Instance.LogLoginFinish);

    public void logSelectServer(KXParam param) => Mirrored(param, KXPCDD.D("§logSelectServer§"), KXLogManager.Instance.LogSelectServer);

    public void logCreateRole(KXParam param) => Mirrored(param, KXPCDD.D("§logCreateRole§"), KXLogManager.Instance.LogCreateRole);

    public void logEnterGame(KXParam param) => Mirrored(param, KXPCDD.D("§logEnterGame§"), KXLogManager.Instance.LogEnterGame);

    public void logRoleLevel(KXParam param) => KXLogManager.Instance.LogRoleLevel(param, Answer(param));

    public void logGameEvent(KXParam param) => KXLogManager.Instance.LogGameEvent(param, Answer(param));

    public void logCustomEvent(KXParam param)
    {
        AddEventContext(param);
        KXLogManager.Instance.LogCustomEvent(param, Answer(param));
    }

    public void logCustomEventGame(KXParam param)
    {
        if (string.IsNullOrEmpty(param.get(KXKey.KEY_event)))
        {
            param.put(KXKey.KEY_event, DefaultEvent);
        }
        AddEventContext(param);
        KXLogManager.Instance.LogCustomEvent(param, Answer(param));
    }

    private void Mirrored(KXParam param, string name, Action<KXParam?, KXBack?> send)
    {
        var paramText = MirrorPrefix + param.toJson();
        KXPCAbsPlatformAdapter.LogCustomEvent(MirrorType, name + KXPCDD.D("§_start§"), paramText);
        send(param, (code, msg, dataStr) =>
        {
            if (!KXCode.isSucc(code))
            {
                KXPCAbsPlatformAdapter.LogCustomEvent(MirrorType, name + KXPCDD.D("§_fail§"),
                    paramText + MirrorCodeSeparator + code + MirrorMsgSeparator + msg);
            }
            DoCallback(param, code, msg, new KXParam(dataStr));
        });
    }

    private KXBack Answer(KXParam param) => (code, msg, dataStr) => DoCallback(param, code, msg, new KXParam(dataStr));

    private static void AddEventContext(KXParam param)
    {
        var value = param.get(KXKey.KEY_eventValue);
        if (string.IsNullOrEmpty(value))
        {
            value = param.get(KeyEventValueAlt);
        }
        param.put(KXKey.KEY_eventValue, KXPCAbsPlatformAdapter.EventContext(value));
    }
}
