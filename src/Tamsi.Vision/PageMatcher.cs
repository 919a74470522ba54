using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Finds which of its pages a camera picture shows. The pages' features are built once; a
/// query finds ORB features spread over the picture, picks candidate pages (all of them for a small
/// set, the best voted by a <see cref="DescriptorIndex"/> over every page's descriptors for a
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

    private const float RatioTest = 0.8f;

    private const double RansacThreshold = 4.0;

    /// <summary>Hamming distance beyond which two ORB descriptors are not the same point.</summary>
    private const int MaxDistance = 72;

    private readonly PageFeatures[] _pages;
    private readonly DescriptorIndex? _index;

    public PageMatcher(IReadOnlyList<PageFeatures> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        _pages = [.. pages];
        if (_pages.Length > ScanLimit)
            _index = new DescriptorIndex([.. _pages.Select(p => p.Packed)]);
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
    /// all found; of pages claiming the same part of the picture only a clear winner is kept.
    /// </summary>
    public IReadOnlyList<PageMatch> MatchAll(Mat picture)
    {
        if (_pages.Length == 0)
            return [];
        var (keypoints, packed) = FeatureDetection.DetectSpread(picture, QueryKeypoints);
        if (keypoints.Length < MatchVerification.MinInliers)
            return [];

        var candidates = _index?.Candidates(packed, IndexCandidates) ?? [.. Enumerable.Range(0, _pages.Length)];
        var fits = new Fit?[candidates.Length];
        Parallel.For(0, candidates.Length, i =>
        {
            if (TryFit(_pages[candidates[i]], keypoints, packed, out var homography, out var inliers)
                && inliers >= MatchVerification.MinInliers
                && MatchVerification.IsPlausibleOutline(homography, picture.Width, picture.Height))
                fits[i] = new Fit(candidates[i], homography, inliers);
        });

        // Only a page with a clear lead over every rival for its part of the picture can be
        // answered; the costlier refinement and print check are spent on those alone.
        var found = fits.OfType<Fit>().OrderByDescending(f => f.Inliers).ToArray();
        var leaders = new List<(Fit Fit, int Rival)>();
        foreach (var fit in found)
        {
            var rival = 0;
            foreach (var other in found)
            {
                if (other != fit && other.Inliers > rival && MatchVerification.Overlap(fit.Homography, other.Homography))
                    rival = other.Inliers;
            }

            if (MatchVerification.IsBelievable(fit.Inliers, rival))
                leaders.Add((fit, rival));
        }

        var matches = new PageMatch?[leaders.Count];
        Parallel.For(0, leaders.Count, i =>
        {
            var (fit, rival) = leaders[i];
            var page = _pages[fit.Target];
            var homography = fit.Homography;
            // The feature fit is good to a few pixels; the print check and the pose need better.
            using var refiner = new HomographyRefiner();
            if (refiner.TryRefine(picture, page, homography, out var refined, iterations: 1)
                && MatchVerification.IsPlausibleOutline(refined, picture.Width, picture.Height))
                homography = refined;
            var similarity = PhotometricCheck.Similarity(picture, page, homography);
            // Flow on a small, far page can slip a line of print; the feature fit is then the better alignment.
            if (similarity < PhotometricCheck.MinSimilarity && homography != fit.Homography)
            {
                var unrefined = PhotometricCheck.Similarity(picture, page, fit.Homography);
                if (unrefined > similarity)
                    (homography, similarity) = (fit.Homography, unrefined);
            }

            if (similarity >= PhotometricCheck.MinSimilarity)
                matches[i] = new PageMatch(fit.Target, homography, fit.Inliers, rival, similarity);
        });

        return [.. matches.OfType<PageMatch>()];
    }

    /// <summary>
    /// Matches the picture's features with one page and fits a homography from the page's
    /// coordinates to the picture. False when too few features agree.
    /// </summary>
    public static bool TryFit(PageFeatures page, KeyPoint[] keypoints, BinaryDescriptors descriptors, out PageHomography homography, out int inliers)
    {
        homography = default;
        inliers = 0;
        if (page.Packed.Count < 2 || descriptors.Count < 2)
            return false;

        // Each look is searched apart, so a point seen in several looks does not fail the ratio
        // test against itself; a picture feature keeps its closest match of any look.
        var count = descriptors.Count;
        var nearest = new int[count];
        var best = new int[count];
        var second = new int[count];
        var chosen = new Point2f[count];
        var chosenDistance = new int[count];
        chosenDistance.AsSpan().Fill(int.MaxValue);
        foreach (var view in page.Views)
        {
            if (view.Descriptors.Count < 2)
                continue;
            descriptors.NearestTwo(view.Descriptors, nearest, best, second);
            for (var i = 0; i < count; i++)
            {
                if (nearest[i] < 0 || best[i] > MaxDistance || best[i] >= RatioTest * second[i] || best[i] >= chosenDistance[i])
                    continue;
                chosenDistance[i] = best[i];
                chosen[i] = view.Keypoints[nearest[i]];
            }
        }

        var from = new List<Point2d>();
        var to = new List<Point2d>();
        for (var i = 0; i < count; i++)
        {
            if (chosenDistance[i] == int.MaxValue)
                continue;
            var reference = chosen[i];
            var seen = keypoints[i].Pt;
            from.Add(new Point2d(reference.X / page.Width, reference.Y / page.Height));
            to.Add(new Point2d(seen.X, seen.Y));
        }

        if (from.Count < MatchVerification.MinInliers)
            return false;
        using var mask = new Mat();
        using var fitted = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, RansacThreshold, mask, 500, 0.99);
        if (fitted.Empty())
            return false;
        inliers = Cv2.CountNonZero(mask);
        homography = FromMat(fitted);
        return true;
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

    private sealed record Fit(int Target, PageHomography Homography, int Inliers);
}
