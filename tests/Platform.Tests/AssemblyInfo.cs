// The engine's loop is process-wide, so tests that tick it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
