// The client under test owns the process-wide runtime, script machine and services: one session at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
