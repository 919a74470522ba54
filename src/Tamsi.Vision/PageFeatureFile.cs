using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// <see cref="PageFeatures"/> written to a stream and read back, so a page's features are found
/// once and a service restart loads them. The layout: a magic and a version, the scale, the
/// page picture's size, the step coordinates are counted in, the track points, each look's
/// keypoints, descriptors and keypoint shapes, and the page picture as lossless WebP. Coordinates are kept as
/// 16-bit counts of the step (a few hundredths of a pixel on a page of usual proportions), half
/// the bytes of floats and far below what matching can tell. A file of another version or a
/// damaged one is refused with <see cref="InvalidDataException"/>, and its page is simply built again.
/// </summary>
public static class PageFeatureFile
{
    /// <summary>
    /// Changes whenever the stored form or the recipe of the features changes (looks, detector
    /// settings): stored features of another version are built again.
    /// </summary>
    public const int Version = 2;

    private const uint Magic = 0x31465054; // "TPF1"

    /// <summary>Most keypoints a look may claim; far above what any look finds.</summary>
    private const int MaxPointsPerLook = 100_000;

    private const int MaxLooks = 64;

    private const int MaxPictureSide = 1 << 15;

    /// <summary>The finest step coordinates are kept in, in pixels of the scaled page picture.</summary>
    private const float FinestStep = 1 / 32f;

    private static readonly ImageEncodingParam[] s_lossless = [new(ImwriteFlags.WebPQuality, 101)];

    public static void Write(Stream stream, PageFeatures features)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(features);
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Version);
        writer.Write(features.Scale);
        writer.Write(features.Width);
        writer.Write(features.Height);
        // Every point lies on the page, so the page's longer side sets the step.
        var step = Math.Max(FinestStep, Math.Max(features.Width, features.Height) / (float)ushort.MaxValue);
        writer.Write(step);
        WritePoints(writer, features.TrackPoints, step);
        writer.Write(features.Views.Count);
        foreach (var view in features.Views)
        {
            writer.Write(view.IsSlanted);
            WritePoints(writer, view.Keypoints, step);
            writer.Write(MemoryMarshal.AsBytes(view.Descriptors.Bits.AsSpan(0, view.Descriptors.Count * BinaryDescriptors.Words)));
            // Features without shapes are stored with zero ones: a count of its own would say no more.
            var shapes = view.Shapes.Length == view.Keypoints.Length ? view.Shapes : new KeypointShape[view.Keypoints.Length];
            writer.Write(MemoryMarshal.AsBytes(shapes.AsSpan()));
        }

        Cv2.ImEncode(".webp", features.Picture, out var encoded, s_lossless);
        writer.Write(encoded.Length);
        writer.Write(encoded);
    }

    /// <exception cref="InvalidDataException">The stream holds no features of this version, or they are damaged.</exception>
    public static PageFeatures Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            var (header, trackPoints, views) = ReadLooks(reader);
            var length = reader.ReadInt32();
            if (length <= 0 || length > 64 * 1024 * 1024)
                throw new InvalidDataException($"page features claim a picture of {length} bytes");
            var picture = Cv2.ImDecode(reader.ReadBytes(length), ImreadModes.Grayscale);
            if (picture.Empty() || picture.Width != header.Width || picture.Height != header.Height)
            {
                picture.Dispose();
                throw new InvalidDataException("the page picture of the features is damaged");
            }

            return PageFeatures.FromParts(picture, views, trackPoints, header.Scale);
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

    private static (Header Header, Point2f[] TrackPoints, FeatureView[] Views) ReadLooks(BinaryReader reader)
    {
        if (reader.ReadUInt32() != Magic)
            throw new InvalidDataException("not a page feature file");
        if (reader.ReadInt32() is var version && version != Version)
            throw new InvalidDataException($"page features of version {version}, not {Version}");
        var header = new Header(reader.ReadSingle(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadSingle());
        if (!(header.Scale > 0) || !float.IsFinite(header.Scale) || header.Width is <= 0 or > MaxPictureSide || header.Height is <= 0 or > MaxPictureSide
            || !(header.Step >= FinestStep) || header.Step * ushort.MaxValue < Math.Max(header.Width, header.Height) * 0.999f || !float.IsFinite(header.Step))
            throw new InvalidDataException("the page features' header is damaged");
        var trackPoints = ReadPoints(reader, header.Step);
        var looks = reader.ReadInt32();
        if (looks is < 0 or > MaxLooks)
            throw new InvalidDataException($"page features claim {looks} looks");
        var views = new FeatureView[looks];
        for (var i = 0; i < looks; i++)
        {
            var slanted = reader.ReadBoolean();
            var keypoints = ReadPoints(reader, header.Step);
            var bits = new ulong[keypoints.Length * BinaryDescriptors.Words];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(bits.AsSpan()));
            var shapes = new KeypointShape[keypoints.Length];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(shapes.AsSpan()));
            views[i] = new FeatureView(keypoints, BinaryDescriptors.FromBits(bits), slanted) { Shapes = shapes };
        }

        return (header, trackPoints, views);
    }

    private static void WritePoints(BinaryWriter writer, Point2f[] points, float step)
    {
        writer.Write(points.Length);
        var counts = new ushort[points.Length * 2];
        for (var i = 0; i < points.Length; i++)
        {
            counts[2 * i] = Quantise(points[i].X, step);
            counts[2 * i + 1] = Quantise(points[i].Y, step);
        }

        writer.Write(MemoryMarshal.AsBytes(counts.AsSpan()));
    }

    private static ushort Quantise(float coordinate, float step) =>
        (ushort)Math.Clamp(MathF.Round(coordinate / step), 0, ushort.MaxValue);

    private static Point2f[] ReadPoints(BinaryReader reader, float step)
    {
        var count = reader.ReadInt32();
        if (count is < 0 or > MaxPointsPerLook)
            throw new InvalidDataException($"page features claim {count} points");
        var counts = new ushort[count * 2];
        reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(counts.AsSpan()));
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
            points[i] = new Point2f(counts[2 * i] * step, counts[2 * i + 1] * step);
        return points;
    }

    private readonly record struct Header(float Scale, int Width, int Height, float Step);
}
