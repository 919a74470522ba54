using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Brings a page's homography to sub-pixel accuracy: the page is drawn into the picture where
/// the homography puts it, its well-textured points are followed from that drawing to the
/// picture by pyramidal Lucas–Kanade flow, and the homography is fitted again to where they
/// landed. Anchored to the printed page every time, so tracking from frame to frame does not
/// drift. Buffers are kept between calls; one refiner serves one thread.
/// </summary>
internal sealed class HomographyRefiner : IDisposable
{
    private const int Margin = 6;

    private const double RansacThreshold = 2.0;

    private static readonly Size FlowWindow = new(17, 17);

    /// <summary>Blur, in picture pixels, of the local mean taken from both images before the flow.</summary>
    private const double DetailScale = 6;

    /// <summary>Corner movement, in picture pixels, below which a step has settled the fit.</summary>
    private const float SettledMovement = 0.3f;

    private readonly Mat _drawn = new();
    private readonly Mat _scaledPage = new();
    private readonly Mat _map = new(3, 3, MatType.CV_64FC1);
    private readonly Mat _blurred = new();
    private readonly Mat _pictureDetail = new();
    private readonly List<Point2f> _pagePoints = new();
    private readonly List<Point2f> _predicted = new();
    private readonly bool _followDetail;
    private PageFeatures? _scaledFor;

    /// <summary>
    /// With <paramref name="followDetail"/> the points are followed in the picture's detail, not its
    /// brightness, so that a page in dim or glaring light or beside a hand is still fitted closely:
    /// for finding a page, whose print is checked afterwards. Without it a picture that differs from
    /// the page in shade makes the flow fail, which is how frame-to-frame tracking notices a page it lost.
    /// </summary>
    public HomographyRefiner(bool followDetail = false) => _followDetail = followDetail;

    /// <summary>Points that followed the fit in the last call, and how many were tried.</summary>
    public int Inliers { get; private set; }

    public int Tried { get; private set; }

    /// <summary>The refined homography; false when too few points could be followed (the page is lost or mostly out of the picture).</summary>
    public bool TryRefine(Mat picture, PageFeatures page, PageHomography homography, out PageHomography refined, int iterations = 2)
    {
        refined = homography;
        Inliers = Tried = 0;
        var target = picture;
        if (_followDetail)
        {
            Detail(picture, _pictureDetail);
            target = _pictureDetail;
        }

        for (var i = 0; i < iterations; i++)
        {
            var (inliers, tried) = (Inliers, Tried);
            if (!Step(picture, target, page, refined, out var next))
            {
                // A later step that fails leaves the fit of the step before, with its counts.
                (Inliers, Tried) = (inliers, tried);
                return i > 0;
            }

            var moved = CornerMovement(refined, next);
            refined = next;
            // Settled: a further step would follow the same points to the same places.
            if (moved < SettledMovement)
                break;
        }

        return true;
    }

    /// <summary>The farthest any of the page's corners lies between two homographies, in picture pixels.</summary>
    private static float CornerMovement(PageHomography a, PageHomography b)
    {
        Span<System.Numerics.Vector2> from = stackalloc System.Numerics.Vector2[4];
        Span<System.Numerics.Vector2> to = stackalloc System.Numerics.Vector2[4];
        a.ProjectCorners(from);
        b.ProjectCorners(to);
        var most = 0f;
        for (var i = 0; i < 4; i++)
            most = MathF.Max(most, System.Numerics.Vector2.Distance(from[i], to[i]));
        return most;
    }

    public void Dispose()
    {
        _drawn.Dispose();
        _scaledPage.Dispose();
        _map.Dispose();
        _blurred.Dispose();
        _pictureDetail.Dispose();
    }

    /// <summary>
    /// The picture less its local mean, lifted to mid-grey: flow follows brightness, and a page seen
    /// in dim or glaring light, or beside a hand, would otherwise pull the points toward whatever has
    /// the printed page's own shade. Print keeps its edges; the light falling on it drops out.
    /// </summary>
    private void Detail(Mat source, Mat detail)
    {
        Cv2.GaussianBlur(source, _blurred, new Size(0, 0), DetailScale);
        Cv2.AddWeighted(source, 1, _blurred, -1, 128, detail);
    }

    /// <summary>One fit from the flow of the page's points into <paramref name="target"/>: the picture, or its detail.</summary>
    private bool Step(Mat picture, Mat target, PageFeatures page, PageHomography homography, out PageHomography refined)
    {
        refined = homography;
        var seenRows = PageWarp.SeenRows(homography);
        if (!double.IsFinite(seenRows) || seenRows < 1)
            return false;
        var rows = (int)Math.Clamp(seenRows, 32, page.Height);
        // The page scaled to about its size in the picture, kept while that size stays within a tenth.
        if (_scaledFor != page || Math.Abs(rows - _scaledPage.Rows) > _scaledPage.Rows / 10)
        {
            var width = Math.Max(1, (int)Math.Round(rows * page.Width / (double)page.Height));
            Cv2.Resize(page.Picture, _scaledPage, new Size(width, rows), 0, 0, InterpolationFlags.Area);
            _scaledFor = page;
        }

        rows = _scaledPage.Rows;
        var cols = _scaledPage.Cols;

        PageWarp.SetPageToPicture(_map, homography, cols, rows);
        Cv2.WarpPerspective(_scaledPage, _drawn, _map, picture.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        if (_followDetail)
            Detail(_drawn, _drawn);

        _pagePoints.Clear();
        _predicted.Clear();
        foreach (var point in page.TrackPoints)
        {
            var u = point.X / page.Width;
            var v = point.Y / page.Height;
            var seen = homography.Project(u, v);
            if (seen.X < Margin || seen.Y < Margin || seen.X > picture.Width - Margin || seen.Y > picture.Height - Margin)
                continue;
            _pagePoints.Add(new Point2f(u, v));
            _predicted.Add(new Point2f(seen.X, seen.Y));
        }

        Tried = _predicted.Count;
        if (_predicted.Count < 8)
            return false;

        var landed = _predicted.ToArray();
        Cv2.CalcOpticalFlowPyrLK(_drawn, target, _predicted.ToArray(), ref landed, out var status, out _, FlowWindow, 2,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        var from = new List<Point2d>(landed.Length);
        var to = new List<Point2d>(landed.Length);
        for (var i = 0; i < landed.Length; i++)
        {
            if (status[i] == 0)
                continue;
            from.Add(new Point2d(_pagePoints[i].X, _pagePoints[i].Y));
            to.Add(new Point2d(landed[i].X, landed[i].Y));
        }

        if (from.Count < 8)
            return false;
        using var mask = new Mat();
        using var fitted = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, RansacThreshold, mask, 500, 0.995);
        if (fitted.Empty())
            return false;
        Inliers = Cv2.CountNonZero(mask);
        if (Inliers < 8)
            return false;
        refined = PageMatcher.FromMat(fitted);
        return true;
    }
}
