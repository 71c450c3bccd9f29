namespace GameShell.Tests;

/// <summary>
/// Test classes that use what the whole process shares: the current shell and engine-layer
/// runtimes (configuration, packs, downloads, loading views, the Driver's fields, the running
/// engine, the log's sinks) or the wake-up a finished transfer leaves for the frame loop. They run
/// one at a time, after the classes that share nothing have run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellProcessCollection
{
    public const string Name = "Process-wide shell, engine and log state";
}
