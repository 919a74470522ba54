using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// How well each page of a target database is recognised, with the reasons a publisher can act
/// on: how much print it has for features, how many of its features another page shares (and
/// which page: a shared layout), and how many of a fixed set of reader's views find it, from
/// near to arm's length, straight and slanted. Uses the features already built for matching.
/// </summary>
public static class RecognisabilityRating
{
    /// <summary>Hamming distance within which two pages' features count as the same.</summary>
    public const int TwinDistance = 20;

    /// <summary>The views tried per page: turn (°), tilt (°), distance (× reading distance).</summary>
    private static readonly (float Turn, float Tilt, float Distance)[] s_views =
    [
        (0, 0, 1), (30, 0, 1), (-20, 40, 1), (0, 0, 1.5f), (45, 30, 1.5f), (0, 0, 2), (-30, 45, 2), (10, 50, 0.7f),
    ];

    /// <summary>Rates every page of <paramref name="matcher"/>; <paramref name="pages"/> are the printed pages in the matcher's order.</summary>
    public static IReadOnlyList<PageRecognisability> Rate(PageMatcher matcher, IReadOnlyList<DeskPage> pages)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Count != matcher.Count)
            throw new ArgumentException($"{pages.Count} pages for {matcher.Count} targets", nameof(pages));

        var ratings = new PageRecognisability[pages.Count];
        Parallel.For(0, pages.Count, i =>
        {
            var (shared, sharedWith) = SharedFeatures(matcher, i);
            ratings[i] = new PageRecognisability(i, matcher[i].Packed.Count, shared, sharedWith, ViewsFound(matcher, pages[i], i), s_views.Length);
        });
        return ratings;
    }

    private static (double Share, int With) SharedFeatures(PageMatcher matcher, int index)
    {
        var own = matcher[index].Packed;
        if (own.Count == 0)
            return (0, -1);
        var twins = new int[own.Count];
        var nearest = new int[own.Count];
        var best = new int[own.Count];
        var second = new int[own.Count];
        var worst = -1;
        var worstCount = 0;
        for (var other = 0; other < matcher.Count; other++)
        {
            if (other == index)
                continue;
            own.NearestTwo(matcher[other].Packed, nearest, best, second);
            var count = 0;
            for (var k = 0; k < own.Count; k++)
            {
                if (best[k] > TwinDistance)
                    continue;
                twins[k] = 1;
                count++;
            }

            if (count > worstCount)
                (worst, worstCount) = (other, count);
        }

        return (twins.Sum() / (double)own.Count, worst);
    }

    private static int ViewsFound(PageMatcher matcher, DeskPage page, int index)
    {
        // The page alone on a plain desk, so that only its own print is judged.
        var alone = new DeskPage(page.Name, page.Width, page.Height, image: page.Image);
        var sweep = new ViewSweep(new Desk([alone]), seed: index + 1);
        var found = 0;
        foreach (var (turn, tilt, distance) in s_views)
        {
            var view = sweep.Render(alone, alone.Center, turn, tilt, distance * sweep.ReadingDistance(alone), 0.8f, 4);
            if (matcher.MatchAll(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight).Any(m => m.TargetIndex == index))
                found++;
        }

        return found;
    }
}
