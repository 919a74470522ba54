using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>The metadata text of a cloud target: two JSON strings.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class CloudMetadata
{
    [JsonPropertyName("brochureId")] public string BrochureId { get; init; } = "";
    [JsonPropertyName("pageIndex")] public string PageIndex { get; init; } = "";
}
