/*
 * Describes a printed page by its name, its picture and its placement; a desk file that leaves out
 * the name or the image fails to read.
 */
using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>One printed page lying on the desk.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class DeskPage
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("image")] public required string Image { get; init; }
    [JsonPropertyName("width")] public double Width { get; init; }
    [JsonPropertyName("height")] public double Height { get; init; }
    [JsonPropertyName("x")] public double X { get; init; }
    [JsonPropertyName("z")] public double Z { get; init; }
    [JsonPropertyName("turn")] public double Turn { get; init; }
    /// <summary>
    /// Set for a page built into the app, null for other pages.
    /// </summary>
    [JsonPropertyName("deviceTarget")] public string? DeviceTarget { get; init; }
}
