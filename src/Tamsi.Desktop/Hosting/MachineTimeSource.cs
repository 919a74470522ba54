using System.Diagnostics;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Hosting;

/// <summary>The machine's clocks, for the engine of the real program.</summary>
public sealed class MachineTimeSource : ITimeSource
{
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();

    public TimeSpan RealElapsed => _sinceStart.Elapsed;

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}
