// Test classes run in parallel; those that run the shell in this process are in a serial
// collection (ShellProcessCollection) that says why.

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
