// The launcher keeps process-wide state (the update singleton, the engine's app settings): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
