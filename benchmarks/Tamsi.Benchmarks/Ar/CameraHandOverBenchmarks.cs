using BenchmarkDotNet.Attributes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;

namespace Tamsi.Benchmarks.Ar;

/// <summary>
/// The frame loop's cost of taking a real camera's new 640 × 480 frame (grayscale for the
/// tracker, RGBA for the screen): the buffers swapped by <see cref="CameraFrameExchange"/>
/// (the reader's publish, a pointer swap, is counted in too) against copying both frames out of
/// the reader's buffers under a lock, as the camera did before. Taking a frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class CameraHandOverBenchmarks
{
    private const int Width = 640;
    private const int Height = 480;

    private readonly CameraFrameExchange _frames = new(Width, Height);
    private readonly CameraImage _image = new(Width, Height);
    private readonly Texture _picture = new(Width, Height, "Camera picture");
    private readonly byte[] _readerGray = new byte[Width * Height];
    private readonly byte[] _readerRgba = new byte[Width * Height * 4];
    private readonly Lock _lock = new();

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_readerGray);
        Random.Shared.NextBytes(_readerRgba);
        Random.Shared.NextBytes(_frames.BackGray);
    }

    [Benchmark(Baseline = true)]
    public bool CopyBothFrames()
    {
        lock (_lock)
        {
            _readerGray.CopyTo(_image.PixelBuffer, 0);
            _readerRgba.CopyTo(_picture.Pixels);
        }

        _picture.MarkChanged();
        return true;
    }

    [Benchmark]
    public bool SwapBuffers()
    {
        _frames.Publish();
        return _frames.TryTake(_image, _picture);
    }
}
