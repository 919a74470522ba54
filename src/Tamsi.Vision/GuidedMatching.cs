using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Fits a page's homography afresh from many more of its features than the first fit used. The
/// ratio test keeps only features that are unique over the whole page, which on a page of little
/// print or of repeated letters can be a few in one corner; a homography fitted to those bends
/// away from the truth across the rest of the page. Under the first homography every feature of
/// the page is looked for only in a small window round where it should appear, where a plain
/// nearest descriptor is a safe match, and the homography is fitted again by least squares to
/// all that agree, in rounds with a shrinking window while the agreeing set grows.
/// </summary>
internal sealed class GuidedMatching
{
    /// <summary>Search radius, in picture pixels, of each round: wide enough first for a fit that is off by a few pixels far from its features.</summary>
    private static readonly float[] s_windows = [12, 6, 4, 3];

    /// <summary>Hamming distance beyond which a descriptor in the window is not the page's point.</summary>
    private const int MaxDistance = 64;

    /// <summary>Least-squares rounds within one window: the agreeing set is taken again from each new fit.</summary>
    private const int RefitsPerWindow = 3;

    private const int GridCell = 12;

    private readonly PageFeatures _page;
    private readonly KeyPoint[] _keypoints;
    private readonly BinaryDescriptors _descriptors;
    private readonly int _width;
    private readonly int _height;
    private readonly PictureGrid _grid;

    public GuidedMatching(PageFeatures page, KeyPoint[] keypoints, BinaryDescriptors descriptors, int width, int height)
    {
        if (descriptors.Count != keypoints.Length)
            throw new ArgumentException($"{keypoints.Length} keypoints need as many descriptors, got {descriptors.Count}", nameof(descriptors));
        (_page, _keypoints, _descriptors, _width, _height) = (page, keypoints, descriptors, width, height);
        _grid = new PictureGrid(keypoints, width, height);
    }

    /// <summary>How many of the page's features the picture shows within a few pixels of where <paramref name="homography"/> puts them.</summary>
    public int Agreement(PageHomography homography)
    {
        var finest = s_windows[^1];
        var (from, to) = Correspondences(homography, finest);
        return Agreeing(from, to, homography, finest).From.Count;
    }

    /// <summary>
    /// The homography refitted to the page's features found near where <paramref name="homography"/>
    /// puts them; false (and the homography unchanged) when the refit explains no more of them.
    /// </summary>
    public bool TryRefit(PageHomography homography, out PageHomography refit)
    {
        refit = homography;
        if (_keypoints.Length < MatchVerification.MinInliers)
            return false;
        var best = homography;
        var bestCount = 0;
        foreach (var window in s_windows)
        {
            var (from, to) = Correspondences(best, window);
            var (inFrom, inTo) = Agreeing(from, to, best, window);
            var count = inFrom.Count;
            for (var round = 0; round < RefitsPerWindow && inFrom.Count >= MatchVerification.MinInliers; round++)
            {
                using var fitted = Cv2.FindHomography(InputArray.Create(inFrom), InputArray.Create(inTo), 0);
                if (fitted.Empty())
                    break;
                var next = PageMatcher.FromMat(fitted);
                var (nextFrom, nextTo) = Agreeing(from, to, next, window);
                // A refit that explains fewer features than the fit it came from has been pulled off by a few wrong ones.
                if (nextFrom.Count < count || !MatchVerification.IsPlausibleOutline(next, _width, _height))
                    break;
                var grew = nextFrom.Count > count;
                (best, count, inFrom, inTo) = (next, nextFrom.Count, nextFrom, nextTo);
                if (!grew)
                    break;
            }

            bestCount = count;
        }

        // Kept only when it explains more of the page's features than the first fit does at the same closeness.
        if (bestCount < MatchVerification.MinInliers || bestCount <= Agreement(homography))
            return false;
        refit = best;
        return true;
    }

    /// <summary>
    /// For each picture feature, the page feature nearest in descriptor among those the homography
    /// puts within <paramref name="window"/> pixels of it: pairs of page coordinates (0 to 1) and picture pixels.
    /// </summary>
    private (List<Point2d> From, List<Point2d> To) Correspondences(PageHomography homography, float window)
    {
        var (page, keypoints, descriptors, grid, width, height) = (_page, _keypoints, _descriptors, _grid, _width, _height);
        var chosen = new int[keypoints.Length];
        var chosenDistance = new int[keypoints.Length];
        chosenDistance.AsSpan().Fill(int.MaxValue);
        var points = page.Keypoints;
        var radius2 = window * window;
        for (var p = 0; p < points.Length; p++)
        {
            var u = points[p].X / page.Width;
            var v = points[p].Y / page.Height;
            var seen = homography.Project(u, v);
            if (!float.IsFinite(seen.X) || !float.IsFinite(seen.Y) || seen.X < 0 || seen.Y < 0 || seen.X >= width || seen.Y >= height)
                continue;
            int nearest = -1, nearestDistance = MaxDistance + 1;
            foreach (var q in grid.Near(seen.X, seen.Y, window))
            {
                var dx = keypoints[q].Pt.X - seen.X;
                var dy = keypoints[q].Pt.Y - seen.Y;
                if (dx * dx + dy * dy > radius2)
                    continue;
                var d = page.Packed.Distance(p, descriptors, q);
                if (d < nearestDistance)
                    (nearest, nearestDistance) = (q, d);
            }

            if (nearest >= 0 && nearestDistance < chosenDistance[nearest])
                (chosen[nearest], chosenDistance[nearest]) = (p, nearestDistance);
        }

        var from = new List<Point2d>();
        var to = new List<Point2d>();
        for (var q = 0; q < keypoints.Length; q++)
        {
            if (chosenDistance[q] == int.MaxValue)
                continue;
            from.Add(new Point2d(points[chosen[q]].X / page.Width, points[chosen[q]].Y / page.Height));
            to.Add(new Point2d(keypoints[q].Pt.X, keypoints[q].Pt.Y));
        }

        return (from, to);
    }

    private static (List<Point2d> From, List<Point2d> To) Agreeing(List<Point2d> from, List<Point2d> to, PageHomography homography, float threshold)
    {
        var inFrom = new List<Point2d>(from.Count);
        var inTo = new List<Point2d>(from.Count);
        var threshold2 = threshold * threshold;
        for (var i = 0; i < from.Count; i++)
        {
            var seen = homography.Project(from[i].X, from[i].Y);
            var dx = seen.X - to[i].X;
            var dy = seen.Y - to[i].Y;
            if (dx * dx + dy * dy > threshold2)
                continue;
            inFrom.Add(from[i]);
            inTo.Add(to[i]);
        }

        return (inFrom, inTo);
    }

    /// <summary>The picture's features bucketed by position, for finding those near a point.</summary>
    private sealed class PictureGrid
    {
        private readonly int _columns;
        private readonly int _rows;
        private readonly int[] _start;
        private readonly int[] _order;

        public PictureGrid(KeyPoint[] keypoints, int width, int height)
        {
            _columns = Math.Max(1, (width + GridCell - 1) / GridCell);
            _rows = Math.Max(1, (height + GridCell - 1) / GridCell);
            _start = new int[_columns * _rows + 1];
            var cells = new int[keypoints.Length];
            for (var i = 0; i < keypoints.Length; i++)
            {
                cells[i] = Cell(keypoints[i].Pt.X, keypoints[i].Pt.Y);
                _start[cells[i] + 1]++;
            }

            for (var c = 0; c < _columns * _rows; c++)
                _start[c + 1] += _start[c];
            _order = new int[keypoints.Length];
            var next = _start[..^1];
            for (var i = 0; i < keypoints.Length; i++)
                _order[next[cells[i]]++] = i;
        }

        public IEnumerable<int> Near(float x, float y, float radius)
        {
            var left = Math.Max(0, (int)((x - radius) / GridCell));
            var right = Math.Min(_columns - 1, (int)((x + radius) / GridCell));
            var top = Math.Max(0, (int)((y - radius) / GridCell));
            var bottom = Math.Min(_rows - 1, (int)((y + radius) / GridCell));
            for (var row = top; row <= bottom; row++)
            {
                for (var column = left; column <= right; column++)
                {
                    var cell = row * _columns + column;
                    for (var k = _start[cell]; k < _start[cell + 1]; k++)
                        yield return _order[k];
                }
            }
        }

        private int Cell(float x, float y) =>
            Math.Clamp((int)(y / GridCell), 0, _rows - 1) * _columns + Math.Clamp((int)(x / GridCell), 0, _columns - 1);
    }
}
