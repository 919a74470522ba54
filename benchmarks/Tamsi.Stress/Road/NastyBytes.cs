/*
 * Offers two tables of named makers, one for JSON and one for media, each a function from a file's
 * original bytes and a Random to new bytes. Some makers damage the original, others ignore it and
 * build their content from nothing. Content is made only when a maker is called, so the large
 * cases cost nothing until picked. Randomness comes only from the Random passed in, so an equally
 * seeded one gives the same bytes again. Makers leave the original array unchanged and accept an
 * empty one.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tamsi.Stress.Road;

/// <summary>
/// Files as a careless publisher, a broken tool or an attacker would leave them: JSON that is
/// nested without end, holds a 10 MB string, invalid UTF-8, duplicate keys, numbers out of
/// range or a different encoding; pictures and videos that are cut, empty, random, or lie
/// about what they are and how large they are.
/// </summary>
public static class NastyBytes
{
    /// <summary>
    /// Counts bytes, 10,485,760. The filler letters take one byte each in UTF-8, so the JSON files
    /// built around them come out slightly larger.
    /// </summary>
    public const int TenMegabytes = 10 * 1024 * 1024;

    /// <summary>Texts that break JSON readers in different ways, by name, made from <paramref name="original"/>.</summary>
    public static IReadOnlyList<(string Name, Func<byte[], Random, byte[]> Make)> Json { get; } =
    [
        ("empty", (_, _) => []),
        ("whitespace", (_, _) => "  \n\t "u8.ToArray()),
        ("null", (_, _) => "null"u8.ToArray()),
        ("deep arrays", (_, _) => Utf8(new string('[', 100_000) + new string(']', 100_000))),
        ("deep objects", (_, _) => Utf8(string.Concat(Enumerable.Repeat("{\"a\":", 20_000)) + "1" + new string('}', 20_000))),
        ("10 MB string", (_, _) => Utf8("{\"pageWidth\":148,\"pageHeight\":210,\"arContent\":[{\"id\":1,\"contentType\":3,\"contentData\":{\"top\":1,\"left\":1,\"width\":10,\"heightByWidth\":10,\"text\":\"" + new string('x', TenMegabytes) + "\",\"linkUrl\":\"https://x.example\"}}]}")),
        ("10 MB key", (_, _) => Utf8("{\"" + new string('k', TenMegabytes) + "\":1}")),
        ("invalid UTF-8", (o, r) => Insert(o, r, [0xC3, 0x28, 0xFF, 0xFE, 0xED, 0xA0, 0x80])),
        ("UTF-16", (o, _) => Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(o))),
        ("BOM", (o, _) => [0xEF, 0xBB, 0xBF, .. o]),
        ("NUL bytes", (o, r) => Insert(o, r, [0, 0, 0])),
        ("duplicate keys", (o, _) => DuplicateFirstKey(o)),
        ("truncated", (o, r) => o[..r.Next(0, Math.Max(1, o.Length))]),
        ("huge numbers", (o, _) => Utf8(ReplaceNumbers(Encoding.UTF8.GetString(o), "1e400"))),
        ("negative numbers", (o, _) => Utf8(ReplaceNumbers(Encoding.UTF8.GetString(o), "-2147483649"))),
        ("NaN", (o, _) => Utf8(ReplaceNumbers(Encoding.UTF8.GetString(o), "NaN"))),
        ("strings for numbers", (o, _) => Utf8(ReplaceNumbers(Encoding.UTF8.GetString(o), "\"12\""))),
        ("arrays for objects", (o, _) => Utf8(Encoding.UTF8.GetString(o).Replace("{", "[", StringComparison.Ordinal).Replace("}", "]", StringComparison.Ordinal))),
        ("lone surrogates", (o, _) => Utf8(Encoding.UTF8.GetString(o).Replace("\"", "\"\\ud800", StringComparison.Ordinal))),
        ("random bytes", (_, r) => RandomBytes(r, r.Next(1, 4096))),
    ];

    /// <summary>Media files that are not what they say, by name, made from <paramref name="original"/>.</summary>
    public static IReadOnlyList<(string Name, Func<byte[], Random, byte[]> Make)> Media { get; } =
    [
        ("empty", (_, _) => []),
        ("cut short", (o, r) => o[..r.Next(0, Math.Max(1, o.Length))]),
        ("cut to 3000 bytes", (o, _) => o[..Math.Min(o.Length, 3000)]),
        ("random bytes", (_, r) => RandomBytes(r, r.Next(1, 65536))),
        ("10 MB of random bytes", (_, r) => RandomBytes(r, TenMegabytes)),
        ("PNG signature then garbage", (_, r) => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. RandomBytes(r, 2000)]),
        ("PNG claiming 60000 x 60000", (_, _) => HugePng(60_000, 60_000)),
        ("PNG claiming 1 x 2^31", (_, _) => HugePng(1, int.MaxValue)),
        ("JPEG start then garbage", (_, r) => [0xFF, 0xD8, 0xFF, 0xE0, .. RandomBytes(r, 2000)]),
        ("MP4 header then garbage", (_, r) => [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', .. RandomBytes(r, 4000)]),
        ("HTML page", (_, _) => Utf8(string.Concat(Enumerable.Repeat("<html>not media</html>\n", 500)))),
        ("bytes flipped", (o, r) => Flip(o, r)),
    ];

    /// <summary>
    /// Adds no byte order mark, and would turn an unpaired surrogate in the text into U+FFFD. The
    /// lone surrogates case therefore writes the six-character JSON escape, which passes through
    /// here as plain ASCII.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on bytes, not characters, so the insertion may also split a multi-byte UTF-8 sequence.
    /// </summary>
    private static byte[] Insert(byte[] original, Random random, byte[] insert)
    {
        // The upper bound is exclusive, so the insertion lands before an existing byte and not at
        // the very end. An empty original yields just the inserted bytes.
        var at = original.Length == 0 ? 0 : random.Next(0, original.Length);
        return [.. original.AsSpan(0, at), .. insert, .. original.AsSpan(at)];
    }

    private static byte[] Flip(byte[] original, Random random)
    {
        // PristineFolder.Bytes hands out its stored arrays, so flipping in place could spoil the
        // bytes a restore relies on.
        var copy = (byte[])original.Clone();
        // Up to 64 positions are drawn and may repeat. The mask is 1 to 255, never 0, so each draw
        // changes its byte. An empty file skips the loop, which would otherwise index into
        // nothing.
        for (var i = 0; i < Math.Min(64, copy.Length); i++)
            copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
        return copy;
    }

    /// <summary>
    /// Searches the text without parsing it: {"a":1,"b":2} becomes {"a":1,"a":0,"b":2}. The first
    /// comma after the first colon is taken as the member's end, so the result is well-formed only
    /// when the first key holds no colon and the first value no comma.
    /// </summary>
    private static byte[] DuplicateFirstKey(byte[] original)
    {
        var text = Encoding.UTF8.GetString(original);
        var open = text.IndexOf('{', StringComparison.Ordinal);
        // Each search starts where the previous one ended, and -1 carries through to the single
        // check below, which then returns a fixed text with a duplicate key.
        var colon = open < 0 ? -1 : text.IndexOf(':', open);
        var comma = colon < 0 ? -1 : text.IndexOf(',', colon);
        if (comma < 0)
            return Utf8("{\"a\":1,\"a\":2}");
        // The first member again, with another value, right after itself.
        var member = text[(open + 1)..comma];
        return Utf8(text[..(comma + 1)] + member[..(member.IndexOf(':', StringComparison.Ordinal) + 1)] + "0," + text[(comma + 1)..]);
    }

    /// <summary>
    /// Replaces only numbers that directly follow a colon and optional whitespace: with NaN,
    /// {"a":5,"b":[1,2]} becomes {"a":NaN,"b":[1,2]}. Digits after a colon inside a string are
    /// replaced too. The replacement is a regex pattern, so a dollar sign in it would have a
    /// special meaning.
    /// </summary>
    private static string ReplaceNumbers(string text, string with) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"(?<=:\s*)-?\d+(\.\d+)?([eE][+-]?\d+)?", with);

    /// <summary>A PNG whose header claims the size given, with a valid checksum and one tiny data chunk.</summary>
    private static byte[] HugePng(int width, int height)
    {
        // The IHDR layout: width and height as big-endian integers, then bit depth 8 and colour
        // type 6 (RGBA), with the last three bytes left zero. At four bytes a pixel, 60,000 x
        // 60,000 claims 14.4 billion bytes of picture in a file of 65.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", [0x78, 0x9C, 0x63, 0, 0, 0, 0, 1]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit with the reflected polynomial: start with
    /// all ones, invert at the end. The ASCII digits 123456789 give 0xCBF43926. A wrong checksum
    /// could get the file rejected before its claimed size matters.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return ~crc;
    }

    /// <summary>
    /// Writes length, type, data and checksum, 12 bytes more than the data. The length counts the
    /// data alone, while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }
}
