/*
 * Holds the fields of all content kinds in one type, so a record fills those its kind uses and the
 * rest keep their defaults. Strings default to empty, which lets the tests filter and compare them
 * without null checks, while an unknown key fails the read.
 */
using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>The payload of an item: placement in percent, addresses and colours.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class ContentData
{
    [JsonPropertyName("thumbnailUrl")] public string ThumbnailUrl { get; init; } = "";
    [JsonPropertyName("top")] public double Top { get; init; }
    [JsonPropertyName("left")] public double Left { get; init; }
    [JsonPropertyName("width")] public double Width { get; init; }
    [JsonPropertyName("heightByWidth")] public double HeightByWidth { get; init; }
    [JsonPropertyName("streamingUrl")] public string StreamingUrl { get; init; } = "";
    [JsonPropertyName("originalMp4Url")] public string OriginalMp4Url { get; init; } = "";
    [JsonPropertyName("progressiveMp4Url")] public string ProgressiveMp4Url { get; init; } = "";
    /// <summary>
    /// Null when the record has no such key; the tests then treat it as an empty list.
    /// </summary>
    [JsonPropertyName("images")] public List<GalleryImage>? Images { get; init; }
    [JsonPropertyName("imageUrl")] public string ImageUrl { get; init; } = "";
    /// <summary>
    /// For some kinds this names an icon: "link" stands for assets/icons/link.png.
    /// </summary>
    [JsonPropertyName("text")] public string Text { get; init; } = "";
    [JsonPropertyName("linkUrl")] public string LinkUrl { get; init; } = "";
    [JsonPropertyName("backgroundColor")] public string BackgroundColor { get; init; } = "";
    [JsonPropertyName("textColor")] public string TextColor { get; init; } = "";
    [JsonPropertyName("showInPopup")] public bool ShowInPopup { get; init; }
}
