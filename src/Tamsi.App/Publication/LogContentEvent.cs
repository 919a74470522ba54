using Tamsi.Platform.Json;
using Tamsi.Records;

namespace Tamsi.App.Publication;

/// <summary>A usage report about one content item; its keys follow those of <see cref="LogEvent"/>.</summary>
public sealed class LogContentEvent : LogEvent
{
    [JsonField(nameof(ContentType))] private InteractiveContentTypesAr _contentType;
    [JsonField(nameof(ContentId))] private int _contentId;

    /// <summary>The item's kind, written as its integer value.</summary>
    public InteractiveContentTypesAr ContentType { get => _contentType; set => _contentType = value; }

    public int ContentId { get => _contentId; set => _contentId = value; }
}
