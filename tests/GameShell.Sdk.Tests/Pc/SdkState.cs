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
}
