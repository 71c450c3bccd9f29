using System.Runtime.CompilerServices;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests;

/// <summary>Puts the SDK's process-wide state into every <see cref="TestProcess.Reset"/> of this test process.</summary>
internal static class SdkStateRegistration
{
    [ModuleInitializer]
    internal static void Add() => TestProcess.AddState(SdkProcessState.ResetForTests, SdkProcessState.LeftOverForTests);
}
