/*
 * Carries one gallery picture with its texts, colours and several addresses. An address left out
 * stays empty and is skipped by the media check, while one that is given must lead to an existing
 * file.
 */
using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>One image of a gallery item.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class GalleryImage
{
    [JsonPropertyName("title")] public string Title { get; init; } = "";
    [JsonPropertyName("description")] public string Description { get; init; } = "";
    [JsonPropertyName("imageUrl")] public string ImageUrl { get; init; } = "";
    [JsonPropertyName("thumbnailUrl")] public string ThumbnailUrl { get; init; } = "";
    [JsonPropertyName("mediumUrl")] public string MediumUrl { get; init; } = "";
    [JsonPropertyName("largeThumbnailUrl")] public string LargeThumbnailUrl { get; init; } = "";
    [JsonPropertyName("textColor")] public string TextColor { get; init; } = "";
    [JsonPropertyName("gradientColor")] public string GradientColor { get; init; } = "";
    /// <summary>
    /// Compared with the height to find a portrait picture, which the sample must include.
    /// </summary>
    [JsonPropertyName("imageWidth")] public int ImageWidth { get; init; }
    [JsonPropertyName("imageHeight")] public int ImageHeight { get; init; }
}
