using System.Text.Json.Serialization;

namespace Tamsi.Service.Reports;

/// <summary>How often one page was seen, hour by hour (UTC); hours without a sighting are left out.</summary>
public sealed record PageSightings(
    [property: JsonPropertyName("publicationId")] int PublicationId,
    [property: JsonPropertyName("pageNumber")] int PageNumber,
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("hours")] IReadOnlyList<PageSightings.Hour> Hours)
{
    public sealed record Hour(
        [property: JsonPropertyName("start")] DateTimeOffset Start,
        [property: JsonPropertyName("count")] long Count);
}
