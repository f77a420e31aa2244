// The SDK bridge, the runtime and the framework's instances are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
