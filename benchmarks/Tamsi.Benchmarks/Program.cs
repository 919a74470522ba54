using BenchmarkDotNet.Running;
using Tamsi.Benchmarks.Scenes;
using Tamsi.Benchmarks.Vision;

namespace Tamsi.Benchmarks;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Recognition figures are rates and distributions over rendered views, not one timed call.
        if (args.Length > 0 && args[0] == "vision")
            return await VisionFigures.RunAsync(args[1..]);
        // The picture index at catalogue size: a generated publication, the service on loopback.
        if (args.Length > 0 && args[0] == "scale")
            return await ScaleFigures.RunAsync(args[1..]);
        // The first recognition's frames count what a fresh process compiles and loads: one process a run.
        if (args.Length > 0 && args[0] == "first-recognition")
            return await FirstRecognitionFigures.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == FirstRecognitionFigures.OneRunArgument)
            return await FirstRecognitionFigures.RunOnceAsync(warmUp: !args.Contains(FirstRecognitionFigures.ColdArgument));
        // Wall-clock time from a page entering a live camera's picture to its content: a distribution over entries.
        if (args.Length > 0 && args[0] == "page-to-content")
            return await PageToContentFigures.RunAsync(args[1..]);
        // The frame loop's side of a camera playing a clip, and the picture's GPU update: distributions over a run.
        if (args.Length > 0 && args[0] == "camera-frames")
            return Ar.CameraFrameFigures.Run(args[1..]);
        // Memory over an hour of the strip and twenty pager cycles: figures at marks, not one timed call.
        if (args is ["gallery-memory"])
        {
            Content.GalleryMemoryBench.Run();
            return 0;
        }

        // The recognisability rating of the real pages or of a content folder: reasons per page, wall time.
        if (args.Length > 0 && args[0] == "rating")
            return Recognition.RatingFigures.Run(args[1..]);

        // The report summary over a million stored reports, in SQLite and PostgreSQL: time per call.
        if (args.Length > 0 && args[0] == "summary")
            return await Reports.SummaryFigures.RunAsync(args[1..]);

        // The content check of a generated 1,000-page folder: wall time of whole checks.
        if (args.Length > 0 && args[0] == "content-check")
            return Checking.ContentCheckFigures.Run(args[1..]);

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
