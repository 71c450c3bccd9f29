using System.Diagnostics.CodeAnalysis;

// Stand-in adapters and clients: the SDK finds their operations by the names of its API.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Core.KXInvokerTests.AnsweringClient")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.Adapters.PlatformAdapterNoTip")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.Adapters.PlatformAdapterTest")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.DispatcherTests.AdapterA")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.DispatcherTests.AdapterB")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.DispatcherTests.AdapterBase")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.DispatcherTests.AdapterKeep")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.DispatcherTests.TestApi")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:GameShell.Sdk.Tests.Pc.DispatcherTests.TestClient")]
