/*
 * Feeds the image decoder valid, broken and randomly damaged PNG and JPEG data. Success must come
 * with a texture and an empty error, failure with no texture and a reason. Several tests also
 * compare the thread's allocated bytes before and after a call, because a small file must not make
 * the decoder take a large amount of memory. The inputs come from TestPng, a JPEG on disk and
 * seeded random bytes, so each run sees the same data.
 */
using Tamsi.Platform.Rendering;

using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Rendering;

public sealed class ImageDecoderTests
{
    /// <summary>
    /// Six pixels of four bytes each, RGBA. Those with alpha 0 and 128 have colours that would
    /// change if the decoder multiplied colour by alpha or cleared transparent pixels.
    /// </summary>
    private static readonly byte[] s_pixels3x2 =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        10, 20, 30, 0, 200, 100, 50, 128, 255, 255, 255, 255,
    ];

    [Fact]
    public void PngDecodesToExactRgbaPixelsIncludingAlpha()
    {
        var png = TestPng.Rgba(3, 2, s_pixels3x2);

        Assert.True(ImageDecoder.TryDecode(png, ImageDecoder.DefaultMaxPixels, out var texture, out var error, name: "swatch"), error);

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal("swatch", texture.Name);
        Assert.Equal(s_pixels3x2, texture.Pixels.ToArray());
        Assert.True(texture.Version > 0, "a decoded texture must count as changed so the renderer uploads it");
    }

    [Fact]
    public void JpegDecodesWithColoursWhereTheyWereDrawn()
    {
        var jpeg = Jpeg();

        Assert.True(ImageDecoder.TryDecode(jpeg, ImageDecoder.DefaultMaxPixels, out var texture, out var error), error);

        Assert.NotNull(texture);
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // JPEG is lossy, so the colours are held to thresholds, not exact values. The samples at x
        // = 2 and x = 13 keep clear of the border between the halves, where the colours may blend.
        var left = Pixel(texture, 2, 8);
        var right = Pixel(texture, 13, 8);
        Assert.True(left.R > 200 && left.B < 60 && left.A == 255, $"left half should be red, was {left}");
        Assert.True(right.B > 200 && right.R < 60 && right.A == 255, $"right half should be blue, was {right}");
    }

    public static TheoryData<string, byte[], string> BrokenInputs()
    {
        var png = TestPng.Rgba(3, 2, s_pixels3x2);
        var jpeg = Jpeg();
        // The third value is a part of the expected error text. The 33 bytes in the last entry are
        // the PNG signature (8) plus the whole IHDR chunk (25), so that input has a complete
        // header but no pixel data.
        return new TheoryData<string, byte[], string>
        {
            // The decoder never returns on these: a segment that runs past the end of the data.
            { "jpeg cut inside its first segment", jpeg[..12], "broken image" },
            { "jpeg cut inside a table", jpeg[..100], "broken image" },
            { "empty", [], "empty" },
            { "garbage", "this is not an image, just text"u8.ToArray(), "not a PNG or JPEG" },
            { "random bytes", RandomBytes(4096), "not a PNG or JPEG" },
            { "png cut inside the pixel data", png[..(png.Length - 20)], "broken image" },
            // Made the decoder allocate the claimed length (here 1.5 GB) before failing.
            { "png chunk claiming 1.5 GB", WithIdatLength(png, 1_500_000_000), "broken image" },
            { "png signature and header only", png[..33], "not a PNG or JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void BrokenInputFailsWithAReasonAndNoTexture(string what, byte[] data, string reason)
    {
        var ok = ImageDecoder.TryDecode(data, ImageDecoder.DefaultMaxPixels, out var texture, out var error);

        Assert.False(ok, what);
        Assert.Null(texture);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public async Task CorruptedFilesNeverThrowHangOrBalloon(string kind)
    {
        var original = kind == "png" ? TestPng.Rgba(3, 2, s_pixels3x2) : Jpeg();

        // Bounded, so a decoder that loops forever fails the test instead of hanging the run.
        await Task.Run(() => DecodeMutations(original)).WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Unlike the cuts near the start of the file in BrokenInputs, losing the last four bytes must
    /// still give a texture of full width.
    /// </summary>
    [Fact]
    public void JpegCutInsideTheCompressedDataStillShowsWhatArrived()
    {
        var jpeg = Jpeg();

        Assert.True(ImageDecoder.TryDecode(jpeg[..^4], ImageDecoder.DefaultMaxPixels, out var texture, out var error), error);
        Assert.Equal(16, texture!.Width);
    }

    /// <summary>
    /// The limit is inclusive: 64 × 64 is 4096 pixels, refused at 4095 and accepted at 4096.
    /// </summary>
    [Theory]
    [InlineData(8000, 8000, ImageDecoder.DefaultMaxPixels, false)]
    [InlineData(64, 64, 64 * 64 - 1, false)]
    [InlineData(64, 64, 64 * 64, true)]
    public void PixelLimitIsCheckedOnTheHeaderBeforeAnyPixelMemoryIsTaken(int width, int height, long maxPixels, bool expectDecoded)
    {
        // A complete, valid file: refusing it must come from the limit, not from broken data.
        var png = TestPng.WhiteGray(width, height);

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var ok = ImageDecoder.TryDecode(png, maxPixels, out var texture, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Equal(expectDecoded, ok);
        if (expectDecoded)
        {
            Assert.Equal((width, height), (texture!.Width, texture.Height));
            Assert.Equal(255, texture.Pixels[0]);
        }
        else
        {
            Assert.Null(texture);
            Assert.Contains("too large", error, StringComparison.Ordinal);
            // 8000 × 8000 RGBA pixels would take 256 MB, so staying below 64 KiB shows that the
            // refusal came before the pixel buffer.
            Assert.True(allocated < 64 * 1024, $"refusing the image allocated {allocated} bytes");
        }
    }

    [Fact]
    public void SizeIsReadFromTheHeaderAndGarbageHasNone()
    {
        // Reading the size applies no pixel limit, and data without a usable header gives null
        // instead of an exception.
        Assert.Equal((8000, 6000), ImageDecoder.ReadSize(TestPng.WhiteGray(8000, 6000)));
        Assert.Null(ImageDecoder.ReadSize(RandomBytes(100)));
        Assert.Null(ImageDecoder.ReadSize([]));
    }

    /// <summary>
    /// Damages a fresh copy of the file in each of 3000 rounds. Whether a copy still decodes is
    /// left open; the result must be consistent and the memory bounded. An exception from the
    /// decoder fails the test through the awaited task.
    /// </summary>
    private static void DecodeMutations(byte[] original)
    {
        var random = new Random(11);
        for (var round = 0; round < 3000; round++)
        {
            var data = (byte[])original.Clone();
            // Overwrites one to five bytes, since the upper bound of Next is exclusive. About one
            // copy in four is then also cut to between 1 and length − 1 bytes.
            for (var flips = random.Next(1, 6); flips > 0; flips--)
                data[random.Next(data.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0)
                data = data[..random.Next(1, data.Length)];

            // A small limit keeps headers that now claim a huge image from making the test slow.
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var ok = ImageDecoder.TryDecode(data, maxPixels: 1 << 16, out var texture, out var error);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            Assert.Equal(ok, texture is not null);
            Assert.Equal(ok, error.Length == 0);
            // The limit of 65,536 pixels allows 256 KiB of RGBA data, so 8 MiB leaves ample room
            // for working memory and still catches a length field that is believed blindly.
            Assert.True(allocated < 8 * 1024 * 1024, $"a {data.Length}-byte file took {allocated} bytes to decode");
        }
    }

    private static (byte R, byte G, byte B, byte A) Pixel(Texture texture, int x, int y)
    {
        // Four bytes per pixel, row by row: (13, 8) in a 16-pixel-wide image starts at byte (8 ×
        // 16 + 13) × 4 = 564.
        var i = ((y * texture.Width) + x) * 4;
        var p = texture.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// Returns a copy whose first IDAT chunk claims the given length while its data stays as it
    /// was. The PNG must contain an IDAT chunk.
    /// </summary>
    private static byte[] WithIdatLength(byte[] png, int length)
    {
        var copy = (byte[])png.Clone();
        // A PNG chunk starts with its four-byte big-endian length, directly before the type name,
        // hence the step back by 4.
        var idat = copy.AsSpan().IndexOf("IDAT"u8) - 4;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(idat), length);
        return copy;
    }

    /// <summary>
    /// Read from the test's output folder, not the working directory, so the build has to copy the
    /// picture there.
    /// </summary>
    private static byte[] Jpeg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Media", "two-colours-16x16.jpg"));

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
