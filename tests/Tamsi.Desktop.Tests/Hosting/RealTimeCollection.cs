namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// Tests whose outcome depends on real time passing at the pace of the clock: videos decoded by
/// the native library while the program runs, and a service that holds its answers for seconds.
/// They run alone, after the tests that go side by side, so a loaded machine cannot starve them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
