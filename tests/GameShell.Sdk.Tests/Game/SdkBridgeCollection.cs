namespace GameShell.Sdk.Tests.Game;

/// <summary>
/// The facade's tests share one engine and one stand-in Java runtime, both process-wide, so they
/// run one at a time, apart from the classes that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkBridgeCollection : ICollectionFixture<SdkBridgeFixture>
{
    public const string Name = "SDK bridge";
}
