using BenchmarkDotNet.Attributes;
using Tamsi.Platform.Qr;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Tamsi.Benchmarks.Qr;

/// <summary>
/// Cost of one camera frame (640 × 480 grayscale) through the QR decoder, with and without a
/// code in view, beside the library's own planar luminance source (which copies the frame) so
/// allocations and collections per 1,000 decodes compare in one run.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
public class QrDecodeBenchmarks
{
    private const int Width = 640;
    private const int Height = 480;

    private readonly ZxingQrDecoder _decoder = new();
    private readonly Dictionary<DecodeHintType, object> _hints = new() { [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE } };
    private byte[] _withCode = [];
    private byte[] _withoutCode = [];

    [GlobalSetup]
    public void Setup()
    {
        var matrix = new QRCodeWriter().encode("https://tamsi.example/brochure/12?page=3", BarcodeFormat.QR_CODE, 200, 200);
        _withCode = new byte[Width * Height];
        Array.Fill(_withCode, (byte)220);
        var (left, top) = ((Width - matrix.Width) / 2, (Height - matrix.Height) / 2);
        for (var y = 0; y < matrix.Height; y++)
        {
            for (var x = 0; x < matrix.Width; x++)
                _withCode[((top + y) * Width) + left + x] = matrix[x, y] ? (byte)20 : (byte)250;
        }

        _withoutCode = new byte[Width * Height];
        new Random(1).NextBytes(_withoutCode);
    }

    [Benchmark(Baseline = true)]
    public string? FrameWithCodeThroughLibrarySource() =>
        new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(new PlanarYUVLuminanceSource(_withCode, Width, Height, 0, 0, Width, Height, false))), _hints)?.Text;

    [Benchmark]
    public string? FrameWithCode() => _decoder.Decode(_withCode, Width, Height);

    [Benchmark]
    public string? FrameWithoutCode() => _decoder.Decode(_withoutCode, Width, Height);
}
