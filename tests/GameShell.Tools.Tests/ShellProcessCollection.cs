namespace GameShell.Tools.Tests;

/// <summary>
/// Test classes that run the shell in this process (the start-up rigs' engines, HelloGame in a
/// headless engine, the SDK): its runtime, the log's sinks and the file layer the packs are written
/// through are one for the whole process, so these run one at a time, after the classes that keep
/// to their own folders, child processes and servers have run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellProcessCollection
{
    public const string Name = "The shell running in this process";
}
