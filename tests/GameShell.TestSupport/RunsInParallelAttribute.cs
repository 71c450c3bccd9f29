namespace GameShell.TestSupport;

/// <summary>
/// Marks a test class, in an assembly marked <see cref="ParallelOnlyWhereMarkedAttribute"/>, that
/// keeps to its own folders, child processes and servers and never uses the process's runtimes
/// (the shell, the engine, the log's sinks, the file layer), so it runs in parallel with the others.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsInParallelAttribute : Attribute
{
}
