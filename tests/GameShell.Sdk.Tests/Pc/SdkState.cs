using System.Collections;
using System.Reflection;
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

    /// <summary>Empties the adapter registry (what a new process starts with); the facade's client keeps the wrappers it built.</summary>
    public static void ClearAdapterRegistry() =>
        ((IList)typeof(KXSDKClientPCImpl).GetField("_adapters", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();

    public static string[] RegisteredNames() => KXSDKClientPCImpl.Adapters.Select(a => a.GetType().Name).ToArray();
}
