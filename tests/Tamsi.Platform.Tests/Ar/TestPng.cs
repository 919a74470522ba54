/*
 * Builds a grayscale PNG in memory: Gray lays out the pixel rows, compresses them with zlib and
 * hands the pieces to Chunk, which frames each one with its length, type and the checksum from
 * Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>Writes small 8-bit grayscale PNG files for desk fixtures.</summary>
internal static class TestPng
{
    public static byte[] Gray(int width, int height, byte shade)
    {
        // Each row begins with a filter byte left at 0, meaning unfiltered: a 3 by 2 image takes
        // (3 + 1) * 2 = 8 bytes, with shade at indexes 1-3 and 5-7.
        var raw = new byte[(width + 1) * height];
        for (var y = 0; y < height; y++)
            Array.Fill(raw, shade, y * (width + 1) + 1, width);

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must end before
        // ToArray reads the buffer.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typeBytes, data));
        png.Write(number);
    }

    private static uint Crc(byte[] type, byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in type.Concat(data))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return crc ^ 0xFFFFFFFFu;
    }
}
