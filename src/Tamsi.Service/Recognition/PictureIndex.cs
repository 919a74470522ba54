using OpenCvSharp;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// One built state of the picture index, never changed once built: the pages, an inverted file
/// of their visual words (for more pages than the matcher compares one by one), and where their
/// full features are fetched from. A query chooses candidates by their words, fetches their
/// features and lets the <see cref="PageMatcher"/> match and verify those alone. A rebuild makes
/// a new one; queries in flight finish on the one they started with.
/// </summary>
public sealed class PictureIndex : IPageFeatureSource
{
    /// <summary>Pages matched in full per query when the words choose them.</summary>
    public const int Candidates = 16;

    private readonly PageFeatureStore _store;
    private readonly PageFeatureCache _cache;

    public PictureIndex(IReadOnlyList<IndexedPage> pages, VisualWordIndex? words, PageFeatureStore store, PageFeatureCache cache, TimeSpan buildTime)
    {
        ArgumentNullException.ThrowIfNull(pages);
        Pages = pages;
        Words = words;
        _store = store;
        _cache = cache;
        BuildTime = buildTime;
    }

    public IReadOnlyList<IndexedPage> Pages { get; }

    /// <summary>The inverted file; null when every page is a candidate.</summary>
    public VisualWordIndex? Words { get; }

    public TimeSpan BuildTime { get; }

    /// <summary>Bytes the inverted file keeps in memory for its pages, for the figures.</summary>
    public long SizeInBytes => Words?.SizeInBytes ?? 0;

    public PageFeatures Fetch(int page)
    {
        var hash = Pages[page].Hash;
        return _cache.GetOrLoad(hash, h => _store.TryLoad(h, out var features)
            ? features
            : throw new InvalidDataException($"the stored features of page {Pages[page].Name} are gone"));
    }

    /// <summary>Raised when a candidate's stored features turn out gone or damaged: the index needs that page built again.</summary>
    public event Action? FeaturesMissing;

    /// <summary>
    /// The pages the picture believably shows, most inliers first. A candidate whose stored
    /// features cannot be read is left out of this answer (and <see cref="FeaturesMissing"/> raised)
    /// rather than failing the query.
    /// </summary>
    public IReadOnlyList<(IndexedPage Page, PageMatch Match)> Match(Mat picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (Pages.Count == 0)
            return [];
        var (keypoints, descriptors) = PageMatcher.DetectQuery(picture);
        if (keypoints.Length < MatchVerification.MinInliers)
            return [];
        var candidates = Words is null ? [.. Enumerable.Range(0, Pages.Count)] : Words.Candidates(descriptors, keypoints, Candidates);
        var fetched = new PageFeatures?[candidates.Length];
        Parallel.For(0, candidates.Length, i =>
        {
            try
            {
                fetched[i] = Fetch(candidates[i]);
            }
            catch (InvalidDataException)
            {
                FeaturesMissing?.Invoke();
            }
        });
        candidates = [.. candidates.Where((_, i) => fetched[i] is not null)];
        var features = fetched.OfType<PageFeatures>().ToArray();
        // The matcher over the candidates alone; it is not disposed, the features belong to the cache.
#pragma warning disable CA2000
        var matcher = new PageMatcher(features);
#pragma warning restore CA2000
        return [.. matcher.MatchAll(picture, keypoints, descriptors).Select(m => (Pages[candidates[m.TargetIndex]], m))];
    }
}
