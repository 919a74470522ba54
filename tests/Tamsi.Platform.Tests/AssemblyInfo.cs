// Tests here use the test host and the process-wide system log.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
