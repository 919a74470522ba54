namespace Tamsi.Platform.Engine;

/// <summary>
/// A time source that moves only when stepped: real time and the calendar advance by exactly
/// what the host says, so throttles and time stamps read the same in every run of the same
/// frames. The <see cref="FixedStepDriver"/> moves it by each frame's delta; tests may also set
/// the calendar themselves.
/// </summary>
public sealed class SteppedTimeSource : ITimeSource
{
    /// <summary>The calendar's start unless one is given: the same instant in every run.</summary>
    public static readonly DateTime DefaultUtcStart = new(2026, 3, 14, 9, 26, 53, 589, DateTimeKind.Utc);

    public SteppedTimeSource(DateTime? utcStart = null, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcStart ?? DefaultUtcStart, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.FromHours(1);
    }

    public TimeSpan RealElapsed { get; private set; }

    public DateTime UtcNow { get; private set; }

    /// <summary>Local time's distance from UTC.</summary>
    public TimeSpan LocalOffset { get; set; }

    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    /// <summary>A source whose calendar starts at the machine's clock now, in the machine's time zone, and then moves only when stepped.</summary>
    public static SteppedTimeSource StartingAt(DateTime utcNow) =>
        new(utcNow, TimeZoneInfo.Local.GetUtcOffset(utcNow));

    /// <summary>Moves real time and the calendar on together.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), by, "time moves forward only");
        RealElapsed += by;
        UtcNow += by;
    }

    /// <summary>Sets the calendar alone (a clock change); real time is left as it was.</summary>
    public void SetUtcNow(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
