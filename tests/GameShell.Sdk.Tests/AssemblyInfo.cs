// Test classes run in parallel; those that change process-wide state are in a serial collection
// (SdkProcessCollection, SdkBridgeCollection) that says why.

// A test that leaves process-wide state or a temporary folder behind fails.
[assembly: TestFramework(GameShell.TestSupport.CheckedTestFramework.TypeName, GameShell.TestSupport.CheckedTestFramework.AssemblyName)]
