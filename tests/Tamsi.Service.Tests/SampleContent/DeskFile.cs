using System.Text.Json.Serialization;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>The desk file the simulated AR engine reads, key for key.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
internal sealed class DeskFile
{
    [JsonPropertyName("pages")] public List<DeskPage> Pages { get; init; } = [];
}
