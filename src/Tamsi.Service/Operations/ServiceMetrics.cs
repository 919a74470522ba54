using System.Diagnostics.Metrics;
using Tamsi.Service.Recognition;

namespace Tamsi.Service.Operations;

/// <summary>
/// The service's own measurements, on the meter <see cref="MeterName"/>: how long picture
/// queries take, and the picture index's pages, bytes and last build time. Requests and their
/// latency by endpoint come from ASP.NET Core's own meter; both are served to Prometheus.
/// </summary>
public sealed class ServiceMetrics : IDisposable
{
    public const string MeterName = "Tamsi.Service";

    private readonly Meter _meter;
    private readonly Histogram<double> _pictureQueries;

    public ServiceMetrics(IMeterFactory meters, PageTargetIndex index)
    {
        ArgumentNullException.ThrowIfNull(meters);
        ArgumentNullException.ThrowIfNull(index);
        _meter = meters.Create(MeterName);
        _pictureQueries = _meter.CreateHistogram<double>("tamsi.picture_query.duration", "s", "Time to match a camera picture against the picture index");
        _meter.CreateObservableGauge("tamsi.picture_index.pages", () => index.Current?.Pages.Count ?? 0, "{page}", "Pages in the picture index in place");
        _meter.CreateObservableGauge("tamsi.picture_index.size", () => index.Current?.SizeInBytes ?? 0, "By", "Bytes the picture index keeps in memory");
        _meter.CreateObservableGauge("tamsi.picture_index.build.duration", () => index.Current?.BuildTime.TotalSeconds ?? 0, "s", "Time the last build of the picture index took");
        _meter.CreateObservableCounter("tamsi.picture_index.builds", () => index.Builds, "{build}", "Builds of the picture index finished");
    }

    public void RecordPictureQuery(TimeSpan elapsed, int pagesFound) =>
        _pictureQueries.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("found", pagesFound > 0));

    public void Dispose() => _meter.Dispose();
}
