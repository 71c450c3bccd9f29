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
}
