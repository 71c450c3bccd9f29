using System.Runtime.CompilerServices;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Tools.Tests;

/// <summary>The tool's tests run the SDK too (the stand-in services, HelloGame in the start-up rigs): its state joins every <see cref="TestProcess.Reset"/>.</summary>
internal static class SdkStateRegistration
{
    [ModuleInitializer]
    internal static void Add() => TestProcess.AddState(() => SdkRuntime.Install(new SdkRuntime()), () => SdkRuntime.Current.LeftOverForTests());
}
