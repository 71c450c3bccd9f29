using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>Puts the SDK's process-wide state that tests of this assembly share back to a new process's.</summary>
internal static class SdkState
{
    /// <summary>
    /// What a new process starts with: an empty adapter registry, no init outcome, no global data,
    /// and a facade whose next call makes a new client (which builds its wrappers on its first init).
    /// The SDK's part only (the same reset <see cref="GameShell.TestSupport.TestProcess.Reset"/> runs),
    /// so the test's engine and log capture stay.
    /// </summary>
    public static void NewProcess() => SdkProcessState.ResetForTests();

    public static string[] RegisteredNames() => KXSDKClientPCImpl.Adapters.Select(a => a.GetType().Name).ToArray();
}
