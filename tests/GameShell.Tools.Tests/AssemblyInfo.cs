// The shell's singletons and the engine's current instance are process-wide, so tests of one
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
