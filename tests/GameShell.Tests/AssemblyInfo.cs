// Test classes run in parallel; those that use the process's runtimes, the engine, the log, the
// window or temporary folders are in a serial collection (ShellProcessCollection, WindowCollection)
// that says why.

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
