// Test classes run side by side: each host keeps its engine, log and services to its own flow,
// and the end-to-end runs are processes of their own. Tests that replace the process-wide
// system log sink are in the "Process log" collection, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
