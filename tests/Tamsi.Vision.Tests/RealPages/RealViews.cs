using System.Numerics;
using OpenCvSharp;

namespace Tamsi.Vision.RealPages;

/// <summary>How a view of a test page is taken.</summary>
public enum ViewKind
{
    Easy,
    Turned,
    Tilted,
    Far,
    Near,
    BlurNoise,
    DarkBright,
    Partial,
    Hand,
    Mixed,
}

/// <summary>
/// A camera picture of a test page as the app sends it (640 × 480 grayscale JPEG) with its truth:
/// the page's corners in the picture (top-left, top-right, bottom-right, bottom-left) and the share
/// of the page inside the picture.
/// </summary>
public sealed record RealView(RealPage Page, ViewKind Kind, byte[] Jpeg, Vector2[] Corners, double VisibleShare);

/// <summary>
/// Camera pictures of a page from a pinhole camera with the phone's 50° vertical field of view held
/// over an A4 page on a desk, per <see cref="ViewKind"/>: turned 30–45°, tilted 35–50°, far at
/// 1.6–2 × and near at 0.5–0.7 × the reading distance (the page filling 80 % of the picture's
/// height), blurred with noise, dark or bright, 30–60 % of the page outside the picture, a hand in
/// front, or all of these mixed. The same seed gives the same pictures.
/// </summary>
public sealed class RealViews
{
    public const int PictureWidth = 640;

    public const int PictureHeight = 480;

    private const double PageWidthMetres = 0.21;

    private const double PageHeightMetres = 0.297;

    private static readonly double s_focal = PictureHeight / 2.0 / Math.Tan(25 * Math.PI / 180);

    private readonly Random _random;

    public RealViews(int seed) => _random = new Random(seed);

    /// <summary>Camera height over a flat page at which it fills 80 % of the picture's height.</summary>
    public static double ReadingDistance => s_focal * PageHeightMetres / (0.8 * PictureHeight);

    public RealView Next(RealPage page, ViewKind kind)
    {
        for (var attempt = 0; ; attempt++)
        {
            var pose = PoseFor(kind);
            if (!TryProject(pose, out var corners))
                continue;
            var share = VisibleShare(corners);
            // A view shows at least some of the page; a partial view 40–70 % of it, the others most of it.
            var wanted = kind == ViewKind.Partial ? share is >= 0.4 and <= 0.7 : share >= (kind == ViewKind.Near ? 0.3 : 0.85);
            if (!wanted && attempt < 200)
                continue;
            return new RealView(page, kind, Render(page.Picture, corners, kind), corners, share);
        }
    }

    private Pose PoseFor(ViewKind kind)
    {
        double U(double from, double to) => from + _random.NextDouble() * (to - from);
        double Signed(double from, double to) => (_random.Next(2) == 0 ? -1 : 1) * U(from, to);
        var heading = U(0, 360);
        Pose pose = kind switch
        {
            ViewKind.Turned => new(heading, U(0, 15), Signed(30, 45), U(0.9, 1.2), U(0.4, 0.6), U(0.4, 0.6)),
            ViewKind.Tilted => new(heading, U(35, 50), Signed(0, 15), U(0.9, 1.2), U(0.4, 0.6), U(0.4, 0.6)),
            ViewKind.Far => new(heading, U(0, 20), Signed(0, 20), U(1.6, 2.0), U(0.4, 0.6), U(0.4, 0.6)),
            ViewKind.Near => new(heading, U(0, 20), Signed(0, 20), U(0.5, 0.7), U(0.3, 0.7), U(0.3, 0.7)),
            ViewKind.Partial => new(heading, U(0, 20), Signed(0, 20), U(0.8, 1.1), U(-0.2, 1.2), U(-0.2, 1.2)),
            ViewKind.Mixed => new(heading, U(0, 45), Signed(0, 45), U(0.6, 1.8), U(0.3, 0.7), U(0.3, 0.7)),
            _ => new(heading, U(0, 15), Signed(0, 15), U(0.9, 1.1), U(0.45, 0.55), U(0.45, 0.55)),
        };
        return pose with { Upright = kind != ViewKind.Mixed || _random.Next(2) == 0 };
    }

    /// <summary>
    /// The page's corners in the picture for a camera aimed at a point of the page (0 to 1 of its
    /// width and height) from the pose's distance, tilted away from straight down and turned about
    /// its line of sight. False when a corner lies behind the camera.
    /// </summary>
    private static bool TryProject(Pose pose, out Vector2[] corners)
    {
        corners = new Vector2[4];
        var aim = new Vector3((float)(pose.AimX * PageWidthMetres), (float)(pose.AimY * PageHeightMetres), 0);
        // Camera axes in page space (x right, y down the page, z into the desk): a reader mostly holds the
        // phone upright to the page; otherwise the heading turns the whole view.
        var h = (float)((pose.Upright ? 0 : pose.Heading) * Math.PI / 180);
        var t = (float)(pose.Tilt * Math.PI / 180);
        var r = (float)(pose.Turn * Math.PI / 180);
        var x = new Vector3(MathF.Cos(h), MathF.Sin(h), 0);
        var y = new Vector3(-MathF.Sin(h), MathF.Cos(h), 0);
        var z = Vector3.UnitZ;
        // Tilt about the camera's x axis: the camera leans back and looks at the page at a slant.
        var tiltAxisHeading = (float)(pose.Heading * Math.PI / 180);
        var axis = new Vector3(MathF.Cos(tiltAxisHeading), MathF.Sin(tiltAxisHeading), 0);
        var tilt = Quaternion.CreateFromAxisAngle(axis, t);
        x = Vector3.Transform(x, tilt);
        y = Vector3.Transform(y, tilt);
        z = Vector3.Transform(z, tilt);
        var turn = Quaternion.CreateFromAxisAngle(z, r);
        x = Vector3.Transform(x, turn);
        y = Vector3.Transform(y, turn);
        var position = aim - z * (float)(pose.Distance * ReadingDistance);
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3(i is 1 or 2 ? (float)PageWidthMetres : 0, i >= 2 ? (float)PageHeightMetres : 0, 0) - position;
            var depth = Vector3.Dot(corner, z);
            if (depth <= 0.01f)
                return false;
            corners[i] = new Vector2(
                (float)(s_focal * Vector3.Dot(corner, x) / depth + PictureWidth / 2.0),
                (float)(s_focal * Vector3.Dot(corner, y) / depth + PictureHeight / 2.0));
        }

        return true;
    }

    /// <summary>The share of the page's outline inside the picture, by area.</summary>
    private static double VisibleShare(Vector2[] corners)
    {
        var outline = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var whole = Math.Abs(Cv2.ContourArea(outline));
        if (whole < 1)
            return 0;
        Point2f[] picture = [new(0, 0), new(PictureWidth, 0), new(PictureWidth, PictureHeight), new(0, PictureHeight)];
        var inside = Cv2.IntersectConvexConvex(outline, picture, out _, true);
        return inside / whole;
    }

    private byte[] Render(Mat page, Vector2[] corners, ViewKind kind)
    {
        using var picture = Desk();
        // Drawn from a copy of the page near its size in the picture, as the camera's pixels average the print.
        var seenRows = 0.5 * (Vector2.Distance(corners[0], corners[3]) + Vector2.Distance(corners[1], corners[2]));
        using var source = new Mat();
        var rows = (int)Math.Clamp(seenRows * 1.5, 64, page.Rows);
        Cv2.Resize(page, source, new Size((int)Math.Round(rows * page.Cols / (double)page.Rows), rows), 0, 0, InterpolationFlags.Area);
        Point2f[] from = [new(0, 0), new(source.Cols, 0), new(source.Cols, source.Rows), new(0, source.Rows)];
        using var map = Cv2.GetPerspectiveTransform(from, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
        using var drawn = new Mat();
        Cv2.WarpPerspective(source, drawn, map, picture.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(0));
        mask.FillConvexPoly(corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255), LineTypes.AntiAlias);
        Cv2.Erode(mask, mask, null!);
        drawn.CopyTo(picture, mask);

        var mixed = kind == ViewKind.Mixed;
        if (kind == ViewKind.Hand || (mixed && _random.Next(3) == 0))
            Hand(picture, corners);
        var blur = kind == ViewKind.BlurNoise ? 1.5 + _random.NextDouble() : mixed ? 1.5 * _random.NextDouble() : 0.4 * _random.NextDouble();
        if (blur > 0.05)
            Cv2.GaussianBlur(picture, picture, new Size(0, 0), blur);
        var gain = kind == ViewKind.DarkBright ? (_random.Next(2) == 0 ? 0.35 + 0.15 * _random.NextDouble() : 1.4 + 0.3 * _random.NextDouble())
            : mixed ? 0.6 + 0.7 * _random.NextDouble() : 1;
        var noise = kind == ViewKind.BlurNoise ? 6 + 4 * _random.NextDouble() : mixed ? 6 * _random.NextDouble() : 2;
        using var noisy = new Mat(picture.Size(), MatType.CV_32FC1);
        Cv2.Randn(noisy, Scalar.All(0), Scalar.All(noise));
        using var light = new Mat();
        picture.ConvertTo(light, MatType.CV_32FC1, gain, gain > 1 ? -20 : 0);
        Cv2.Add(light, noisy, light);
        light.ConvertTo(picture, MatType.CV_8UC1);
        Cv2.ImEncode(".jpg", picture, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
        return jpeg;
    }

    /// <summary>A desk of dark wood: low, broad grain with a little fine texture.</summary>
    private Mat Desk()
    {
        var desk = new Mat(PictureHeight, PictureWidth, MatType.CV_8UC1);
        using var grain = new Mat(PictureHeight / 8, PictureWidth / 8, MatType.CV_8UC1);
        Cv2.Randn(grain, Scalar.All(90 + _random.Next(40)), Scalar.All(18));
        Cv2.Resize(grain, desk, desk.Size(), 0, 0, InterpolationFlags.Cubic);
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 6, 1.5);
        return desk;
    }

    /// <summary>A hand in front of the page: a palm and four fingers reaching in from a side of the picture.</summary>
    private void Hand(Mat picture, Vector2[] corners)
    {
        var centre = new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
        var side = _random.Next(3);
        var entry = side switch
        {
            0 => new Vector2((float)(PictureWidth * (0.2 + 0.6 * _random.NextDouble())), PictureHeight + 40),
            1 => new Vector2(-40, (float)(PictureHeight * (0.3 + 0.5 * _random.NextDouble()))),
            _ => new Vector2(PictureWidth + 40, (float)(PictureHeight * (0.3 + 0.5 * _random.NextDouble()))),
        };
        var reach = Vector2.Normalize(centre - entry);
        var palm = entry + reach * (float)(120 + 60 * _random.NextDouble());
        var skin = Scalar.All(150 + _random.Next(60));
        var angle = MathF.Atan2(reach.Y, reach.X) * 180 / MathF.PI;
        picture.Ellipse(new Point((int)palm.X, (int)palm.Y), new Size(110, 80), angle, 0, 360, skin, -1, LineTypes.AntiAlias);
        picture.Line(new Point((int)entry.X, (int)entry.Y), new Point((int)palm.X, (int)palm.Y), skin, 150, LineTypes.AntiAlias);
        var across = new Vector2(-reach.Y, reach.X);
        for (var f = 0; f < 4; f++)
        {
            var root = palm + reach * 60 + across * (f - 1.5f) * 38;
            var tip = root + reach * (float)(70 + 40 * _random.NextDouble());
            picture.Line(new Point((int)root.X, (int)root.Y), new Point((int)tip.X, (int)tip.Y), skin, 30, LineTypes.AntiAlias);
        }
    }

    private readonly record struct Pose(double Heading, double Tilt, double Turn, double Distance, double AimX, double AimY)
    {
        public bool Upright { get; init; }
    }
}
