// The app build's start-up in a real window. The shell's singletons are process-wide and the
// window library allows one window per process, so this assembly's tests run one at a time and
// only one of them opens the window.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
