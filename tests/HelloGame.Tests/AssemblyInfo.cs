// One window per process, and the shell's singletons are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
