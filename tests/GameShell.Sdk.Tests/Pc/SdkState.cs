using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>Gives the tests of this assembly the SDK of a new process.</summary>
internal static class SdkState
{
    /// <summary>
    /// A new runtime: an empty adapter registry, no init outcome, no global data, and a facade whose
    /// next call makes a new client (which builds its wrappers on its first init). The SDK's part
    /// only, so the test's engine and log capture stay.
    /// </summary>
    public static void NewProcess() => SdkRuntime.Install(new SdkRuntime());

    public static string[] RegisteredNames() => KXSDKClientPCImpl.Adapters.Select(a => a.GetType().Name).ToArray();
}
