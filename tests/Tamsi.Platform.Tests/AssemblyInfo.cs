// Each test runs on its own host: the current engine, its system log and its services belong
// to the test's flow of execution, so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
