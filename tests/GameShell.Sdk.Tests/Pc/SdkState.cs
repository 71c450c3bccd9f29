using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>Resets the SDK's process-wide state that tests of this assembly share.</summary>
internal static class SdkState
{
    public static void ResetGlobalData()
    {
        KXGlobalData.GetRawData().getDictionary().Clear();
        KXGlobalData.GetRawData().getDictionaryObj().Clear();
    }

    /// <summary>
    /// What a new process starts with: an empty adapter registry, no init outcome, no global data,
    /// and a facade whose next call makes a new client (which builds its wrappers on its first init).
    /// </summary>
    public static void NewProcess()
    {
        KXSDKClientPCImpl.ResetProcessState();
        KXSDKApi<KXSDKClient>.ResetInvoker();
        KXSDKPC._initParam = null;
        ResetGlobalData();
    }

    public static string[] RegisteredNames() => KXSDKClientPCImpl.Adapters.Select(a => a.GetType().Name).ToArray();
}
