// The engine keeps its state in statics, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
