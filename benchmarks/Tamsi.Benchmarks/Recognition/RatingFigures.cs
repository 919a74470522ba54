/*
 * Rates pages in one of two modes picked by the first argument, and prints the results to standard
 * output. The real mode builds a single matcher in memory and prints one row per rating. The
 * folder mode makes sure a target database exists, writes the whole report once per run and then
 * summarises the sorted times. Both modes share the Option lookup and the optional picture folder.
 */
using System.Diagnostics;
using System.Globalization;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service.Recognition;
using Tamsi.Vision;
using Tamsi.Vision.RealPages;

namespace Tamsi.Benchmarks.Recognition;

/// <summary>
/// The recognisability rating. <c>rating real [--pictures OUT]</c> rates the real-photograph
/// pages and prints each page's figures and reasons (and writes its picture);
/// <c>rating FOLDER [--runs R] [--pages N]</c> rates a content folder as the content check's
/// <c>--recognition</c> does, progress on standard error, and reports min and median wall time;
/// a folder without a target database is first filled with N generated pages (the scale
/// benchmark's, 1,000 unless told) and kept.
/// </summary>
public static class RatingFigures
{
    /// <summary>
    /// Returns 0 when the rating completes and 2 for a usage error. The folder has to come first:
    /// "--runs 3 FOLDER" is answered with the usage line.
    /// </summary>
    public static int Run(string[] args)
    {
        var pictures = Option(args, "--pictures");
        if (args is ["real", ..])
            return RateRealPages(pictures);
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: rating real [--pictures OUT] | rating FOLDER [--runs R] [--pages N] [--pictures OUT]");
            return 2;
        }

        // A missing or non-numeric value falls back to one run, since TryParse also returns false
        // for null.
        var runs = int.TryParse(Option(args, "--runs"), out var r) ? r : 1;
        // The target file decides whether pages are generated, so a second call on the same folder
        // reuses them and ignores --pages. Generation happens before the clock starts.
        if (!File.Exists(Path.Combine(args[0], "cloud-targets.json")))
        {
            var pages = int.TryParse(Option(args, "--pages"), out var n) ? n : 1000;
            Vision.GeneratedPublication.Write(Tamsi.Service.Configuration.PublicationServerOptions.SampleContentFolder, args[0], pages, uniform: false);
            Console.WriteLine($"generated {pages} varied pages in {args[0]}");
        }

        var times = new List<double>();
        var report = "";
        for (var run = 0; run < runs; run++)
        {
            var started = Stopwatch.GetTimestamp();
            // Each run gets its own TimedLines, so the seconds shown start again from zero. The
            // report text is replaced each time and the last one is printed below.
            report = RecognisabilityReport.Write(args[0], pictures, new TimedLines(Console.Error, started));
            times.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run + 1}: {times[^1]:0.0} s"));
        }

        // Sorting puts the minimum first and the median at Count / 2, which is the upper of the
        // two middle values for an even count: with 4 runs, the third fastest.
        times.Sort();
        var lines = report.Split('\n');
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{lines.Length - 2} pages rated, {runs} runs: min {times[0]:0.0} s, median {times[times.Count / 2]:0.0} s; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        Console.WriteLine(string.Join('\n', lines.Take(15)));
        return 0;
    }

    private static int RateRealPages(string? pictures)
    {
        using var set = new RealPageSet();
        var pages = set.Database.ToArray();
        var desk = pages.Select(p =>
        {
            p.Picture.GetArray(out byte[] gray);
            return new DeskPage(p.Name, 0.21f, 0.297f, image: PageImage.FromGray(p.Picture.Width, p.Picture.Height, gray));
        }).ToArray();
        // The matcher is built from desk, which keeps the order of pages. That shared order lets
        // TargetIndex and With below index pages and the matcher alike.
        using var matcher = new PageMatcher([.. desk.Select(p => PageFeatures.Build(p.Image.Pixels, p.Image.Width, p.Image.Height))]);
        // The clock starts after the features are built, so the printed time covers the rating
        // alone.
        var started = Stopwatch.GetTimestamp();
        var ratings = RecognisabilityRating.Rate(matcher, desk);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{pages.Length} real pages rated in {Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s"));
        Console.WriteLine("page | features | plain | photograph | shared | views | reason");
        foreach (var rating in ratings)
        {
            var shared = rating.Shared.Count == 0 ? "-" : string.Join(", ", rating.Shared.Select(s => $"{s.Kind} {s.Share:P0} with {pages[s.With].Name}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pages[rating.TargetIndex].Name} | {rating.Features} | {rating.PlainShare:P0} | {rating.PhotographShare:P0} | {shared} | {rating.ViewsFound}/{rating.ViewsTried} | {rating.Reason(i => pages[i].Name)}"));
        }

        if (pictures is not null)
        {
            Directory.CreateDirectory(pictures);
            foreach (var rating in ratings)
                File.WriteAllBytes(Path.Combine(pictures, $"recognition-{pages[rating.TargetIndex].Name}.png"), RecognisabilityPicture.Png(matcher[rating.TargetIndex], rating));
        }

        return 0;
    }

    /// <summary>Progress lines with the seconds since the run began, so each stage's time shows.</summary>
    private sealed class TimedLines(TextWriter inner, long started) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        /// <summary>
        /// Only whole lines are forwarded. The base class's Write(char) does nothing, so text sent
        /// through Write would not reach the inner writer.
        /// </summary>
        public override void WriteLine(string? value) =>
            inner.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(started).TotalSeconds,6:0.0} s  {value}"));
    }

    /// <summary>
    /// Gives the argument after the first match of name, or null when the name is absent or comes
    /// last.
    /// </summary>
    private static string? Option(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
}
