using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// What the matcher knows of one printed page: its picture scaled to <see cref="ReferenceHeight"/>
/// rows, the ORB features of each look at it (straight on, near and far, and slanted), and the
/// corner points the tracker follows. Built
/// once per page (at start or when the content changes), never per query. Keypoints are in
/// pixels of the scaled picture; <see cref="Scale"/> turns them back into source pixels.
/// </summary>
public sealed class PageFeatures : IDisposable
{
    /// <summary>Rows of the scaled page picture features are found in: about the size a page has in a close camera picture.</summary>
    public const int ReferenceHeight = 680;

    public const int MaxKeypoints = 1500;

    /// <summary>Rows of the small copy that holds the features of a page seen from afar.</summary>
    public const int FarHeight = 240;

    public const int FarKeypoints = 600;

    public const int MaxTrackPoints = 400;

    /// <summary>
    /// The looks features are found in: rows of the copy, how much it is squashed from top to
    /// bottom (1 / cos of the tilt it stands for) and the features it gives. Straight on, the close
    /// page and a small copy for pages seen from afar (ORB's own pyramid reaches down to a quarter
    /// of the size only, and small print vanishes below that). ORB copes with turns and scale but
    /// not with a page seen at a slant, so far pages tilted away from the reader get looks squashed
    /// as a 48° and a 60° tilt would.
    /// </summary>
    private static readonly Look[] s_looks =
    [
        new(ReferenceHeight, 1, MaxKeypoints),
        new(FarHeight, 1, FarKeypoints),
        new(400, 1.5, 500),
        new(FarHeight, 1.5, 400),
        new(400, 2, 500),
        new(FarHeight, 2, 400),
    ];

    private PageFeatures(Mat picture, FeatureView[] views, Point2f[] trackPoints, float scale)
    {
        Picture = picture;
        Views = views;
        Keypoints = [.. views.SelectMany(v => v.Keypoints)];
        Packed = BinaryDescriptors.Concat(views.Select(v => v.Descriptors));
        TrackPoints = trackPoints;
        Scale = scale;
    }

    /// <summary>The scaled page picture, 8-bit grayscale.</summary>
    public Mat Picture { get; }

    public int Width => Picture.Width;

    public int Height => Picture.Height;

    /// <summary>Source pixels per scaled pixel.</summary>
    public float Scale { get; }

    /// <summary>The keypoints of every look, in the order of <see cref="Packed"/>.</summary>
    public Point2f[] Keypoints { get; }

    /// <summary>The descriptors of every look, packed for the Hamming search.</summary>
    public BinaryDescriptors Packed { get; }

    /// <summary>
    /// The features of each look apart. A point is matched within one look: the same print found
    /// in the close and the far copy would otherwise fail the ratio test against itself.
    /// </summary>
    internal IReadOnlyList<FeatureView> Views { get; }

    /// <summary>Well textured points of the scaled picture, spread over the page, for frame-to-frame tracking.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>Finds the features of a page picture (8-bit grayscale, rows top to bottom).</summary>
    public static PageFeatures Build(ReadOnlySpan<byte> gray, int width, int height)
    {
        if (width <= 0 || height <= 0 || gray.Length != width * height)
            throw new ArgumentException($"a page picture of {width} x {height} needs {width * height} bytes, got {gray.Length}", nameof(gray));

        using var source = Mat.FromPixelData(height, width, MatType.CV_8UC1, gray.ToArray());
        var scale = height / (float)ReferenceHeight;
        var picture = new Mat();
        var size = new Size(Math.Max(1, (int)MathF.Round(width / scale)), ReferenceHeight);
        Cv2.Resize(source, picture, size, 0, 0, scale > 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);

        var views = new FeatureView[s_looks.Length];
        Parallel.For(0, s_looks.Length, i => views[i] = FindFeatures(picture, s_looks[i]));
        var trackPoints = Cv2.GoodFeaturesToTrack(picture, MaxTrackPoints, 0.01, 12, null!, 5, false, 0.04);
        return new PageFeatures(picture, views, trackPoints, scale);
    }

    /// <summary>Puts stored parts back together (see <see cref="PageFeatureFile"/>); the picture is taken over.</summary>
    internal static PageFeatures FromParts(Mat picture, FeatureView[] views, Point2f[] trackPoints, float scale) =>
        new(picture, views, trackPoints, scale);

    public void Dispose() => Picture.Dispose();

    /// <summary>The features of the page as one look shows it, with their keypoints mapped back into the scaled picture's pixels.</summary>
    private static FeatureView FindFeatures(Mat picture, Look look)
    {
        var factor = look.Rows / (double)ReferenceHeight;
        var width = Math.Max(1, (int)Math.Round(picture.Width * factor));
        var rows = Math.Max(1, (int)Math.Round(look.Rows / look.Squash));
        using var seen = new Mat();
        if (look.Squash > 1)
        {
            // Blurred first as a camera's pixels would average the squashed print, so the copy does not
            // alias; the blur is kept round, as a far camera picture's blur is.
            using var scaled = new Mat();
            Cv2.Resize(picture, scaled, new Size(width, look.Rows), 0, 0, InterpolationFlags.Area);
            Cv2.GaussianBlur(scaled, scaled, new Size(0, 0), 0.8 * Math.Sqrt(look.Squash * look.Squash - 1));
            Cv2.Resize(scaled, seen, new Size(width, rows), 0, 0, InterpolationFlags.Linear);
        }
        else
        {
            Cv2.Resize(picture, seen, new Size(width, rows), 0, 0, InterpolationFlags.Area);
        }

        using var orb = FeatureDetection.CreateOrb(look.Count);
        using var found = new Mat();
        orb.DetectAndCompute(seen, null, out var points, found);
        var scaleX = picture.Width / (double)width;
        var scaleY = picture.Height / (double)rows;
        // Strongest first, so that a store keeping fewer keeps the most repeatable ones.
        var order = Enumerable.Range(0, points.Length).OrderByDescending(i => points[i].Response).ThenBy(i => i).ToArray();
        var descriptors = BinaryDescriptors.FromMat(found);
        var sizeScale = (float)Math.Sqrt(scaleX * scaleY);
        return new FeatureView(
            [.. order.Select(i => new Point2f((float)(points[i].Pt.X * scaleX), (float)(points[i].Pt.Y * scaleY)))],
            descriptors.Select(order),
            look.Squash > 1)
        {
            Shapes = [.. order.Select(i => KeypointShape.Of(points[i].Angle, points[i].Size * sizeScale))],
        };
    }

    /// <summary>
    /// The same page with each look holding at most <paramref name="share"/> of the keypoints the
    /// look may find, its strongest (each look holds them strongest first), for storing many
    /// pages: a page rich in print keeps the share, a plain page that found fewer keeps all its
    /// own. The picture is copied.
    /// </summary>
    public PageFeatures Strongest(double share)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(share);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(share, 1);
        var views = Views.Select((v, i) =>
        {
            var most = i < s_looks.Length ? (int)Math.Ceiling(s_looks[i].Count * share) : v.Keypoints.Length;
            var kept = Math.Min(v.Keypoints.Length, most);
            return new FeatureView(v.Keypoints[..kept], v.Descriptors.Select([.. Enumerable.Range(0, kept)]), v.IsSlanted)
            {
                Shapes = v.Shapes.Length == v.Keypoints.Length ? v.Shapes[..kept] : [],
            };
        }).ToArray();
        return new PageFeatures(Picture.Clone(), views, TrackPoints, Scale);
    }

    private readonly record struct Look(int Rows, double Squash, int Count);
}
