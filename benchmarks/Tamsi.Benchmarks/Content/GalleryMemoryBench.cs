using System.Globalization;

namespace Tamsi.Benchmarks.Content;

/// <summary>
/// Memory over time, which BenchmarkDotNet does not measure: two hours of the thumbnail strip
/// cycling through the big gallery at 30 frames per second, then twenty openings and
/// closings of the full-screen pager with its 25 pages. Prints the managed heap (after a full
/// collection) and the GPU textures alive at each mark. Run it with
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- gallery-memory</c>.
/// </summary>
internal static class GalleryMemoryBench
{
    public static void Run()
    {
        using var scene = new GalleryBenchScene();
        var content = GalleryBenchScene.BigGallery();
        scene.PlaceItem(content);

        scene.StepFor(600);
        var stripStart = Mark(scene, "strip after 10 minutes");
        scene.StepFor(3600);
        var stripEnd = Mark(scene, "strip after 70 minutes");
        Report("strip, one hour", stripStart, stripEnd);
        // A second hour tells steady growth from what the first hour still settled.
        scene.StepFor(3600);
        Report("strip, the second hour", stripEnd, Mark(scene, "strip after 130 minutes"));

        (long Bytes, int Textures) firstClosed = default;
        var peak = 0;
        for (var cycle = 1; cycle <= 20; cycle++)
        {
            scene.OpenAndLoad(content);
            peak = Math.Max(peak, scene.Gpu.Live);
            scene.Gallery.HideGallery();
            scene.StepFor(4);
            if (cycle == 1)
                firstClosed = Mark(scene, "pager closed after 1 cycle");
        }

        var lastClosed = Mark(scene, "pager closed after 20 cycles");
        Console.WriteLine($"GPU textures alive while the pager was open (peak): {peak}");
        Report("pager, 19 more open/close cycles", firstClosed, lastClosed);
    }

    private static (long Bytes, int Textures) Mark(GalleryBenchScene scene, string label)
    {
        var bytes = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-32} managed {bytes / 1024.0 / 1024.0,8:0.00} MB · GPU textures {scene.Gpu.Live,3} ({scene.Textures.GpuBytes / 1024.0 / 1024.0:0.0} MB) · game time {scene.Engine.Clock.GameTime:0} s"));
        return (bytes, scene.Gpu.Live);
    }

    private static void Report(string what, (long Bytes, int Textures) from, (long Bytes, int Textures) to) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: managed {(to.Bytes - from.Bytes) / 1024.0:+0;-0} KB, GPU textures {to.Textures - from.Textures:+0;-0;0}"));
}
