namespace GameShell.Platform.Tests;

/// <summary>
/// Test classes that use what the whole process shares: the current engine-layer runtime (the
/// running engine, the log's sinks, the Java runtime), the wake-up a finished transfer leaves for
/// the frame loop, the one window, or temporary folders (the checked framework tells each test's
/// own apart only when one test runs at a time). They run one at a time, after the classes that
/// share nothing have run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineProcessCollection
{
    public const string Name = "Process-wide engine and log state";
}
