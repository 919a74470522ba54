using System.Buffers.Binary;
using System.IO.Compression;

namespace Tamsi.Service.Checking;

/// <summary>
/// Finds pictures that are cut short or damaged although their header reads: the image
/// decoder fills what is missing with a flat colour instead of failing, so a truncated
/// upload would pass unseen. A PNG must end with its end chunk, every chunk's checksum must
/// hold and its pixel data must inflate to the full image; a JPEG must end its last scan
/// with the end-of-image marker.
/// </summary>
public static class PictureCompleteness
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>What is wrong with a PNG or JPEG whose header reads; null when it is whole.</summary>
    public static string? Problem(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.AsSpan().StartsWith(PngSignature))
            return PngProblem(data);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
            return JpegProblem(data);
        return null;
    }

    private static string? PngProblem(byte[] data)
    {
        var i = PngSignature.Length;
        var pixels = new MemoryStream();
        (int Width, int Height, int BitDepth, int ColourType, bool Interlaced)? header = null;
        while (true)
        {
            if (i + 12 > data.Length)
                return "is cut short: the PNG ends before its end chunk";
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i));
            if (length > (uint)(data.Length - i - 12))
                return "is cut short: a PNG chunk runs past the end of the file";
            var type = data.AsSpan(i + 4, 4);
            var body = data.AsSpan(i + 8, (int)length);
            if (Crc(data.AsSpan(i + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i + 8 + (int)length)))
                return $"is damaged: the checksum of its PNG chunk {System.Text.Encoding.ASCII.GetString(type)} does not match";
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
                header = ((int)BinaryPrimitives.ReadUInt32BigEndian(body), (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]), body[8], body[9], body[12] == 1);
            else if (type.SequenceEqual("IDAT"u8))
                pixels.Write(body);
            else if (type.SequenceEqual("IEND"u8))
                break;
            i += 12 + (int)length;
        }

        if (header is not { } h)
            return "is damaged: the PNG has no header chunk";
        var expected = ExpectedPngBytes(h.Width, h.Height, h.BitDepth, h.ColourType, h.Interlaced);
        pixels.Position = 0;
        long inflated;
        try
        {
            using var inflater = new ZLibStream(pixels, CompressionMode.Decompress);
            inflated = CountBytes(inflater, expected + 1);
        }
        catch (InvalidDataException)
        {
            return "is damaged: its PNG pixel data does not inflate";
        }

        return inflated < expected ? $"is cut short: its pixel data holds {Percent(inflated, expected)} % of the picture" : null;
    }

    // Bytes of filtered scanlines: one filter byte per row, for each of the seven passes when interlaced.
    private static long ExpectedPngBytes(int width, int height, int bitDepth, int colourType, bool interlaced)
    {
        var channels = colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * channels * bitDepth + 7) / 8);
        if (!interlaced)
            return Rows(width, height);
        ReadOnlySpan<(int X, int Y, int Dx, int Dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        long total = 0;
        foreach (var p in passes)
            total += Rows((width - p.X + p.Dx - 1) / p.Dx, (height - p.Y + p.Dy - 1) / p.Dy);
        return total;
    }

    private static long CountBytes(Stream stream, long limit)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        int read;
        while (total < limit && (read = stream.Read(buffer)) > 0)
            total += read;
        return total;
    }

    private static string? JpegProblem(byte[] data)
    {
        var i = 2;
        var scans = 0;
        while (i + 1 < data.Length)
        {
            if (data[i] != 0xFF)
                return "is damaged: its JPEG data breaks off between segments";
            int marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            if (marker == 0xD9)
                return scans == 0 ? "is damaged: the JPEG has no picture data" : null;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            if (i + 4 > data.Length)
                break;
            var length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2 || i + 2 + length > data.Length)
                break;
            i += 2 + length;
            if (marker == 0xDA)
            {
                scans++;
                // Compressed data runs to the next marker that is not a stuffed zero or a restart.
                while (i + 1 < data.Length && !(data[i] == 0xFF && data[i + 1] != 0 && !(data[i + 1] is >= 0xD0 and <= 0xD7)))
                    i++;
            }
        }

        return "is cut short: the JPEG ends before its end-of-image marker";
    }

    private static string Percent(long part, long whole) => (100.0 * part / whole).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
