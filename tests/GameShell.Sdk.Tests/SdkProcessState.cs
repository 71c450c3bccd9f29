using System.Runtime.CompilerServices;
using GameShell.Sdk.Tests.Pc;
using GameShell.TestSupport;

namespace GameShell.Sdk.Tests;

/// <summary>Puts the SDK's process-wide state into every <see cref="TestProcess.Reset"/> of this test process.</summary>
internal static class SdkProcessState
{
    [ModuleInitializer]
    internal static void Add() => TestProcess.AddState(SdkState.NewProcess, static () => []);
}
