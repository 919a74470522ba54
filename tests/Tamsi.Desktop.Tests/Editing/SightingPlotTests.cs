/*
 * Checks how hourly sighting counts are gathered into the bars of a chart. Each test passes hours
 * relative to a fixed present and a limit on the number of bars to SightingPlot.Of, then reads the
 * bin size, the bins, the totals and the texts from the result.
 */
using Tamsi.Desktop.Editing;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class SightingPlotTests
{
    /// <summary>
    /// Twenty minutes into an hour, so the tests show that the running hour is included: an hourly
    /// plot ends at 19:00, not 18:20.
    /// </summary>
    private static readonly DateTimeOffset s_now = new(2027, 1, 2, 18, 20, 0, TimeSpan.Zero);

    [Theory]
    // Seen only just now: the last day by hour, the sighting in the last bar.
    [InlineData(new[] { 0 }, 48, 1, 24, "1 Jan 19:00", "1 sighting, per hour")]
    // Two days back: 43 hours still fit 48 bars.
    [InlineData(new[] { -42, 0 }, 48, 1, 43, "1 Jan 00:00", "2 sightings, per hour")]
    // Ten days back at most 48 bars: bins of 6 hours aligned to midnight.
    [InlineData(new[] { -240, -1, 0 }, 48, 6, 41, "23 Dec 18:00", "3 sightings, per 6 hours")]
    // A year back: bins of 14 days.
    [InlineData(new[] { -24 * 365, 0 }, 48, 336, 27, "1 Jan 00:00", "2 sightings, per 14 days")]
    public void HoursAreGatheredIntoTheSmallestBinsThatFitEndingNow(int[] hoursAgo, int maxBars, int binHours, int bars, string start, string caption)
    {
        // Every hour counts one sighting, so the total must equal the number of hours given.
        var hours = hoursAgo.Select(h => new SightingHour(Hour(h), 1)).ToList();

        var plot = SightingPlot.Of(hours, maxBars, s_now);

        Assert.Equal((binHours, bars, hoursAgo.Length), (plot.BinHours, plot.Bins.Count, (int)plot.Total));
        Assert.True(plot.Bins.Count <= maxBars);
        Assert.InRange(s_now, plot.Start, plot.End);
        // Only the sighting at 18:00 is in the last bin. In the six-hour row, the one at 17:00
        // belongs to the bin from 12:00 to 18:00.
        Assert.Equal(1, plot.Bins[^1]);
        Assert.StartsWith(start, plot.StartText);
        Assert.Equal(caption, plot.Caption);
    }

    [Fact]
    public void APageNeverSeenHasAnEmptyDayAndSaysSo()
    {
        var plot = SightingPlot.Of([], 48, s_now);

        Assert.Equal((24, 0L, 0L), (plot.Bins.Count, plot.Total, plot.Highest));
        Assert.Equal("not seen yet", plot.Caption);
        Assert.Equal("2 Jan 2027 19:00 UTC", plot.EndText);
    }

    [Fact]
    public void CountsOfHoursInOneBinAddUpAndThePeakIsTheFullestBin()
    {
        SightingHour[] hours = [new(Hour(-3), 4), new(Hour(-2), 5), new(Hour(0), 2)];

        var plot = SightingPlot.Of(hours, 8, s_now);

        Assert.Equal(6, plot.BinHours);
        // 15:00 and 16:00 share the bin that starts at 12:00, 4 + 5 = 9; 18:00 opens the next one
        // with 2.
        Assert.Equal([9L, 2L], plot.Bins.TakeLast(2));
        Assert.Equal(9, plot.Highest);
    }

    private static DateTimeOffset Hour(int hoursAgo) => new DateTimeOffset(2027, 1, 2, 18, 0, 0, TimeSpan.Zero).AddHours(hoursAgo);
}
