namespace KXSDK;

/// <summary>
/// The SDK's process-wide state in one place. The SDK itself never resets it: a process keeps it to
/// the end. Tests that run many "processes" in one call this between them.
/// </summary>
internal static class SdkProcessState
{
    /// <summary>
    /// Everything a new process starts with: no adapters, wrappers, init outcome or global data, a
    /// fresh invoker and managers, the plain HTTP client, default endpoints, settings and
    /// acceleration configuration, an empty host cache, and a logger that has not looked for its
    /// marker yet. Registered adapter factories and found classes stay: they describe the program,
    /// not the run.
    /// </summary>
    internal static void ResetForTests()
    {
        KXSDKClientPCImpl.ResetProcessState();
        KXSDKApi<KXSDKClient>.ResetInvoker();
        KXSDKPC._initParam = null;
        KXSDK.hasInit = false;
        KXInvoker.ObserveOnInvoke = null;
        KXInvoker.ObserveOnCallback = null;
        KXGlobalData.GetRawData().getDictionary().Clear();
        KXGlobalData.GetRawData().getDictionaryObj().Clear();
        KXAbsSingleton<KXCfgManager>.ResetInstance();
        KXAbsSingleton<KXPCTimeManager>.ResetInstance();
        KXAbsSingleton<KXLogManager>.ResetInstance();
        KXConfigAll.Instance.HasLoad = false;
        KXPCNetWrapper.currentNet = new KXSampleNet();
        KXPCConfigUrl.ResetStatics();
        KXPCSettings.ReportSigningSalt = "";
        KXPCSettings.RouterSignKey = "";
        BgpClient.msgPrefix = BgpClient.DefaultMsgPrefix;
        BgpClient.AdapterFactory = () => new BgpAdapterImpl();
        BgpClientProxy.ResetStatics();
        KXPCGlobalBehaviour.ResetStatics();
        KXPCLog.isLog = false;
        KXPCLog.IsDemoApp = false;
        KXPCLog.Restart();
    }

    /// <summary>The SDK state a test left that would reach into the next one, one line per item.</summary>
    internal static IEnumerable<string> LeftOverForTests()
    {
        if (KXSDKClientPCImpl.Adapters.Count > 0)
        {
            yield return $"the PC SDK has {KXSDKClientPCImpl.Adapters.Count} adapter(s) registered";
        }
        var global = KXGlobalData.GetRawData();
        if (global.getDictionary().Count + global.getDictionaryObj().Count > 0)
        {
            yield return $"KXGlobalData holds {string.Join(", ", global.getDictionary().Keys.Concat(global.getDictionaryObj().Keys))}";
        }
        if (KXPCNetWrapper.currentNet is not KXSampleNet)
        {
            yield return $"KXPCNetWrapper.currentNet is {KXPCNetWrapper.currentNet.GetType().Name}";
        }
        if (KXPCSettings.ReportSigningSalt.Length > 0 || KXPCSettings.RouterSignKey.Length > 0)
        {
            yield return "KXPCSettings holds a signing salt or router key";
        }
        if (KXPCConfigUrl.LOG_RQ_URL != KXPCConfigUrl.DEFAULT_LOG_RQ_URL)
        {
            yield return "KXPCConfigUrl.LOG_RQ_URL is " + KXPCConfigUrl.LOG_RQ_URL;
        }
        if (BgpClientProxy.GLOBAL_ROURERS.Count > 0 || BgpClientProxy.LOG_URL.Length > 0 || BgpClientProxy.RQ_URL.Length > 0)
        {
            yield return "the acceleration client has routers or log URLs configured";
        }
        if (KXPCLog.isLog)
        {
            yield return "KXPCLog.isLog is on";
        }
    }
}
