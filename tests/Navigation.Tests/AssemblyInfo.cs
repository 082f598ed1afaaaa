// Tests share the engine's process-wide state, so they never run in parallel within one assembly.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
