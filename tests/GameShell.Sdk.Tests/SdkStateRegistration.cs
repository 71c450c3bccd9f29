using System.Runtime.CompilerServices;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests;

/// <summary>Every <see cref="TestProcess.Reset"/> of this test process gives the SDK a new runtime, and checks what the current one holds.</summary>
internal static class SdkStateRegistration
{
    [ModuleInitializer]
    internal static void Add() => TestProcess.AddState(() => SdkRuntime.Install(new SdkRuntime()), () => SdkRuntime.Current.LeftOverForTests());
}
