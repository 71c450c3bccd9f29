namespace KXSDK;

/// <summary>
/// The SDK's endpoints. Hosts and URLs are deployment settings: each default can be replaced by an
/// environment variable of the process (named in the field's summary) before the class is first used.
/// </summary>
public static class KXPCConfigUrl
{
    /// <summary>Setting KXPC_HOST_KXAPI.</summary>
    public static readonly string DEFAULT_HOST_KXAPI = Setting("KXPC_HOST_KXAPI", KXPCDD.D("erojYr5ZHX82YKUpeawpAx22cx3CAl"));

    /// <summary>Setting KXPC_HOST_KXSDK.</summary>
    public static readonly string DEFAULT_HOST_KXSDK = Setting("KXPC_HOST_KXSDK", KXPCDD.D("erojYr5ZHX8yAKCpeawpAx22cx3CAl"));

    /// <summary>Setting KXPC_LOG_RQ_URL.</summary>
    public static readonly string DEFAULT_LOG_RQ_URL = Setting("KXPC_LOG_RQ_URL", KXPCDD.D("erojYr5ZHX8CcuYpeawpAx22cx3CAE8XYl"));

    /// <summary>Setting KXPC_LOG_RQ_URL_EXTERNAL.</summary>
    public static readonly string DEFAULT_LOG_RQ_URL_EXTERNAL = Setting("KXPC_LOG_RQ_URL_EXTERNAL", KXPCDD.D("erojYr5ZHX8CcuYJAx2jH0JNH0+Nhi/qcKF7YRd"));

    // Derived once from the default hosts; later host changes do not move them.
    private static readonly string s_defaultInitUrl = DEFAULT_HOST_KXAPI + KXPCDD.D("HabUeX8gc06j");
    private static readonly string s_defaultCfgUrl = DEFAULT_HOST_KXAPI + KXPCDD.D("HabUeX8SPKb0Aq");
    private static readonly string s_defaultInitCfgUrl = DEFAULT_HOST_KXAPI + KXPCDD.D("HabUeX8gc06jhuAR");
    private static readonly string s_defaultOrderUrl = DEFAULT_HOST_KXSDK + KXPCDD.D("Ha32PE87Y0o6Yw");
    private static readonly string s_defaultRouterUrl = Setting("KXPC_BGP_GLOBAL_ROUTER_URL", KXPCDD.D("erojYr5ZHX8Xca+jAx1peawpAx22cx3CAE8BAam7Y08/4KF"));
    private static readonly string s_defaultBgpLogUrl = Setting("KXPC_BGP_LOG_URL", KXPCDD.D("erojYr5ZHX8Xca+jAx1peawpAx22cx3CAE8BAam7cK8R"));

    public static string HOST_KXAPI = DEFAULT_HOST_KXAPI;

    public static string HOST_KXSDK = DEFAULT_HOST_KXSDK;

    public static string KX_INIT_URL = s_defaultInitUrl;

    /// <summary>The remote-configuration endpoint.</summary>
    public static string KX_KXCFG_URL = s_defaultCfgUrl;

    public static string KX_INITCFG_URL = s_defaultInitCfgUrl;

    public static string KX_ORDER_URL = s_defaultOrderUrl;

    /// <summary>The current reporting endpoint.</summary>
    public static string LOG_RQ_URL = DEFAULT_LOG_RQ_URL;

    /// <summary>Setting KXPC_BGP_GLOBAL_ROUTER_URL.</summary>
    public static string BGP_GLOBAL_ROUTER_URL = s_defaultRouterUrl;

    /// <summary>Setting KXPC_BGP_LOG_URL; the same default as the acceleration client's log endpoint.</summary>
    public static string BGP_LOG_URL = s_defaultBgpLogUrl;

    /// <summary>Every endpoint back to its default, as in a new process.</summary>
    internal static void UseDefaults()
    {
        HOST_KXAPI = DEFAULT_HOST_KXAPI;
        HOST_KXSDK = DEFAULT_HOST_KXSDK;
        KX_INIT_URL = s_defaultInitUrl;
        KX_KXCFG_URL = s_defaultCfgUrl;
        KX_INITCFG_URL = s_defaultInitCfgUrl;
        KX_ORDER_URL = s_defaultOrderUrl;
        LOG_RQ_URL = DEFAULT_LOG_RQ_URL;
        BGP_GLOBAL_ROUTER_URL = s_defaultRouterUrl;
        BGP_LOG_URL = s_defaultBgpLogUrl;
    }

    private static string Setting(string name, string defaultValue)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? defaultValue : value.Trim();
    }
}
