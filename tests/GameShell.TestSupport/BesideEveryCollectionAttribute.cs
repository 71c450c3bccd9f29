namespace GameShell.TestSupport;

/// <summary>
/// Marks a test collection (its <see cref="Xunit.CollectionDefinitionAttribute"/> class) whose tests work
/// only through child processes and files of their own, never through the shell or the engine in
/// the test process: it starts with the run and runs beside every other collection, the serial
/// ones included. Since the process-wide state its tests would see is another test's, the checked
/// framework does not look at it after them (the run's end still does); their folders are checked
/// as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BesideEveryCollectionAttribute : Attribute
{
}
