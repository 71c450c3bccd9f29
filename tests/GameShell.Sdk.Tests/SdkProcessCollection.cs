namespace GameShell.Sdk.Tests;

/// <summary>
/// Test classes that change what the whole process shares: the SDK's current runtime and the
/// public fields it sets, the engine's current instance, the log's sinks, the working directory,
/// temporary folders (the checked framework tells each test's own apart only when one test runs at
/// a time) or the observers of every call. They run one at a time, after the classes that share
/// nothing have run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkProcessCollection
{
    public const string Name = "Process-wide SDK, engine and log state";
}
