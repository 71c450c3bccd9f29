// The app build's start-up in a real window. The shell's singletons are process-wide and the
// window library allows one window per process, so this assembly's tests run one at a time and
// only one of them opens the window.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
