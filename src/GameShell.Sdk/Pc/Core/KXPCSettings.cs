namespace KXSDK;

/// <summary>
/// Deployment settings of the PC SDK that must never be written into the code or a log: the
/// signing salt of event reports and the key of router-request signatures. Embedding code sets
/// them (the sample reads them from its services settings file).
/// </summary>
public static class KXPCSettings
{
    /// <summary>32 hexadecimal characters shared with the reporting service; empty until set.</summary>
    public static string ReportSigningSalt
    {
        get => SdkRuntime.Current.ReportSigningSalt;
        set => SdkRuntime.Current.ReportSigningSalt = value;
    }

    /// <summary>The key the routers check request signatures with; empty until set.</summary>
    public static string RouterSignKey
    {
        get => SdkRuntime.Current.RouterSignKey;
        set => SdkRuntime.Current.RouterSignKey = value;
    }

    /// <summary>
    /// Applies a services settings object: "cfgUrl" (remote configuration), "reportUrl",
    /// "reportSalt", "routerSignKey", "routers" (router URLs for every host, separated by "|"), "bgpLogUrl". Absent
    /// members leave their setting as it is.
    /// </summary>
    public static void Apply(KXParam settings)
    {
        KXGlobalData.PutIfNotEmpty(KXInnerKey.KEY_kxcfgUrl, settings.get("cfgUrl"));
        if (settings.get("reportUrl") is { Length: > 0 } reportUrl)
        {
            KXPCConfigUrl.LOG_RQ_URL = reportUrl;
            BgpClientProxy.RQ_URL = reportUrl;
        }
        ReportSigningSalt = settings.get("reportSalt") is { Length: > 0 } salt ? salt : ReportSigningSalt;
        RouterSignKey = settings.get("routerSignKey") is { Length: > 0 } key ? key : RouterSignKey;
        if (settings.get("routers") is { Length: > 0 } routers)
        {
            BgpClientProxy.GLOBAL_ROURERS = KXPCUtil.ParseList(routers).Where(r => r.Length > 0).ToList();
        }
        if (settings.get("bgpLogUrl") is { Length: > 0 } logUrl)
        {
            BgpClientProxy.LOG_URL = logUrl;
        }
    }
}
