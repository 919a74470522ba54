/*
 * Encodes raw pixels as a complete PNG in memory. Both public paths deflate the rows, each led by
 * a filter byte, into a zlib stream, then hand the result to Assemble, which puts the signature,
 * header, image data and end marker in the order PNG requires. Each chunk is sealed with a CRC
 * looked up in a table built once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tamsi.Platform.Rendering;

/// <summary>Writes PNG files (8 bits a channel, no interlacing) without an image library.</summary>
public static class PngEncoder
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>An RGBA PNG of the texture's pixels.</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A released texture keeps its size but has no pixels, so Rgba rejects it with an
        // ArgumentException.
        return Rgba(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>An RGBA PNG of <paramref name="rgba"/> (rows top to bottom, width × height × 4 bytes).</summary>
    public static byte[] Rgba(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        // A 2 x 2 image needs 16 bytes; a size whose product overflows int throws
        // OverflowException instead of wrapping.
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"expected {width * height * 4} bytes for {width} x {height}, got {rgba.Length}", nameof(rgba));
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so it must close before
        // ToArray; leaveOpen keeps the buffer usable.
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Filter type 0: the row's bytes are stored unfiltered.
                zlib.WriteByte(0);
                zlib.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }

        return Assemble(width, height, colourType: 6, compressed.ToArray());
    }

    /// <summary>An 8-bit grayscale PNG of one shade, written row by row so a huge one stays small.</summary>
    public static byte[] Gray(int width, int height, byte shade)
    {
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One row serves the whole image; index 0 stays 0 as the filter byte, and shades start
            // at 1.
            var row = new byte[width + 1];
            Array.Fill(row, shade, 1, width);
            for (var y = 0; y < height; y++)
                zlib.Write(row);
        }

        return Assemble(width, height, colourType: 0, compressed.ToArray());
    }

    private static byte[] Assemble(int width, int height, byte colourType, byte[] idat)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0: deflate, standard filtering, no interlacing.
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
        // The CRC covers type and data but not the length, so an empty IEND still gets one.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typeAndData));
        png.Write(number);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
