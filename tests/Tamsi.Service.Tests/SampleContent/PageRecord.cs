using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>
/// The page record as the app reads it, key for key. Keys outside the format are refused, so
/// a misspelt key in a record fails the read instead of being ignored.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class PageRecord
{
    public static readonly JsonSerializerOptions ReadOptions = new() { RespectNullableAnnotations = true };

    [JsonPropertyName("publicationId")] public int PublicationId { get; init; }
    [JsonPropertyName("pageNumber")] public int PageNumber { get; init; }
    [JsonPropertyName("pageWidth")] public int PageWidth { get; init; }
    [JsonPropertyName("pageHeight")] public int PageHeight { get; init; }
    [JsonPropertyName("trackingImageUrl")] public string TrackingImageUrl { get; init; } = "";
    [JsonPropertyName("trackingImageRating")] public int TrackingImageRating { get; init; }
    [JsonPropertyName("trackingImageScale")] public int TrackingImageScale { get; init; }
    [JsonPropertyName("arContent")] public List<ContentItem>? ArContent { get; init; }

    /// <summary>The service's own mark for pages shown only in demo view; never served.</summary>
    [JsonPropertyName("demoOnly")] public bool DemoOnly { get; init; }

    public static PageRecord Read(string json) =>
        JsonSerializer.Deserialize<PageRecord>(json, ReadOptions) ?? throw new JsonException("The record is null");
}
