/*
 * Holds a wall clock and an elapsed-time counter that change only through its methods, so
 * time-dependent tests repeat exactly.
 */
using Tamsi.Platform.Engine;

namespace Tamsi.TestSupport;

/// <summary>A time source that moves only when told; the test host moves it with each frame.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public ManualTimeSource(DateTime? utcStart = null, TimeSpan? localOffset = null)
    {
        UtcNow = utcStart ?? new DateTime(2026, 3, 14, 9, 26, 53, 589, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.FromHours(1);
    }

    public TimeSpan RealElapsed { get; private set; }

    public DateTime UtcNow { get; private set; }

    public TimeSpan LocalOffset { get; set; }

    /// <summary>
    /// The sum still has kind Utc; SpecifyKind relabels it without applying the machine's own zone.
    /// By default 09:26:53 UTC gives 10:26:53.
    /// </summary>
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by)
    {
        RealElapsed += by;
        UtcNow += by;
    }

    /// <summary>
    /// Leaves RealElapsed alone, so the wall clock can jump, even backwards.
    /// </summary>
    public void SetUtcNow(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
