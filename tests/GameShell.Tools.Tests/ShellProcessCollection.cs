namespace GameShell.Tools.Tests;

/// <summary>
/// A serial collection for test classes that run the shell in this process and want to say so;
/// such a class runs one at a time all the same when it is in no collection (this assembly runs in
/// parallel only the classes marked RunsInParallel).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellProcessCollection
{
    public const string Name = "The shell running in this process";
}
