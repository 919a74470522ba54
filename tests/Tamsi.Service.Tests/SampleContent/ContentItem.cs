using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>One interactive item of a page record.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class ContentItem
{
    [JsonPropertyName("id")] public int Id { get; init; }
    [JsonPropertyName("contentType")] public int ContentType { get; init; }
    [JsonPropertyName("contentData")] public ContentData ContentData { get; init; } = new();

    /// <summary>The service's own mark for items shown only in demo view; never served.</summary>
    [JsonPropertyName("demoOnly")] public bool DemoOnly { get; init; }
}
