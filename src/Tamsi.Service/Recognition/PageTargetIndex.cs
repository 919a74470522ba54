using Tamsi.Platform.Ar;
using Tamsi.Service.Content;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The cloud targets' page pictures with their features, for matching camera pictures. The
/// features are built once, on first use, and again only when the target database or the desk
/// file (which names each page's picture) changes; queries never build features. A target
/// whose page has no picture on the desk cannot be found from pixels and is left out.
/// </summary>
public sealed class PageTargetIndex
{
    private readonly CloudTargetDatabase _database;
    private readonly string _deskPath;
    private readonly Lock _gate = new();
    private Built? _built;

    public PageTargetIndex(ContentFolder content, CloudTargetDatabase database)
    {
        _database = database;
        _deskPath = content.PathOf(ContentFolder.DeskFile);
    }

    /// <summary>The matcher over the current targets and, by the matcher's index, each target and its printed page.</summary>
    /// <exception cref="InvalidDataException">The target database or the desk file cannot be read.</exception>
    public (PageMatcher Matcher, IReadOnlyList<CloudTarget> Targets, IReadOnlyList<DeskPage> Pages) Current
    {
        get
        {
            var targets = _database.Targets;
            var deskVersion = File.Exists(_deskPath) ? File.GetLastWriteTimeUtc(_deskPath) : DateTime.MinValue;
            lock (_gate)
            {
                if (_built is null || !ReferenceEquals(_built.Source, targets) || _built.DeskVersion != deskVersion)
                    _built = Build(targets, deskVersion);
                return (_built.Matcher, _built.Targets, _built.Pages);
            }
        }
    }

    /// <summary>Builds the features in the background at start, so the first query does not wait for them.</summary>
    public static void WarmUp(PageTargetIndex index, ILogger logger) => _ = Task.Run(() =>
    {
        try
        {
            _ = index.Current;
        }
        catch (InvalidDataException e)
        {
            logger.LogWarning("Page features not built: {Problem}", e.Message);
        }
    });

    private Built Build(IReadOnlyList<CloudTarget> targets, DateTime deskVersion)
    {
        // An older matcher may still serve a query in flight; it is left to the collector.
        var pages = new Dictionary<string, DeskPage>(StringComparer.Ordinal);
        if (File.Exists(_deskPath))
        {
            if (!DeskFile.TryLoad(_deskPath, out var desk, out var error))
                throw new InvalidDataException(error);
            foreach (var page in desk.Pages)
                pages[page.Name] = page;
        }

        var kept = targets.Where(t => pages.TryGetValue(t.Page, out var page) && page.Image.Width >= 8 && page.Image.Height >= 8).ToArray();
        var features = new PageFeatures[kept.Length];
        Parallel.For(0, kept.Length, i =>
        {
            var image = pages[kept[i].Page].Image;
            features[i] = PageFeatures.Build(image.Pixels, image.Width, image.Height);
        });
        return new Built(targets, deskVersion, new PageMatcher(features), kept, [.. kept.Select(t => pages[t.Page])]);
    }

    private sealed record Built(IReadOnlyList<CloudTarget> Source, DateTime DeskVersion, PageMatcher Matcher, IReadOnlyList<CloudTarget> Targets, IReadOnlyList<DeskPage> Pages);
}
