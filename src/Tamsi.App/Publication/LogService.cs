using System.Collections;
using System.Globalization;
using Tamsi.App.Shell;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Json;
using Tamsi.Platform.Net;
using Tamsi.Records;

namespace Tamsi.App.Publication;

/// <summary>
/// Reports usage to the publication service: one fire-and-forget POST of a small JSON body
/// per report. The caller starts the routine on one of its components. Nothing is queued,
/// retried or read back; whatever the service answers, and network failures, are ignored.
/// </summary>
public static class LogService
{
    public const string LogEventService = "ar/log";

    /// <summary>{0} is the publication id, {1} the page number.</summary>
    public const string LogContentService = "publication/{0}/artrackingimage/{1}/log";

    public const string OpenEventName = "Open";

    /// <summary>
    /// Reports that <paramref name="content"/> was opened, against the page of
    /// <see cref="AppState.LastTrackedImage"/>, the page looked up last (which
    /// need not be the page the item is on). Without such a page nothing is sent.
    /// </summary>
    public static IEnumerator LogContent(ArContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (AppState.Current?.LastTrackedImage is not { } page)
            yield break;

        var report = CreateLogContentEvent(content.ContentType, content.Id);
        var url = ServiceSettings.BaseUrl + string.Format(CultureInfo.InvariantCulture, LogContentService, page.PublicationId, page.PageNumber);
        yield return CreateWebPost(url, JsonMapper.WriteUtf8(report));
    }

    /// <summary>Reports an app event: <paramref name="name"/> with its free-text <paramref name="data"/>.</summary>
    public static IEnumerator LogEvent(string name, string data)
    {
        var report = CreateLogEvent(name, data);
        yield return CreateWebPost(ServiceSettings.BaseUrl + LogEventService, JsonMapper.WriteUtf8(report));
    }

    private static LogEvent CreateLogEvent(string name, string data)
    {
        var device = Device;
        return new LogEvent
        {
            AppId = device.DeviceIdentifier,
            EventName = name ?? "",
            EventData = data ?? "",
            Platform = Utils.GetPlatformString(),
            AppVersion = device.AppVersion,
        };
    }

    private static LogContentEvent CreateLogContentEvent(InteractiveContentTypesAr contentType, int contentId)
    {
        var device = Device;
        return new LogContentEvent
        {
            AppId = device.DeviceIdentifier,
            EventName = OpenEventName,
            EventData = "",
            Platform = Utils.GetPlatformString(),
            AppVersion = device.AppVersion,
            ContentType = contentType,
            ContentId = contentId,
        };
    }

    private static WebRequestOperation CreateWebPost(string url, byte[] json)
    {
        var request = WebRequest.Post(url, json);
        request.SetRequestHeader("Content-Type", "application/json");
        return request.Send();
    }

    private static DeviceSystem Device => Engine.Current.Services.Get<DeviceSystem>();
}
