using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// What the matcher knows of one printed page: its picture scaled to <see cref="ReferenceHeight"/>
/// rows, the ORB features of each look at it, and the corner points the tracker follows. Built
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
    /// The looks features are found in, as rows of the copy and the features it gives: the close
    /// page, and a small copy for pages seen from afar (ORB's own pyramid reaches down to a
    /// quarter of the size only, and small print vanishes below that).
    /// </summary>
    private static readonly (int Rows, int Count)[] s_looks = [(ReferenceHeight, MaxKeypoints), (FarHeight, FarKeypoints)];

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
    public IReadOnlyList<FeatureView> Views { get; }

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
        for (var i = 0; i < s_looks.Length; i++)
        {
            var (rows, count) = s_looks[i];
            using var scaled = new Mat();
            var factor = rows / (double)ReferenceHeight;
            Cv2.Resize(picture, scaled, new Size(Math.Max(1, (int)Math.Round(picture.Width * factor)), rows), 0, 0, InterpolationFlags.Area);
            using var orb = FeatureDetection.CreateOrb(count);
            using var found = new Mat();
            orb.DetectAndCompute(scaled, null, out var points, found);
            views[i] = new FeatureView([.. points.Select(k => new Point2f((float)(k.Pt.X / factor), (float)(k.Pt.Y / factor)))], BinaryDescriptors.FromMat(found));
        }

        var trackPoints = Cv2.GoodFeaturesToTrack(picture, MaxTrackPoints, 0.01, 12, null!, 5, false, 0.04);
        return new PageFeatures(picture, views, trackPoints, scale);
    }

    public void Dispose() => Picture.Dispose();
}
