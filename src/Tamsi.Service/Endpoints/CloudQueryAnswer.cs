using System.Text.Json.Serialization;

namespace Tamsi.Service.Endpoints;

/// <summary>The answer to a cloud query: the targets that stand for the printed page, none on a miss.</summary>
public sealed record CloudQueryAnswer([property: JsonPropertyName("results")] IReadOnlyList<CloudQueryAnswer.Result> Results)
{
    public sealed record Result(
        [property: JsonPropertyName("targetId")] string TargetId,
        [property: JsonPropertyName("metadata")] string Metadata,
        [property: JsonPropertyName("page"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Page = null);
}
