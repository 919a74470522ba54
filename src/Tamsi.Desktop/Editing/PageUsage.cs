namespace Tamsi.Desktop.Editing;

/// <summary>
/// What readers did with one page, as the service counts it: how often they opened or played
/// each item, by item id, and how often the page was seen, hour by hour (hours without a sighting left out).
/// </summary>
public sealed record PageUsage(IReadOnlyDictionary<int, long> OpensById, string Problem = "")
{
    public static readonly PageUsage None = new(new Dictionary<int, long>());

    /// <summary>The page's sightings by hour, oldest first.</summary>
    public IReadOnlyList<SightingHour> Sightings { get; init; } = [];

    public long Highest => OpensById.Count == 0 ? 0 : OpensById.Values.Max();

    public long Of(int id) => OpensById.GetValueOrDefault(id);

    /// <summary>Whether two looks at the service found the same figures and the same problem.</summary>
    public bool SameAs(PageUsage other) =>
        Problem == other.Problem
        && OpensById.OrderBy(p => p.Key).SequenceEqual(other.OpensById.OrderBy(p => p.Key))
        && Sightings.SequenceEqual(other.Sightings);
}
