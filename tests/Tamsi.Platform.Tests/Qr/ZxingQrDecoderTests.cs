/*
 * Round-trips text through a QR code: qrencode draws it, QrTestImages places it in a 640 × 480
 * gray frame, and the decoder must give back the same text. Frames without a readable code must
 * give null. xUnit creates a new class instance for each test case, so the decoder field is shared
 * between threads just inside the worker-thread test.
 */
using Tamsi.Platform.Qr;

namespace Tamsi.Platform.Tests.Qr;

public sealed class ZxingQrDecoderTests
{
    private const int FrameWidth = 640;
    private const int FrameHeight = 480;

    private readonly ZxingQrDecoder _decoder = new();

    [SkippableTheory]
    [InlineData("https://tamsi.example/brochure/12?page=3#top")]
    [InlineData("Just a note, not an address")]
    [InlineData("Hej fra København: æøå ÆØÅ")]
    public void TextMadeByAnIndependentGeneratorDecodesExactly(string text)
    {
        // The code is square, so its width alone serves as the size that Frame needs.
        var (code, size, _) = QrTestImages.Encode(text);
        var frame = QrTestImages.Frame(code, size, FrameWidth, FrameHeight, pixelsPerModule: 6, degrees: 0);

        Assert.Equal(text, _decoder.Decode(frame, FrameWidth, FrameHeight));
    }

    [SkippableTheory]
    [InlineData(2.0, 0.0)]
    [InlineData(3.0, 0.0)]
    [InlineData(6.0, 10.0)]
    [InlineData(4.0, 25.0)]
    [InlineData(3.0, -30.0)]
    public void SmallAndTurnedCodesStillDecode(double pixelsPerModule, double degrees)
    {
        const string address = "https://tamsi.example/qr";
        var (code, size, _) = QrTestImages.Encode(address);
        var frame = QrTestImages.Frame(code, size, FrameWidth, FrameHeight, pixelsPerModule, degrees);

        Assert.Equal(address, _decoder.Decode(frame, FrameWidth, FrameHeight));
    }

    /// <summary>
    /// Zero sizes and a 100-byte buffer for 307,200 pixels count as ordinary input here: the
    /// decoder must return null for them, not throw.
    /// </summary>
    public static TheoryData<string, byte[], int, int> FramesWithoutACode() => new()
    {
        { "plain gray frame", Filled(FrameWidth * FrameHeight, 128), FrameWidth, FrameHeight },
        { "noise", Noise(FrameWidth * FrameHeight), FrameWidth, FrameHeight },
        { "zero width", [], 0, FrameHeight },
        { "zero height", [], FrameWidth, 0 },
        { "buffer shorter than the frame", Filled(100, 0), FrameWidth, FrameHeight },
        { "one pixel", [0], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(FramesWithoutACode))]
    public void FramesWithoutAReadableCodeGiveNothing(string what, byte[] gray, int width, int height)
    {
        Assert.True(_decoder.Decode(gray, width, height) is null, what);
    }

    [SkippableFact]
    public async Task DecodesOnWorkerThreadsWithOneSharedDecoder()
    {
        var texts = new[] { "https://tamsi.example/a", "https://tamsi.example/bb", "plain text c", "https://tamsi.example/dddd" };
        // ToArray finishes all the frames before any job starts, so the workers run nothing but
        // the decoder.
        var frames = texts.Select(t =>
        {
            var (code, size, _) = QrTestImages.Encode(t);
            return QrTestImages.Frame(code, size, FrameWidth, FrameHeight, pixelsPerModule: 4, degrees: 0);
        }).ToArray();

        // Several workers at once on the same decoder: results must never mix up.
        var jobs = Enumerable.Range(0, 32).Select(i => Task.Run(() => (Index: i % texts.Length, Text: _decoder.Decode(frames[i % texts.Length], FrameWidth, FrameHeight))));
        // The job query is lazy, so WhenAll starts the 32 tasks as it enumerates them. Each result
        // carries its text index (job 5 has index 1), which ties it to the text it must equal.
        var results = await Task.WhenAll(jobs);

        Assert.All(results, r => Assert.Equal(texts[r.Index], r.Text));
    }

    [Fact]
    public void TwoCodesInOneFrameGiveOneOfThemWhole()
    {
        var texts = new[] { "https://tamsi.example/left", "https://tamsi.example/right" };
        var frame = Filled(FrameWidth * FrameHeight, 230);
        for (var side = 0; side < 2; side++)
        {
            var (code, size, _) = QrTestImages.Encode(texts[side]);
            const int Module = 5;
            var left = side == 0 ? 40 : FrameWidth - 40 - (size * Module);
            var top = (FrameHeight - (size * Module)) / 2;
            for (var y = 0; y < size * Module; y++)
            {
                // Integer division turns each module into a 5 × 5 block: x = 0 to 4 reads module
                // column 0, and x = 5 starts column 1.
                for (var x = 0; x < size * Module; x++)
                    frame[((top + y) * FrameWidth) + left + x] = code[(y / Module * size) + (x / Module)];
            }
        }

        // Which of the two codes is returned is left open, but null or a mix of both fails.
        Assert.Contains(_decoder.Decode(frame, FrameWidth, FrameHeight), texts);
    }

    private static byte[] Filled(int count, byte value)
    {
        var bytes = new byte[count];
        Array.Fill(bytes, value);
        return bytes;
    }

    private static byte[] Noise(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(3).NextBytes(bytes);
        return bytes;
    }
}
