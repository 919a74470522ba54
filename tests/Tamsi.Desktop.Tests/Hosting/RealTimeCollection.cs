namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// Runs of the program whose outcome depends on real time passing at the pace of the clock:
/// videos decoded by the native library while it runs, a service that holds its answers for
/// seconds, a camera whose frames come at their own pace. They run alone, after the tests that
/// go side by side, so a loaded machine cannot starve them. The fixed-step runs go side by
/// side: their pictures do not depend on the machine's speed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
