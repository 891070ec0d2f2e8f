// The runtime is static (one engine per process), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
