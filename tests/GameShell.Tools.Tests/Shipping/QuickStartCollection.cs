using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>
/// The quick start, the longest test: every step of it is a child process (the packing, the new
/// game's builds and runs) in a folder of its own, so it runs beside all other tests from the start.
/// </summary>
[CollectionDefinition(Name)]
[BesideEveryCollection]
public sealed class QuickStartCollection
{
    public const string Name = "The quick start, in child processes";
}
