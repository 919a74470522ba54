using System.Collections;
using System.Globalization;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Storage;
using Tamsi.Records;

namespace Tamsi.App.Publication;

/// <summary>
/// Looks up page records at the publication service. Holds no state: make one per lookup.
/// </summary>
public sealed class PublicationService
{
    /// <summary>"DemoView" at 1 makes every lookup ask for the demo view of a page.</summary>
    public const string DemoViewPreference = "DemoView";

    public const string TrackingImageService = "publication/{0}/artrackingimage/{1}";

    /// <summary>
    /// The routine that fetches the page record that <paramref name="metaData"/> names and
    /// hands the outcome to <paramref name="callback"/>: a <see cref="Result{T}"/>, or null
    /// when a successful response could not be read. Nothing happens until the caller starts
    /// it on one of its components; if that component's object is destroyed before the
    /// response arrives, the routine ends without calling back.
    /// </summary>
    public IEnumerator GetTrackingImage(MetaData metaData, Action<Result<ArTrackingImage>?>? callback)
    {
        if (metaData is null)
            throw new NullReferenceException(nameof(metaData));

        var engine = Engine.Current;
        var demoView = engine.Services.Get<PreferenceStore>().Get(DemoViewPreference, 0);
        var device = engine.Services.Get<DeviceSystem>();
        if (IsDotSegment(metaData.BrochureId) || IsDotSegment(metaData.PageIndex))
        {
            // The HTTP stack reads "." and ".." as "this" and "the parent" folder even when
            // escaped, which would send the lookup to another resource: such a key names no page.
            SystemLog.Error($"Cannot look up page \"{metaData.PageIndex}\" of \"{metaData.BrochureId}\": \".\" and \"..\" are not keys");
            callback?.Invoke(new Result<ArTrackingImage> { IsSuccessful = false });
            yield break;
        }

        var url = ServiceSettings.BaseUrl + TrackingImagePath(metaData.BrochureId, metaData.PageIndex);
        SystemLog.Info(url);

        var request = WebRequest.Get(url);
        request.SetRequestHeader("appid", device.DeviceIdentifier);
        request.SetRequestHeader("appversion", device.AppVersion);
        request.SetRequestHeader("appplatform", Utils.GetPlatformString());
        if (demoView == 1)
            request.SetRequestHeader("demoview", "true");
        yield return request.Send(engine);

        var reading = RecordReading.Start(engine, device.ThreadPool, request, ReadOutcome);
        if (!reading.IsDone)
            yield return reading;
        if (reading.Failure is { } failure)
            SystemLog.Exception(failure);
        var result = reading.Result;

        if (result is { IsSuccessful: false })
            SystemLog.Warning($"Page lookup failed ({LookupFailure.ReasonOf(request)}): {url}");
        else if (result is { Data: null })
            SystemLog.Warning($"Page lookup got no page record (an empty answer): {url}");

        // Outside the catch: a callback that throws must not be called a second time.
        callback?.Invoke(result);
    }

    /// <summary>
    /// The service path of a page: each key percent-encoded as one path segment, so a key
    /// holding "/", "?", "#" or a space cannot reach another resource.
    /// </summary>
    public static string TrackingImagePath(string? brochureId, string? pageIndex) =>
        string.Format(CultureInfo.InvariantCulture, TrackingImageService, Uri.EscapeDataString(brochureId ?? ""), Uri.EscapeDataString(pageIndex ?? ""));

    private static Result<ArTrackingImage> ReadOutcome(WebRequest request)
    {
        if (request.IsSuccessful())
        {
            var page = PublicationJson.ReadTrackingImage(request.Text);
            return new Result<ArTrackingImage>
            {
                Data = page,
                ErrorDescription = page is null ? LookupFailure.UnreadableAnswer : "",
                IsSuccessful = true,
            };
        }

        return new Result<ArTrackingImage>
        {
            ErrorDescription = LookupFailure.DescriptionOf(request),
            IsSuccessful = false,
        };
    }

    private static bool IsDotSegment(string? key) => key is "." or "..";

    /// <summary>The outcome of one lookup.</summary>
    public sealed class Result<T>
        where T : class
    {
        /// <summary>The record read from the response; null on failure and for an empty successful body.</summary>
        public T? Data { get; set; }

        /// <summary>
        /// What the reader is told when no record came: the service's message, or a text of
        /// what went wrong (see <see cref="LookupFailure"/>); empty when a record came.
        /// </summary>
        public string ErrorDescription { get; set; } = "";

        /// <summary>The request was done without a network error or an HTTP error status.</summary>
        public bool IsSuccessful { get; set; }
    }
}
