namespace Tamsi.Desktop.Editing;

/// <summary>How often readers opened or played each item of one page, by item id, as the service's usage summary counts them.</summary>
public sealed record PageUsage(IReadOnlyDictionary<int, long> OpensById, string Problem = "")
{
    public static readonly PageUsage None = new(new Dictionary<int, long>());

    public long Highest => OpensById.Count == 0 ? 0 : OpensById.Values.Max();

    public long Of(int id) => OpensById.GetValueOrDefault(id);
}
