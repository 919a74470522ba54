using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Finds which of its pages a camera picture shows. The pages' features are built once; a
/// query finds ORB features spread over the picture, picks candidate pages (all of them for a small
/// set, the best scored by a <see cref="VisualWordIndex"/> over every page's visual words for a
/// large one), matches each candidate with a ratio test and fits a RANSAC homography; a page
/// with a clear lead over its rivals is then refined and kept only if its print agrees
/// (<see cref="MatchVerification"/>, <see cref="PhotometricCheck"/>). Safe to query from several
/// threads at once.
/// </summary>
public sealed class PageMatcher : IDisposable
{
    /// <summary>Up to this many pages every page is a candidate; above it the index chooses.</summary>
    public const int ScanLimit = 24;

    public const int IndexCandidates = 6;

    public const int QueryKeypoints = 2000;

    /// <summary>
    /// Homographies tried per page in the search with the slanted looks: the best fit, and the next
    /// from the matches it leaves. The first search tries one, so that most pictures cost one RANSAC a page.
    /// </summary>
    private const int ModelsPerPage = 2;

    /// <summary>
    /// Pages searched again with their slanted looks: those whose straight looks came closest to a
    /// fit. A page far and slanted still shows a few agreeing features; pages with none are not worth the search.
    /// </summary>
    private const int SlantedCandidates = 3;

    /// <summary>Most pages a tie for one part of the picture may hold and still be settled by their print.</summary>
    private const int MaxTied = 3;

    /// <summary>
    /// Where two tied pages' print differs, how much better the picture must correlate with the winner
    /// than with the other, over at least this many cells of it in view.
    /// </summary>
    private const double MinPrintAdvantage = 0.25;

    private const int MinDifferingCells = 3;

    /// <summary>A rival with at least the leader's inliers divided by this shares print with it and is told apart as in a tie.</summary>
    private const int SharedPrintRival = 4;

    /// <summary>A refinement must keep at least this share of the page's features where it puts them (the feature fit's count divided by it).</summary>
    private const double FeaturesKeptByRefinement = 1.25;

    private readonly PageFeatures[] _pages;
    private readonly VisualWordIndex? _index;

    public PageMatcher(IReadOnlyList<PageFeatures> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        _pages = [.. pages];
        if (_pages.Length > ScanLimit)
            _index = VisualWordIndex.Build(_pages);
    }

    public int Count => _pages.Length;

    public PageFeatures this[int index] => _pages[index];

    /// <summary>The pages a picture (8-bit grayscale, rows top to bottom) believably shows.</summary>
    public IReadOnlyList<PageMatch> MatchAll(ReadOnlySpan<byte> gray, int width, int height)
    {
        if (width <= 0 || height <= 0 || gray.Length != width * height)
            throw new ArgumentException($"a picture of {width} x {height} needs {width * height} bytes, got {gray.Length}", nameof(gray));
        using var picture = Mat.FromPixelData(height, width, MatType.CV_8UC1, gray.ToArray());
        return MatchAll(picture);
    }

    public PageMatch? Match(Mat picture) => MatchAll(picture) is [var first, ..] ? first : null;

    /// <summary>
    /// Every page the picture believably shows, most inliers first. Pages lying side by side are
    /// all found; of pages claiming the same part of the picture only a clear winner is kept. The
    /// pages' slanted looks are searched only when the straight ones explain no page in the middle
    /// of the picture, where a reader aims: most pictures are answered at the cost of one search.
    /// </summary>
    public IReadOnlyList<PageMatch> MatchAll(Mat picture)
    {
        if (_pages.Length == 0)
            return [];
        var (keypoints, packed) = DetectQuery(picture);
        return MatchAll(picture, keypoints, packed);
    }

    /// <summary>The features a query is matched by, for a caller that chooses candidates from them before matching.</summary>
    public static (KeyPoint[] Keypoints, BinaryDescriptors Descriptors) DetectQuery(Mat picture) => FeatureDetection.DetectSpread(picture, QueryKeypoints);

    /// <summary>As <see cref="MatchAll(Mat)"/>, with the picture's features already found by <see cref="DetectQuery"/>.</summary>
    public IReadOnlyList<PageMatch> MatchAll(Mat picture, KeyPoint[] keypoints, BinaryDescriptors packed)
    {
        if (_pages.Length == 0 || keypoints.Length < MatchVerification.MinInliers)
            return [];

        var candidates = _index?.Candidates(packed, keypoints, IndexCandidates) ?? [.. Enumerable.Range(0, _pages.Length)];
        var looks = candidates.Select(c => new LookMatches(_pages[c], keypoints, packed)).ToArray();
        var query = new Query(keypoints, packed);
        var straight = Verify(picture, query, candidates, looks, slanted: false);
        var middle = new Vector2(picture.Width / 2f, picture.Height / 2f);
        if (straight.Any(m => MatchVerification.Contains(m.Homography, middle)))
            return straight;
        var closest = Enumerable.Range(0, candidates.Length).OrderByDescending(i => looks[i].BestInliers).Take(SlantedCandidates).ToArray();
        var slanted = Verify(picture, query, [.. closest.Select(i => candidates[i])], [.. closest.Select(i => looks[i])], slanted: true);
        return [.. straight.Concat(slanted.Where(m => straight.All(s => s.TargetIndex != m.TargetIndex))).OrderByDescending(m => m.Inliers)];
    }

    /// <summary>Adds the straight or the slanted looks to each candidate's matches, fits every candidate and keeps the believable pages.</summary>
    private List<PageMatch> Verify(Mat picture, Query query, int[] candidates, LookMatches[] looks, bool slanted)
    {
        var fits = new List<Fit>[candidates.Length];
        Parallel.For(0, candidates.Length, i =>
        {
            looks[i].AddLooks(slanted);
            fits[i] = [.. looks[i].Fit(slanted ? ModelsPerPage : 1)
                .Where(f => f.Inliers >= MatchVerification.MinInliers && MatchVerification.IsPlausibleOutline(f.Homography, picture.Width, picture.Height)
                    && MatchVerification.IsWithinReach(f.Homography, _pages[candidates[i]].Width / (double)_pages[candidates[i]].Height, picture.Height))
                .Select(f => new Fit(candidates[i], f.Homography, f.Inliers, f.Region))];
        });

        // A page with a clear lead over every rival for its part of the picture is checked alone; the
        // costlier refinement and print check are spent on those first.
        var found = fits.SelectMany(f => f).OrderByDescending(f => f.Inliers).ToArray();
        var leaders = new List<(Fit Fit, int Rival)>();
        var contested = new List<Fit>();
        foreach (var fit in found)
        {
            var rival = Rivals(fit, found).Select(r => r.Inliers).DefaultIfEmpty(0).Max();
            if (MatchVerification.IsBelievable(fit.Inliers, rival))
                leaders.Add((fit, rival));
            else
                contested.Add(fit);
        }

        // A page's fits are checked best first; its next fit only when the one before fails.
        var byPage = leaders.GroupBy(l => l.Fit.Target).ToArray();
        var matches = new PageMatch?[byPage.Length];
        Parallel.For(0, byPage.Length, i =>
        {
            foreach (var (fit, rival) in byPage[i])
            {
                matches[i] = Check(picture, query, fit, rival).Match;
                if (matches[i] is not null)
                {
                    // A rival with a good share of the features shares print with the page: the print that differs must say which.
                    if (!StandsOut(picture, matches[i]!, Rivals(fit, found).Where(r => r.Inliers * SharedPrintRival >= fit.Inliers)))
                        matches[i] = null;
                    break;
                }
            }
        });

        var answered = matches.OfType<PageMatch>().ToList();
        answered.AddRange(Settle(picture, query, contested, found, answered));
        return answered;
    }

    /// <summary>The fits of other pages that claim the same part of the picture as <paramref name="fit"/>.</summary>
    private static IEnumerable<Fit> Rivals(Fit fit, IEnumerable<Fit> fits) =>
        fits.Where(o => o.Target != fit.Target && MatchVerification.Overlap(fit.Homography, o.Homography));

    /// <summary>
    /// Pages whose features tie for a part of the picture (two pages sharing a layout and a photograph)
    /// are told apart by their print: each is checked against the whole page, and one is answered only
    /// when it passes and agrees clearly better than every page it ties with.
    /// </summary>
    private List<PageMatch> Settle(Mat picture, Query query, List<Fit> contested, Fit[] found, List<PageMatch> answered)
    {
        var settled = new List<PageMatch>();
        var handled = new HashSet<int>(answered.Select(m => m.TargetIndex));
        foreach (var fit in contested)
        {
            if (!handled.Add(fit.Target) || answered.Any(m => MatchVerification.Overlap(m.Homography, fit.Homography)))
                continue;
            // The best fit of each page in the tie, this one first.
            var tie = new List<Fit> { fit };
            foreach (var rival in Rivals(fit, found).Where(r => r.Inliers * MatchVerification.MinLeadOverRunnerUp > fit.Inliers))
            {
                if (tie.All(t => t.Target != rival.Target))
                    tie.Add(rival);
                handled.Add(rival.Target);
            }

            if (tie.Count > MaxTied)
                continue;
            var checks = new (PageMatch? Match, PrintComparison Print)[tie.Count];
            Parallel.For(0, tie.Count, i => checks[i] = Check(picture, query, tie[i], 0));
            // The whole page first: only a page whose print agrees may win; then the print that differs decides.
            var passing = Enumerable.Range(0, tie.Count).Where(i => checks[i].Match is not null).ToArray();
            if (passing.Length == 0)
                continue;
            var best = passing.MaxBy(i => checks[i].Print.Similarity);
            var winner = checks[best].Match!;
            if (StandsOut(picture, winner, tie.Where(t => t.Target != winner.TargetIndex)))
                settled.Add(winner with { RunnerUpInliers = tie.Where(t => t.Target != winner.TargetIndex).Max(t => t.Inliers) });
        }

        return settled;
    }

    /// <summary>Whether, where its print differs from each rival page's, the picture clearly shows the winner's.</summary>
    private bool StandsOut(Mat picture, PageMatch winner, IEnumerable<Fit> rivals)
    {
        foreach (var target in rivals.Select(r => r.Target).Distinct())
        {
            var (advantage, agreement, cells) = PhotometricCheck.Advantage(picture, _pages[winner.TargetIndex], _pages[target], winner.Homography);
            if (cells < MinDifferingCells || advantage < MinPrintAdvantage || agreement < PhotometricCheck.CellAgreement)
                return false;
        }

        return true;
    }

    /// <summary>The fit refined and its print compared with the page's; no match when the print does not agree.</summary>
    private (PageMatch? Match, PrintComparison Print) Check(Mat picture, Query query, Fit fit, int rival)
    {
        var page = _pages[fit.Target];
        // The first fit rests on the features unique over the whole page; all of them that lie where it puts them fit the page better.
        var guided = new GuidedMatching(page, query.Keypoints, query.Descriptors, picture.Width, picture.Height);
        var featureFit = guided.TryRefit(fit.Homography, out var regrown) ? regrown : fit.Homography;
        var homography = featureFit;
        // The feature fit is good to a few pixels; the print check and the pose need better.
        using var refiner = new HomographyRefiner(followDetail: true);
        // Flow that slipped off the print (a smooth photograph, a hand) leaves the page's features behind: such a refinement is no better.
        if (refiner.TryRefine(picture, page, homography, out var refined, iterations: 3)
            && MatchVerification.IsPlausibleOutline(refined, picture.Width, picture.Height)
            && guided.Agreement(refined) * FeaturesKeptByRefinement >= guided.Agreement(featureFit))
            homography = refined;
        var print = PhotometricCheck.Compare(picture, page, homography, fit.Region);
        // Flow on a small, far page can slip a line of print; the feature fit is then the better alignment.
        if (print.Similarity < PhotometricCheck.MinSimilarity && homography != featureFit)
        {
            var unrefined = PhotometricCheck.Compare(picture, page, featureFit, fit.Region);
            if (unrefined.Similarity > print.Similarity)
                (homography, print) = (featureFit, unrefined);
        }

        var agrees = print.Similarity >= PhotometricCheck.MinSimilarity
            && (MatchVerification.SeenHeight(homography, page.Width / (double)page.Height) >= MatchVerification.EdgeCheckedBelow * picture.Height
                || PaperEdge.IsShown(picture, homography));
        return (agrees ? new PageMatch(fit.Target, homography, fit.Inliers, rival, print) : null, print);
    }

    /// <summary>
    /// Matches the picture's features with one page and fits a homography from the page's
    /// coordinates to the picture, with the slanted looks too when the straight ones find too
    /// few. False when too few features agree.
    /// </summary>
    public static bool TryFit(PageFeatures page, KeyPoint[] keypoints, BinaryDescriptors descriptors, out PageHomography homography, out int inliers)
    {
        var matches = new LookMatches(page, keypoints, descriptors);
        matches.AddLooks(slanted: false);
        if (matches.TryFit(out homography, out inliers) && inliers >= MatchVerification.MinInliers)
            return true;
        matches.AddLooks(slanted: true);
        return matches.TryFit(out homography, out inliers);
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            page.Dispose();
    }

    internal static PageHomography FromMat(Mat h) => new(
        h.At<double>(0, 0), h.At<double>(0, 1), h.At<double>(0, 2),
        h.At<double>(1, 0), h.At<double>(1, 1), h.At<double>(1, 2),
        h.At<double>(2, 0), h.At<double>(2, 1), h.At<double>(2, 2));

    private sealed record Fit(int Target, PageHomography Homography, int Inliers, Point2f[] Region);

    private sealed record Query(KeyPoint[] Keypoints, BinaryDescriptors Descriptors);
}
