using System.Buffers.Binary;
using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// The camera picture of a cloud query as it travels: a grayscale JPEG of about 640 pixels.
/// Decoding checks the file's structure and its stated size first, so a truncated upload or a
/// huge picture is refused with a reason before the decoder sees it.
/// </summary>
public static class QueryPicture
{
    /// <summary>Largest picture a query may carry, in pixels (about 4 megapixels).</summary>
    public const long MaxPixels = 2560L * 1600;

    public const int JpegQuality = 85;

    /// <summary>Encodes an 8-bit grayscale picture (rows top to bottom) as a JPEG.</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<byte> gray, int width, int height)
    {
        if (width <= 0 || height <= 0 || gray.Length != width * height)
            throw new ArgumentException($"a picture of {width} x {height} needs {width * height} bytes, got {gray.Length}", nameof(gray));
        using var picture = Mat.FromPixelData(height, width, MatType.CV_8UC1, gray.ToArray());
        Cv2.ImEncode(".jpg", picture, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, JpegQuality));
        return jpeg;
    }

    /// <summary>Decodes a query's JPEG into an 8-bit grayscale picture; false with a reason when the data is not a whole JPEG of an allowed size.</summary>
    public static bool TryDecode(byte[] data, out Mat picture, out string error)
    {
        picture = new Mat();
        if (!TryReadJpegSize(data, out var width, out var height, out error))
            return false;
        if ((long)width * height > MaxPixels)
        {
            error = $"the picture is {width} x {height} pixels; at most {MaxPixels} pixels are accepted";
            return false;
        }

        var decoded = Cv2.ImDecode(data, ImreadModes.Grayscale);
        if (decoded.Empty())
        {
            decoded.Dispose();
            error = "the picture could not be decoded";
            return false;
        }

        picture.Dispose();
        picture = decoded;
        return true;
    }

    /// <summary>
    /// Walks the JPEG's segments up to the frame header for the stated size, and requires the
    /// end-of-image marker at the end (a truncated upload lacks it).
    /// </summary>
    internal static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            error = "the picture is not a JPEG";
            return false;
        }

        if (!EndsWithEndOfImage(data))
        {
            error = "the JPEG is truncated (no end-of-image marker)";
            return false;
        }

        var position = 2;
        while (position + 4 <= data.Length)
        {
            if (data[position] != 0xFF)
                break;
            var marker = data[position + 1];
            if (marker == 0xFF)
            {
                position++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(position + 2)..]);
            if (length < 2 || position + 2 + length > data.Length)
                break;
            if (IsFrameHeader(marker))
            {
                if (length < 7)
                    break;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(position + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(position + 7)..]);
                if (width == 0 || height == 0)
                    break;
                error = "";
                return true;
            }

            if (marker == 0xDA)
                break;
            position += 2 + length;
        }

        error = "the JPEG has no readable frame header";
        return false;
    }

    private static bool IsFrameHeader(byte marker) =>
        marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;

    private static bool EndsWithEndOfImage(ReadOnlySpan<byte> data)
    {
        // Some encoders pad after the marker; allow a little.
        var from = Math.Max(2, data.Length - 32);
        for (var i = data.Length - 2; i >= from; i--)
        {
            if (data[i] == 0xFF && data[i + 1] == 0xD9)
                return true;
        }

        return false;
    }
}
