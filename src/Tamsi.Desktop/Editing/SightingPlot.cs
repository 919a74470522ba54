using System.Globalization;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// A page's sightings laid out as at most a given number of bars: hours gathered into bins of
/// 1, 2, 3, 6 or 12 hours or whole days (aligned to UTC midnight), the smallest that fits,
/// from the first sighting's bin to now's, and at least the last day, so a page seen only just
/// now reads as a timeline and not one full bar. Built once per look at the service, not per frame.
/// </summary>
public sealed class SightingPlot
{
    private static readonly int[] s_binHours = [1, 2, 3, 6, 12, 24, 48, 72, 168, 336, 720];

    /// <summary>The shortest span shown, in hours.</summary>
    public const int MinimumHours = 24;

    private SightingPlot(DateTimeOffset start, int binHours, long[] bins)
    {
        Start = start;
        BinHours = binHours;
        Bins = bins;
        Total = bins.Sum();
        Highest = bins.Length == 0 ? 0 : bins.Max();
        var culture = CultureInfo.InvariantCulture;
        StartText = string.Create(culture, $"{start.UtcDateTime:d MMM HH:mm}");
        EndText = string.Create(culture, $"{End.UtcDateTime:d MMM yyyy HH:mm} UTC");
        Caption = Total == 0 ? "not seen yet" : string.Create(culture, $"{Total} sighting{(Total == 1 ? "" : "s")}, per {BinName(binHours)}");
    }

    /// <summary>The first bin's start (UTC).</summary>
    public DateTimeOffset Start { get; }

    /// <summary>The last bin's end (UTC).</summary>
    public DateTimeOffset End => Start.AddHours((double)BinHours * Bins.Count);

    public int BinHours { get; }

    /// <summary>Sightings in each bin, oldest first; empty when the page was never seen.</summary>
    public IReadOnlyList<long> Bins { get; }

    public long Total { get; }

    public long Highest { get; }

    /// <summary>The total and the bin size ("3 sightings, per hour"), or that the page was not seen.</summary>
    public string Caption { get; }

    /// <summary>Where the time axis starts ("2 Jan 18:00") and ends ("3 Jan 2027 19:00 UTC").</summary>
    public string StartText { get; }

    public string EndText { get; }

    /// <param name="hours">Sightings by hour, in any order.</param>
    /// <param name="maxBars">The most bars the plot has room for; at least 1.</param>
    /// <param name="now">The axis runs to this time's hour (or the last sighting's, if later).</param>
    public static SightingPlot Of(IReadOnlyList<SightingHour> hours, int maxBars, DateTimeOffset now)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBars, 1);
        var last = Math.Max(HourNumber(now), hours.Count == 0 ? long.MinValue : hours.Max(h => HourNumber(h.Start)));
        var first = Math.Min(last - MinimumHours + 1, hours.Count == 0 ? long.MaxValue : hours.Min(h => HourNumber(h.Start)));
        var binHours = s_binHours[^1];
        foreach (var candidate in s_binHours)
        {
            if (last / candidate - first / candidate + 1 <= maxBars)
            {
                binHours = candidate;
                break;
            }
        }

        // Longer than the largest bin allows: bins of as many 30-day months as it takes.
        while (last / binHours - first / binHours + 1 > maxBars)
            binHours += s_binHours[^1];

        var firstBin = first / binHours;
        var bins = new long[last / binHours - firstBin + 1];
        foreach (var hour in hours)
            bins[HourNumber(hour.Start) / binHours - firstBin] += hour.Count;
        return new SightingPlot(DateTimeOffset.UnixEpoch.AddHours((double)firstBin * binHours), binHours, bins);
    }

    // Whole hours since 1970 (UTC); bins count from there, so day bins start at midnight.
    private static long HourNumber(DateTimeOffset time) => (long)Math.Floor((time.UtcDateTime - DateTime.UnixEpoch).TotalHours);

    private static string BinName(int binHours) => binHours switch
    {
        1 => "hour",
        < 24 => $"{binHours} hours",
        24 => "day",
        _ => $"{binHours / 24} days",
    };
}
