/*
 * Shares one SdkBridgeFixture among test classes, which xunit then runs one after another.
 */
namespace GameShell.Sdk.Tests.Game;

[CollectionDefinition(Name)]
public sealed class SdkBridgeCollection : ICollectionFixture<SdkBridgeFixture>
{
    public const string Name = "SDK bridge";
}
