/*
 * Carries five strings that are set once in the constructor and can be read from outside only
 * through the JsonField fields or ToString.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Benchmarks.Json;

/// <summary>A usage report as it is posted: written only, so its fields stay readonly.</summary>
public sealed class UsageEvent
{
    [JsonField] private readonly string AppId;
    [JsonField] private readonly string EventName;
    [JsonField] private readonly string EventData;
    [JsonField] private readonly string Platform;
    [JsonField] private readonly string AppVersion;

    public UsageEvent(string appId, string eventName, string eventData, string platform, string appVersion)
    {
        AppId = appId;
        EventName = eventName;
        EventData = eventData;
        Platform = platform;
        AppVersion = appVersion;
    }

    /// <summary>
    /// Puts the event name before the app id, unlike the constructor: arguments "a", "open", "p3",
    /// "x", "2" give "open a p3 x 2".
    /// </summary>
    public override string ToString() => $"{EventName} {AppId} {EventData} {Platform} {AppVersion}";
}
