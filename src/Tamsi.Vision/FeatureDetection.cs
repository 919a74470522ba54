using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>The one feature detector that pages and camera pictures share, so their descriptors compare.</summary>
internal static class FeatureDetection
{
    /// <summary>Cells across and down the camera picture that share out its features.</summary>
    private const int GridColumns = 8;

    private const int GridRows = 6;

    /// <summary>Corners found per feature kept, before they are shared out over the grid.</summary>
    private const int Oversampling = 3;

    public static ORB CreateOrb(int maxFeatures) =>
        ORB.Create(maxFeatures, scaleFactor: 1.2f, nLevels: 8, edgeThreshold: 15, firstLevel: 0, wtaK: 2, scoreType: ORBScoreType.Harris, patchSize: 31, fastThreshold: 12);

    /// <summary>
    /// The features of a camera picture, spread over it: the strongest corners of each grid cell
    /// first, then the strongest of the rest. Kept by strength alone, a richly printed page or the
    /// desk's grain would take them all and leave a plainer page beside it too few to be found.
    /// </summary>
    public static (KeyPoint[] Keypoints, BinaryDescriptors Descriptors) DetectSpread(Mat picture, int count)
    {
        using var orb = CreateOrb(count * Oversampling);
        var corners = orb.Detect(picture);
        if (corners.Length > count)
            corners = Spread(corners, count, picture.Width, picture.Height);
        using var descriptors = new Mat();
        orb.Compute(picture, ref corners, descriptors);
        return (corners, BinaryDescriptors.FromMat(descriptors));
    }

    private static KeyPoint[] Spread(KeyPoint[] corners, int count, int width, int height)
    {
        var perCell = count / (GridColumns * GridRows);
        var strongestFirst = corners.OrderByDescending(k => k.Response).ToArray();
        var inCell = new int[GridColumns * GridRows];
        var kept = new List<KeyPoint>(count);
        var rest = new List<KeyPoint>(strongestFirst.Length);
        foreach (var corner in strongestFirst)
        {
            var column = Math.Clamp((int)(corner.Pt.X * GridColumns / width), 0, GridColumns - 1);
            var row = Math.Clamp((int)(corner.Pt.Y * GridRows / height), 0, GridRows - 1);
            if (inCell[row * GridColumns + column]++ < perCell)
                kept.Add(corner);
            else
                rest.Add(corner);
        }

        kept.AddRange(rest.Take(count - kept.Count));
        return [.. kept];
    }
}
