// Test classes run in parallel; those that use the process's engine-layer runtime, the engine,
// the log, the window or temporary folders are in a serial collection (EngineProcessCollection)
// that says why.

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
