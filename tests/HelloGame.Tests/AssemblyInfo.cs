// One window per process, and the shell's singletons are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
