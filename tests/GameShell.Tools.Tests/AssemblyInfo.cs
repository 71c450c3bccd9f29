// Test classes run one at a time unless marked RunsInParallel: most run the shell in this process,
// whose runtimes, log sinks and file layer are one for the whole process. The marked ones keep to
// their own folders, child processes and servers, and run in parallel before the others.
[assembly: GameShell.TestSupport.ParallelOnlyWhereMarked]

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
