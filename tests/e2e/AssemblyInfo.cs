// The runs share the engine's process-wide settings and each keeps a few cores busy: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
