using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace GameShell.TestSupport;

/// <summary>
/// xunit as usual, plus a check after each test: a test that passed but left process-wide state
/// set (<see cref="TestProcess.LeftOver"/>) or a temporary folder behind (<see cref="TestTemp"/>)
/// is reported failed, with what it left, and that state is reset so the next test starts clean.
/// State a fixture set before the test does not count; the run's shared fixtures
/// (<see cref="RunFixture"/>) are disposed when it ends, and what is still there then fails the
/// run. Each test collection tells its own tests' folders apart, so collections may run at the same
/// time; process-wide state is one for all, so the collections that change it must run alone. A failing test's pictures (<see cref="TestPictures"/>) are kept and its failure
/// says where. Test assemblies opt in with
/// <c>[assembly: TestFramework(CheckedTestFramework.TypeName, CheckedTestFramework.AssemblyName)]</c>.
/// </summary>
public sealed class CheckedTestFramework : XunitTestFramework
{
    public const string TypeName = "GameShell.TestSupport.CheckedTestFramework";
    public const string AssemblyName = "GameShell.TestSupport";

    public CheckedTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        private readonly HashSet<Guid> _heldBack = [];

        // Collections may run at the same time: each tells its own tests' folders apart. Process-wide
        // state is one for all, so a collection that runs beside every other cannot tell its own.
        protected override async Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            var collection = new RunningCollection(testCollection.DisplayName, RunsAlone(testCollection));
            RunningCollection.Current = collection;
            var bus = new CheckingBus(messageBus, collection, checksProcessState: !IsBesideEvery(testCollection));
            return await base.RunTestCollectionAsync(bus, testCollection, testCases, cancellationTokenSource);
        }

        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            // The collections marked BesideEveryCollection start at once, beside the usual order
            // (the parallel collections, then the serial ones one at a time).
            // In an assembly marked ParallelOnlyWhereMarked, the classes of no collection of their own
            // that are not marked RunsInParallel run last, one at a time.
            var all = TestCases;
            var beside = all.Where(c => IsBesideEvery(c.TestMethod.TestClass.TestCollection)).ToList();
            var heldBack = all.Where(IsHeldBack).ToList();
            _heldBack.UnionWith(heldBack.Select(c => c.TestMethod.TestClass.TestCollection.UniqueID));
            TestCases = all.Except(beside).Except(heldBack).ToList();
            var besideRuns = ByCollection(beside).Select(g => Task.Run(() => RunTestCollectionAsync(messageBus, g.Key, g.Cases, cancellationTokenSource))).ToList();
            var summary = await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);
            foreach (var group in ByCollection(heldBack))
            {
                summary.Aggregate(await RunTestCollectionAsync(messageBus, group.Key, group.Cases, cancellationTokenSource));
            }
            foreach (var run in besideRuns)
            {
                summary.Aggregate(await run);
            }
            TestCases = all;
            RunFixture.DisposeAll();
            var left = TestTemp.RunFinished().Select(f => "temporary folder " + f).Concat(TestProcess.LeftOver()).ToList();
            if (left.Count > 0)
            {
                TestProcess.InstallNew();
                var error = new InvalidOperationException("The test run ended with state left behind: " + string.Join("; ", left) + ".");
                messageBus.QueueMessage(new ErrorMessage(TestCases, error));
                summary.Failed++;
            }
            return summary;
        }

        // A serial collection runs with no other beside it but those marked BesideEveryCollection,
        // which keep out of the process's runtimes.
        private bool RunsAlone(ITestCollection collection) =>
            _heldBack.Contains(collection.UniqueID)
            || (ExecutionOptions.DisableParallelization() ?? Flag(TestAssembly.Assembly.GetCustomAttributes(typeof(Xunit.CollectionBehaviorAttribute)), "DisableTestParallelization"))
            || Flag(collection.CollectionDefinition?.GetCustomAttributes(typeof(Xunit.CollectionDefinitionAttribute)) ?? [], "DisableParallelization");

        private static bool Flag(IEnumerable<IAttributeInfo> attributes, string name) => attributes.FirstOrDefault()?.GetNamedArgument<bool>(name) ?? false;

        private static IEnumerable<(ITestCollection Key, List<IXunitTestCase> Cases)> ByCollection(IEnumerable<IXunitTestCase> cases) =>
            cases.GroupBy(c => c.TestMethod.TestClass.TestCollection.UniqueID).Select(g => (g.First().TestMethod.TestClass.TestCollection, g.ToList()));

        private bool IsHeldBack(IXunitTestCase testCase) =>
            testCase.TestMethod.TestClass.TestCollection.CollectionDefinition == null
            && TestAssembly.Assembly.GetCustomAttributes(typeof(ParallelOnlyWhereMarkedAttribute)).Any()
            && !testCase.TestMethod.TestClass.Class.GetCustomAttributes(typeof(RunsInParallelAttribute)).Any();

        private static bool IsBesideEvery(ITestCollection collection) =>
            collection.CollectionDefinition is IReflectionTypeInfo definition && definition.Type.IsDefined(typeof(BesideEveryCollectionAttribute), inherit: false);
    }

    /// <summary>Passes every message on; a test's result goes through the check first.</summary>
    private sealed class CheckingBus(IMessageBus inner, RunningCollection collection, bool checksProcessState) : IMessageBus
    {
        private HashSet<string> _atStart = [];

        public bool QueueMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestStarting:
                    _atStart = checksProcessState ? [.. TestProcess.LeftOver()] : [];
                    TestTemp.TestStarting(collection);
                    TestPictures.TestStarting();
                    break;
                case ITestPassed passed:
                    var left = LeftByTest();
                    if (left.Count > 0)
                    {
                        var error = new InvalidOperationException(
                            "The test passed but left state behind for the next one: " + string.Join("; ", left) +
                            ". Give the process new runtimes through TestProcess.Reset() and remove folders in Dispose.");
                        message = new TestFailed(passed.Test, passed.ExecutionTime, passed.Output, error);
                    }
                    break;
                case ITestFailed failed:
                    LeftByTest();
                    message = WithKeptPictures(failed);
                    break;
                case ITestResultMessage:
                    LeftByTest();
                    break;
            }
            return inner.QueueMessage(message);
        }

        // The runner owns the inner bus.
        public void Dispose()
        {
        }

        private static ITestFailed WithKeptPictures(ITestFailed failed)
        {
            var kept = TestPictures.Keep(failed.Test.DisplayName);
            if (kept == null)
            {
                return failed;
            }
            var messages = failed.Messages.ToArray();
            messages[0] += $"\nPictures kept in {kept}";
            return new TestFailed(failed.Test, failed.ExecutionTime, failed.Output, failed.ExceptionTypes, messages,
                failed.StackTraces, failed.ExceptionParentIndices);
        }

        // The test's own leftovers (a fixture's state from before the test does not count), reset when there are any.
        private List<string> LeftByTest()
        {
            var left = TestTemp.TestFinished(collection).Select(f => "temporary folder " + f).ToList();
            var state = checksProcessState ? TestProcess.LeftOver().Where(s => !_atStart.Contains(s)).ToList() : [];
            if (state.Count > 0)
            {
                TestProcess.InstallNew();
            }
            left.AddRange(state);
            return left;
        }
    }
}
