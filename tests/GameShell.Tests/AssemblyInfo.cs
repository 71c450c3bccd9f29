// The shell's singletons and the engine's current instance are process-wide, so tests of one
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
