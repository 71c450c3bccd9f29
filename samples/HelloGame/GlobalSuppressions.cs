using System.Diagnostics.CodeAnalysis;

// The SDK finds the adapter's operations by the names of its API.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Operations the SDK finds by name.", Scope = "type", Target = "~T:HelloGame.PlatformAdapterHello")]
