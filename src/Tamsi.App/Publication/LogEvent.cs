using Tamsi.Platform.Json;

namespace Tamsi.App.Publication;

/// <summary>A usage report as the service receives it; its JSON keys in this order.</summary>
public class LogEvent
{
    [JsonField(nameof(AppId))] private string _appId = "";
    [JsonField(nameof(EventName))] private string _eventName = "";
    [JsonField(nameof(EventData))] private string _eventData = "";
    [JsonField(nameof(Platform))] private string _platform = "";
    [JsonField(nameof(AppVersion))] private string _appVersion = "";

    /// <summary>The device identifier.</summary>
    public string AppId { get => _appId; set => _appId = value; }

    public string EventName { get => _eventName; set => _eventName = value; }

    /// <summary>Free text belonging to the event.</summary>
    public string EventData { get => _eventData; set => _eventData = value; }

    public string Platform { get => _platform; set => _platform = value; }

    public string AppVersion { get => _appVersion; set => _appVersion = value; }
}
