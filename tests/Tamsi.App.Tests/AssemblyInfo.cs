// Tests share the static system log, the current engine and the service addresses: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
