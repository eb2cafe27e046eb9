// The in-process tests run the app's loop, which is process-wide; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
