using System.Text.Json.Serialization;

namespace Tamsi.Service.Content;

/// <summary>One publication served and its page keys.</summary>
public sealed record PublicationEntry(
    [property: JsonPropertyName("brochureId")] string BrochureId,
    [property: JsonPropertyName("pages")] IReadOnlyList<string> Pages);
