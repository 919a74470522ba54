using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// Where a query's candidates get what matching and verification need: the full features and
/// the reduced page picture of one indexed page, by its number in the index. The index itself
/// keeps only the pages' visual words; these are fetched for the few candidates of a query.
/// </summary>
public interface IPageFeatureSource
{
    /// <exception cref="InvalidDataException">The page's stored features are gone or damaged.</exception>
    PageFeatures Fetch(int page);
}
