namespace Tamsi.Platform.Rendering;

/// <summary>
/// Walks the segments of PNG and JPEG data without decoding it, because the image decoder
/// misbehaves when a segment claims to run past the end of the data: on such a JPEG it
/// loops forever (a truncated download stops inside a header), and a PNG chunk length of
/// a few hundred megabytes makes it allocate that much for a file of a few hundred bytes.
/// </summary>
internal static class ImageStructure
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>False when the data is a PNG or a JPEG with a segment that does not fit in it.</summary>
    public static bool SegmentsFit(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature))
            return PngChunksFit(data);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
            return JpegSegmentsFit(data);
        return true;
    }

    /// <summary>Every chunk (length, type, data, checksum) lies inside the data, up to the end chunk.</summary>
    public static bool PngChunksFit(ReadOnlySpan<byte> data)
    {
        var i = PngSignature.Length;
        while (i < data.Length)
        {
            if (i + 12 > data.Length)
                return false;
            var length = ((uint)data[i] << 24) | ((uint)data[i + 1] << 16) | ((uint)data[i + 2] << 8) | data[i + 3];
            if (length > (uint)(data.Length - i - 12))
                return false;
            var isEnd = data.Slice(i + 4, 4).SequenceEqual("IEND"u8);
            i += 12 + (int)length;
            if (isEnd)
                return true;
        }

        return true;
    }

    /// <summary>
    /// True when every marker segment fits inside the data and a frame header comes before
    /// the first scan. Data cut inside the compressed scan data is accepted: the decoder
    /// handles that and shows what arrived.
    /// </summary>
    public static bool JpegSegmentsFit(ReadOnlySpan<byte> data)
    {
        var i = 2;
        var sawFrameHeader = false;
        while (i < data.Length)
        {
            if (data[i] != 0xFF)
                return false;
            if (i + 1 >= data.Length)
                return true;
            int marker = data[i + 1];
            if (marker == 0xFF)
            {
                // Fill byte before a marker.
                i++;
                continue;
            }

            if (marker == 0xD9)
                return true;
            if (IsStandalone(marker))
            {
                i += 2;
                continue;
            }

            if (i + 4 > data.Length)
                return false;
            var length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2 || i + 2 + length > data.Length)
                return false;
            if (IsFrameHeader(marker))
                sawFrameHeader = true;
            i += 2 + length;

            if (marker == 0xDA)
            {
                if (!sawFrameHeader)
                    return false;
                i = SkipScanData(data, i);
            }
        }

        return true;
    }

    private static bool IsStandalone(int marker) => marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7);

    private static bool IsFrameHeader(int marker) => marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;

    /// <summary>Compressed data runs until a marker other than a stuffed zero or a restart marker.</summary>
    private static int SkipScanData(ReadOnlySpan<byte> data, int i)
    {
        while (i + 1 < data.Length)
        {
            if (data[i] == 0xFF && data[i + 1] != 0 && !(data[i + 1] is >= 0xD0 and <= 0xD7))
                return i;
            i++;
        }

        return data.Length;
    }
}
