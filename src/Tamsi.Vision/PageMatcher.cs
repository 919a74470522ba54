using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Finds which of its pages a camera picture shows. The pages' features are built once; a
/// query finds ORB features in the picture, picks candidate pages (all of them for a small
/// set, the best voted by a <see cref="DescriptorIndex"/> over every page's descriptors for a
/// large one), matches each candidate with a ratio test, fits a RANSAC homography and keeps the
/// best page only if <see cref="MatchVerification"/> believes it. Safe to query from several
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
        using var orb = FeatureDetection.CreateOrb(QueryKeypoints);
        using var descriptors = new Mat();
        orb.DetectAndCompute(picture, null, out var keypoints, descriptors);
        if (keypoints.Length < MatchVerification.MinInliers)
            return [];

        var packed = BinaryDescriptors.FromMat(descriptors);
        var candidates = _index?.Candidates(packed, IndexCandidates) ?? [.. Enumerable.Range(0, _pages.Length)];
        var fits = new Fit?[candidates.Length];
        Parallel.For(0, candidates.Length, i =>
        {
            var page = _pages[candidates[i]];
            if (!TryFit(page, keypoints, packed, out var homography, out var inliers)
                || inliers < MatchVerification.MinInliers
                || !MatchVerification.IsPlausibleOutline(homography, picture.Width, picture.Height))
                return;
            // The feature fit is good to a few pixels; the print check and the pose need better.
            using var refiner = new HomographyRefiner();
            if (refiner.TryRefine(picture, page, homography, out var refined, iterations: 1)
                && MatchVerification.IsPlausibleOutline(refined, picture.Width, picture.Height))
                homography = refined;
            fits[i] = new Fit(candidates[i], homography, inliers, PhotometricCheck.Similarity(picture, page, homography));
        });

        var found = fits.OfType<Fit>().OrderByDescending(f => f.Inliers).ToArray();
        var matches = new List<PageMatch>();
        foreach (var fit in found)
        {
            var rival = 0;
            foreach (var other in found)
            {
                if (other != fit && other.Inliers > rival && MatchVerification.Overlap(fit.Homography, other.Homography))
                    rival = other.Inliers;
            }

            if (MatchVerification.IsBelievable(fit.Inliers, rival) && fit.Similarity >= PhotometricCheck.MinSimilarity)
                matches.Add(new PageMatch(fit.Target, fit.Homography, fit.Inliers, rival, fit.Similarity));
        }

        return matches;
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

        var nearest = new int[descriptors.Count];
        var best = new int[descriptors.Count];
        var second = new int[descriptors.Count];
        descriptors.NearestTwo(page.Packed, nearest, best, second);
        var from = new List<Point2d>();
        var to = new List<Point2d>();
        for (var i = 0; i < nearest.Length; i++)
        {
            if (nearest[i] < 0 || best[i] > MaxDistance || best[i] >= RatioTest * second[i])
                continue;
            var reference = page.Keypoints[nearest[i]];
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

    private sealed record Fit(int Target, PageHomography Homography, int Inliers, double Similarity);
}
