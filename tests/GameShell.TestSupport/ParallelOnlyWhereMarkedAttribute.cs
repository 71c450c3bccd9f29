namespace GameShell.TestSupport;

/// <summary>
/// Makes running one at a time the default of an assembly's test classes: a class in no collection
/// of its own runs in parallel only when marked <see cref="RunsInParallelAttribute"/>; the others run
/// last, one at a time, as nothing else does. A new test class that uses the process's runtimes is
/// then safe without knowing of any collection.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ParallelOnlyWhereMarkedAttribute : Attribute
{
}
