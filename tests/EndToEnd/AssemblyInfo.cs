// The client harness is process-wide state (the world, the framework, the main channel): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
