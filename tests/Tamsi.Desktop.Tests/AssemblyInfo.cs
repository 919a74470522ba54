// Tests share the static system log and the current engine: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
