using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// <see cref="PageFeatures"/> written to a stream and read back, so a page's features are found
/// once and a service restart loads them. The layout: a magic and a version, the scale, the
/// track points, each look's keypoints and descriptors, and the scaled page picture as a PNG
/// (lossless, and a printed page compresses well). A file of another version or a damaged one
/// is refused with <see cref="InvalidDataException"/>, and its page is simply built again.
/// </summary>
public static class PageFeatureFile
{
    /// <summary>
    /// Changes whenever the stored form or the recipe of the features changes (looks, detector
    /// settings): stored features of another version are built again.
    /// </summary>
    public const int Version = 1;

    private const uint Magic = 0x31465054; // "TPF1"

    /// <summary>Most keypoints a look may claim; far above what any look finds.</summary>
    private const int MaxPointsPerLook = 100_000;

    private const int MaxLooks = 64;

    public static void Write(Stream stream, PageFeatures features)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(features);
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Version);
        writer.Write(features.Scale);
        WritePoints(writer, features.TrackPoints);
        writer.Write(features.Views.Count);
        foreach (var view in features.Views)
        {
            writer.Write(view.IsSlanted);
            WritePoints(writer, view.Keypoints);
            writer.Write(MemoryMarshal.AsBytes(view.Descriptors.Bits.AsSpan(0, view.Descriptors.Count * BinaryDescriptors.Words)));
        }

        Cv2.ImEncode(".png", features.Picture, out var png);
        writer.Write(png.Length);
        writer.Write(png);
    }

    /// <exception cref="InvalidDataException">The stream holds no features of this version, or they are damaged.</exception>
    public static PageFeatures Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            var (scale, trackPoints, views) = ReadLooks(reader);
            var pngLength = reader.ReadInt32();
            if (pngLength <= 0 || pngLength > 64 * 1024 * 1024)
                throw new InvalidDataException($"page features claim a picture of {pngLength} bytes");
            var picture = Cv2.ImDecode(reader.ReadBytes(pngLength), ImreadModes.Grayscale);
            if (picture.Empty() || !(scale > 0) || !float.IsFinite(scale))
            {
                picture.Dispose();
                throw new InvalidDataException("the page picture of the features is damaged");
            }

            return PageFeatures.FromParts(picture, views, trackPoints, scale);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the page feature file is cut short", e);
        }
    }

    /// <summary>The descriptors of every look, one after another, without the picture.</summary>
    /// <exception cref="InvalidDataException">The stream holds no features of this version, or they are damaged.</exception>
    public static BinaryDescriptors ReadDescriptors(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            return BinaryDescriptors.Concat(ReadLooks(reader).Views.Select(v => v.Descriptors));
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the page feature file is cut short", e);
        }
    }

    private static (float Scale, Point2f[] TrackPoints, FeatureView[] Views) ReadLooks(BinaryReader reader)
    {
        if (reader.ReadUInt32() != Magic)
            throw new InvalidDataException("not a page feature file");
        if (reader.ReadInt32() is var version && version != Version)
            throw new InvalidDataException($"page features of version {version}, not {Version}");
        var scale = reader.ReadSingle();
        var trackPoints = ReadPoints(reader);
        var looks = reader.ReadInt32();
        if (looks is < 0 or > MaxLooks)
            throw new InvalidDataException($"page features claim {looks} looks");
        var views = new FeatureView[looks];
        for (var i = 0; i < looks; i++)
        {
            var slanted = reader.ReadBoolean();
            var keypoints = ReadPoints(reader);
            var bits = new ulong[keypoints.Length * BinaryDescriptors.Words];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(bits.AsSpan()));
            views[i] = new FeatureView(keypoints, BinaryDescriptors.FromBits(bits), slanted);
        }

        return (scale, trackPoints, views);
    }

    private static void WritePoints(BinaryWriter writer, Point2f[] points)
    {
        writer.Write(points.Length);
        writer.Write(MemoryMarshal.AsBytes(points.AsSpan()));
    }

    private static Point2f[] ReadPoints(BinaryReader reader)
    {
        var count = reader.ReadInt32();
        if (count is < 0 or > MaxPointsPerLook)
            throw new InvalidDataException($"page features claim {count} points");
        var points = new Point2f[count];
        reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(points.AsSpan()));
        return points;
    }
}
