/*
 * Encodes images as PNG bytes in memory. Rgba and WhiteGray both produce zlib-compressed
 * scanlines, each led by a filter byte, and pass them to Assemble. That writes the signature and
 * then the IHDR, IDAT and IEND chunks, in the order the format demands, while WriteChunk frames
 * each one with its length and checksum. The checksum table is built once, when the type is
 * initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tamsi.Platform.Tests.Rendering;

/// <summary>Writes minimal PNG files for tests: exact pixels, or a huge image that compresses to almost nothing.</summary>
internal static class TestPng
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>An RGBA PNG of the given pixels (rows top to bottom).</summary>
    public static byte[] Rgba(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Every PNG scanline starts with a filter type, and 0 means unfiltered. Without it a
            // decoder would take the row's first red byte as the filter.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }

        return Build(width, height, colourType: 6, raw.ToArray());
    }

    /// <summary>A valid all-white 8-bit grayscale PNG; a large one is still only a few hundred KB.</summary>
    public static byte[] WhiteGray(int width, int height)
    {
        using var compressed = new MemoryStream();
        // The inner block ends before ToArray because disposing the stream writes the last
        // compressed data and the zlib checksum; leaveOpen keeps the memory stream readable
        // afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One buffer serves all rows, so memory stays at a single row. Index 0 keeps its zero
            // as the filter byte: width 3 gives 0, 255, 255, 255.
            var row = new byte[width + 1];
            Array.Fill(row, (byte)255, 1, width);
            for (var y = 0; y < height; y++)
                zlib.Write(row);
        }

        return Assemble(width, height, colourType: 0, compressed.ToArray());
    }

    private static byte[] Build(int width, int height, byte colourType, byte[] filteredRows)
    {
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(filteredRows);
        return Assemble(width, height, colourType, compressed.ToArray());
    }

    private static byte[] Assemble(int width, int height, byte colourType, byte[] idat)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", idat);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. Feeding the first result into the
        // second call treats both arrays as one run; the inversion comes once, at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        png.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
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
