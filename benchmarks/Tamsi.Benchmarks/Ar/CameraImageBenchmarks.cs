using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;

namespace Tamsi.Benchmarks.Ar;

/// <summary>
/// Cost of drawing one 640 × 480 camera image of a desk with three A4 pages (one of them
/// 2480 × 3508 pixels, as a 300 dpi scan), tilted view; with and without blur and noise.
/// Drawing a frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class CameraImageBenchmarks
{
    private readonly CameraImageRenderer _renderer = new();
    private readonly CameraImage _image = new(640, 480);
    private readonly PhoneCamera _camera = new();
    private Desk _desk = Desk.Empty;
    private ArTrackingSettings _settings = new();
    private long _frame;

    [Params(false, true)]
    public bool BlurAndNoise { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _desk = new Desk(
        [
            new DeskPage("scan", 0.210f, 0.297f, 0, 0, 10, image: Pattern(2480, 3508)),
            new DeskPage("left", 0.210f, 0.297f, -0.25f, 0.05f, -20, image: Pattern(1240, 1754)),
            new DeskPage("top", 0.297f, 0.210f, 0.05f, 0.3f, 5, image: Pattern(1754, 1240)),
        ]);
        _settings = new ArTrackingSettings { BlurRadius = BlurAndNoise ? 1 : 0, NoiseAmplitude = BlurAndNoise ? 12 : 0 };
        _camera.SetPose(new Vector3(0.02f, 0.4f, -0.15f), 8, 20);
    }

    [Benchmark]
    public byte RenderFrame()
    {
        _renderer.Render(_desk, _camera, _settings, _image, _frame++);
        return _image.PixelBuffer[_image.PixelBuffer.Length / 2];
    }

    private static PageImage Pattern(int width, int height)
    {
        var pixels = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = (byte)(((x / 40) + (y / 40)) % 2 == 0 ? 240 : 30);
        }

        return PageImage.FromGray(width, height, pixels);
    }
}
