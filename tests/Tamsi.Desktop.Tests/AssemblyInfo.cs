// Test classes run side by side: each host keeps its engine, log and services to its own flow,
// and the end-to-end runs are processes of their own. Tests that replace the process-wide
// system log sink are in the "Process log" collection, which runs alone. The long runs start first.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
[assembly: TestCollectionOrderer("Tamsi.Desktop.Tests.LongRunningFirst", "Tamsi.Desktop.Tests")]
