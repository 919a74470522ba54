using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// The matches of one camera picture's features with one page, gathered look by look. Each look
/// is searched apart with its own ratio test, so a point the page shows in several looks does
/// not fail the test against itself; a picture feature keeps its closest match of any look.
/// Looks can be added after a fit and the page fitted again, without searching the first ones anew.
/// </summary>
internal sealed class LookMatches
{
    private const float RatioTest = 0.8f;

    private const double RansacThreshold = 4.0;

    /// <summary>
    /// The fit is a RANSAC with local optimisation: its minimal solver is several times cheaper
    /// than the classic one's, so it can afford more samples and finds far, slanted pages the
    /// classic one missed within its 500. Confident fits stop long before the limit; it counts
    /// for far pages with few inliers (10,000 found 99.0 % of a 1,198-view sweep, 5,000 98.7 %,
    /// at the same query time).
    /// </summary>
    private const int RansacIterations = 10000;

    private const double RansacConfidence = 0.999;

    /// <summary>Hamming distance beyond which two ORB descriptors are not the same point.</summary>
    private const int MaxDistance = 72;

    private readonly PageFeatures _page;
    private readonly KeyPoint[] _keypoints;
    private readonly BinaryDescriptors _descriptors;
    private readonly Point2f[] _chosen;
    private readonly int[] _chosenDistance;
    private readonly int[] _nearest;
    private readonly int[] _best;
    private readonly int[] _second;

    /// <summary>Inliers of the best homography of the last fit, however few; 0 before a fit or when none was found.</summary>
    public int BestInliers { get; private set; }

    public LookMatches(PageFeatures page, KeyPoint[] keypoints, BinaryDescriptors descriptors)
    {
        _page = page;
        _keypoints = keypoints;
        _descriptors = descriptors;
        var count = descriptors.Count;
        _chosen = new Point2f[count];
        _chosenDistance = new int[count];
        _chosenDistance.AsSpan().Fill(int.MaxValue);
        _nearest = new int[count];
        _best = new int[count];
        _second = new int[count];
    }

    /// <summary>Searches the page's straight looks, or its slanted ones.</summary>
    public void AddLooks(bool slanted)
    {
        foreach (var view in _page.Views)
        {
            if (view.IsSlanted == slanted)
                Add(view);
        }
    }

    /// <summary>
    /// Fits a homography from the page's coordinates to the picture to the matches so far by
    /// RANSAC. False when too few features agree.
    /// </summary>
    public bool TryFit(out PageHomography homography, out int inliers)
    {
        var fits = Fit(1);
        (homography, inliers) = fits.Count > 0 ? (fits[0].Homography, fits[0].Inliers) : default;
        return fits.Count > 0;
    }

    /// <summary>
    /// Up to <paramref name="models"/> homographies, each fitted by RANSAC to the matches the ones
    /// before left unexplained. A page beside one sharing its layout (a header band, a footer, the
    /// same font) can draw the first fit onto its neighbour; the page itself is then the next.
    /// </summary>
    public List<PageFit> Fit(int models)
    {
        var from = new List<Point2d>();
        var to = new List<Point2d>();
        // Closest matches first: a fixed order makes the sampled fits repeatable for the same picture.
        var order = Enumerable.Range(0, _chosen.Length).Where(i => _chosenDistance[i] != int.MaxValue).OrderBy(i => _chosenDistance[i]);
        foreach (var i in order)
        {
            from.Add(new Point2d(_chosen[i].X / _page.Width, _chosen[i].Y / _page.Height));
            to.Add(new Point2d(_keypoints[i].Pt.X, _keypoints[i].Pt.Y));
        }

        var fits = new List<PageFit>(models);
        while (fits.Count < models && from.Count >= MatchVerification.MinInliers)
        {
            using var mask = new Mat();
            using var fitted = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.USAC_DEFAULT, RansacThreshold, mask, RansacIterations, RansacConfidence);
            if (fitted.Empty())
                break;
            mask.GetArray(out byte[] inlier);
            var agreeing = new List<Point2f>();
            var kept = 0;
            for (var i = 0; i < from.Count; i++)
            {
                if (inlier[i] != 0)
                {
                    agreeing.Add(new Point2f((float)from[i].X, (float)from[i].Y));
                    continue;
                }

                from[kept] = from[i];
                to[kept++] = to[i];
            }

            fits.Add(new PageFit(PageMatcher.FromMat(fitted), agreeing.Count, Cv2.ConvexHull(agreeing)));
            from.RemoveRange(kept, from.Count - kept);
            to.RemoveRange(kept, to.Count - kept);
        }

        BestInliers = fits.Count > 0 ? fits[0].Inliers : 0;
        return fits;
    }

    private void Add(FeatureView view)
    {
        if (view.Descriptors.Count < 2 || _descriptors.Count < 2)
            return;
        _descriptors.NearestTwo(view.Descriptors, _nearest, _best, _second);
        for (var i = 0; i < _chosen.Length; i++)
        {
            var best = _best[i];
            if (_nearest[i] < 0 || best > MaxDistance || best >= RatioTest * _second[i] || best >= _chosenDistance[i])
                continue;
            _chosenDistance[i] = best;
            _chosen[i] = view.Keypoints[_nearest[i]];
        }
    }
}

/// <summary>A homography from page coordinates (0 to 1) to the picture, its inliers, and the outline of the page's inlier points in page coordinates: the region the features matched.</summary>
internal readonly record struct PageFit(PageHomography Homography, int Inliers, Point2f[] Region);
