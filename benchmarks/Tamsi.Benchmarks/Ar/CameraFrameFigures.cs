using System.Diagnostics;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;
using Tamsi.Benchmarks.Vision;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Vision;

namespace Tamsi.Benchmarks.Ar;

/// <summary>
/// The frame loop's side of a real camera, on a playing clip (the sample's welcome video read
/// by <see cref="VideoCamera"/> on its own thread, fitted to the upright 480 × 640 camera image):
/// what taking the newest frame costs when one arrived and when none did, the bytes those calls
/// allocate, and, with a display, the renderer's GPU update of the camera picture through its
/// texture cache, once per new frame. Frames are paced at 60 a second by the wall clock.
/// <c>xvfb-run -a dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- camera-frames [seconds]</c>
/// </summary>
public static class CameraFrameFigures
{
    private const int Width = 480;
    private const int Height = 640;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 10;
        var clip = Path.Combine(PublicationServerOptions.SampleContentFolder, "media", "video", "welcome.mp4");
        if (!VisionLibrary.TryLoad(out var problem))
        {
            Console.Error.WriteLine($"OpenCV's native library is not available: {problem}");
            return 1;
        }

        if (!VideoCamera.TryOpen(clip, Width, Height, out var camera, out problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        using (camera)
        {
            var withDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            if (withDisplay)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "camera frames");
            }

            try
            {
                Measure(camera, seconds, withDisplay ? new GpuTextureCache(new RaylibGpuTextures()) : null);
            }
            finally
            {
                if (withDisplay)
                    Raylib.CloseWindow();
            }
        }

        return 0;
    }

    private static void Measure(VideoCamera camera, int seconds, GpuTextureCache? gpu)
    {
        var image = new CameraImage(Width, Height);
        var picture = new Texture(Width, Height, "Camera picture");
        var taken = new List<double>();
        var none = new List<double>();
        var uploads = new List<double>();
        long allocated = 0;
        var started = Stopwatch.GetTimestamp();
        for (long frame = 0; Stopwatch.GetElapsedTime(started).TotalSeconds < seconds; frame++)
        {
            var frameStart = Stopwatch.GetTimestamp();
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var took = camera.TryTakeNewest(image, picture);
            var takeEnd = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            (took ? taken : none).Add(Stopwatch.GetElapsedTime(frameStart, takeEnd).TotalMilliseconds);
            if (gpu is not null)
            {
                gpu.BeginFrame(frame);
                var uploadStart = Stopwatch.GetTimestamp();
                gpu.TextureIdFor(picture, out _);
                Rlgl.DrawRenderBatchActive();
                if (took)
                    uploads.Add(Stopwatch.GetElapsedTime(uploadStart).TotalMilliseconds);
            }

            var wait = TimeSpan.FromSeconds(1 / 60.0) - Stopwatch.GetElapsedTime(frameStart);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }

        Console.WriteLine($"{camera.Name} as the camera for {seconds} s, {Width} x {Height}{(camera.Problem is { } problem ? $" (stopped: {problem})" : "")}");
        // The first take runs the path for the first time (just-in-time compiled); the rest show the steady cost.
        if (taken.Count > 0)
            Console.WriteLine($"first take of a new frame: {taken[0] * 1000:F1} µs");
        Report("taking a new frame (the hand-over), after the first", taken.Skip(1).ToList());
        Report("a frame without a new camera frame", none);
        Console.WriteLine($"allocated by all {taken.Count + none.Count} calls: {allocated} B");
        if (gpu is null)
            Console.WriteLine("GPU update of the camera picture: skipped, no display (run under xvfb-run -a)");
        else
            Report("GPU update of the camera picture, per new frame", uploads);
    }

    /// <summary>One line of figures, in microseconds: the frame loop's side is far below a millisecond.</summary>
    private static void Report(string what, List<double> milliseconds) =>
        Console.WriteLine($"{what}, µs: {VisionFigures.Distribution(milliseconds.ConvertAll(m => m * 1000))}");
}
