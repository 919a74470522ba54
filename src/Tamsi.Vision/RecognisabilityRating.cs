using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Vision;

/// <summary>
/// How well each page of a target database is recognised, with the reasons a publisher can act
/// on: how much print it has for features, how large its plainest area and its largest photograph
/// are, which other page shares part of it (a layout or a photograph, found through a
/// <see cref="DescriptorIndex"/> of all pages, not by comparing every pair), and how many of a
/// fixed set of reader's views find it, from near to arm's length, straight and slanted. Uses the
/// features already built for matching.
/// </summary>
public static class RecognisabilityRating
{
    /// <summary>Other pages that voted most for a page's features and are fitted to it in full.</summary>
    private const int SharingCandidates = 3;

    /// <summary>Agreeing features a fit between two pages needs to count as shared print.</summary>
    private const int MinSharedInliers = 25;

    /// <summary>A shared region mostly made of photograph cells is a shared photograph, otherwise a shared layout.</summary>
    private const double PhotographRegion = 0.5;

    /// <summary>How near, as a share of the page's size, another page's corners must fall on this page's to lie in the same place.</summary>
    private const double SamePlace = 0.05;

    /// <summary>The views tried per page: turn (°), tilt (°), distance (× reading distance).</summary>
    private static readonly (float Turn, float Tilt, float Distance)[] s_views =
    [
        (0, 0, 1), (30, 0, 1), (-20, 40, 1), (0, 0, 1.5f), (45, 30, 1.5f), (0, 0, 2), (-30, 45, 2), (10, 50, 0.7f),
    ];

    /// <summary>
    /// Rates every page of <paramref name="matcher"/>; <paramref name="pages"/> are the printed pages in
    /// the matcher's order. <paramref name="progress"/> hears the number of pages rated so far.
    /// </summary>
    public static IReadOnlyList<PageRecognisability> Rate(PageMatcher matcher, IReadOnlyList<DeskPage> pages, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Count != matcher.Count)
            throw new ArgumentException($"{pages.Count} pages for {matcher.Count} targets", nameof(pages));

        var index = VisualWordIndex.Build([.. Enumerable.Range(0, matcher.Count).Select(i => matcher[i].Packed)]);
        var ratings = new PageRecognisability[pages.Count];
        var done = 0;
        Parallel.For(0, pages.Count, i =>
        {
            var layout = PageLayout.Analyse(matcher[i].Picture);
            var shared = SharedPrint(matcher, index, layout, i);
            ratings[i] = new PageRecognisability(i, matcher[i].Packed.Count, layout.LargestPlainShare, layout.LargestPhotographShare, shared,
                ViewsFound(matcher, pages[i], i), s_views.Length);
            progress?.Report(Interlocked.Increment(ref done));
        });
        return ratings;
    }

    /// <summary>
    /// The other page that shares the most of this page's print: the pages the index picks for the
    /// page's own features are fitted to it, and the fit's agreeing features outline what they share.
    /// </summary>
    private static SharedPrint? SharedPrint(PageMatcher matcher, VisualWordIndex index, PageLayout layout, int own)
    {
        var page = matcher[own];
        var straight = page.Views[0];
        var keypoints = straight.Keypoints.Select(p => new KeyPoint(p, 31)).ToArray();
        SharedPrint? most = null;
        foreach (var other in index.Candidates(straight.Descriptors, SharingCandidates + 1).Where(c => c != own).Take(SharingCandidates))
        {
            var matches = new LookMatches(matcher[other], keypoints, straight.Descriptors);
            matches.AddLooks(slanted: false);
            if (matches.Fit(1) is not [var fit] || fit.Inliers < MinSharedInliers)
                continue;
            // The region of the other page that agrees, carried onto this page and back to 0 to 1.
            var region = fit.Region.Select(p => fit.Homography.Project(p.X, p.Y)).Select(p => new Point2f(p.X / page.Width, p.Y / page.Height)).ToArray();
            var share = Math.Abs(Cv2.ContourArea(region));
            if (most is null || share > most.Share)
            {
                // The other page laid over this one where it lies itself: a shared layout (photographs and all); elsewhere, a reused photograph.
                var samePlace = Enumerable.Range(0, 4).All(c =>
                {
                    var corner = fit.Homography.Project(c is 1 or 2 ? 1 : 0, c >= 2 ? 1 : 0);
                    return Math.Abs(corner.X / page.Width - (c is 1 or 2 ? 1 : 0)) < SamePlace && Math.Abs(corner.Y / page.Height - (c >= 2 ? 1 : 0)) < SamePlace;
                });
                var kind = !samePlace && layout.PhotographShareIn(region) >= PhotographRegion ? SharedKind.Photograph : SharedKind.Layout;
                most = new SharedPrint(other, share, kind, [.. region.Select(p => new Vector2(p.X, p.Y))]);
            }
        }

        return most;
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
