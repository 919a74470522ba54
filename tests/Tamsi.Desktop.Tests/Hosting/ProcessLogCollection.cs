namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>Tests that read what the program writes to the process-wide system log; they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "Process log";
}
