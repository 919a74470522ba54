/*
 * Measures page recognition and tracking in process on rendered views, then hands over to
 * ServiceQueries for the same targets over HTTP. RunAsync picks the run from its arguments,
 * matches views of every desk page, sorts the results into tallies per page and per viewing
 * condition, and prints them before MeasureTracking starts. Tracking is timed by running the
 * tracker's queued work by hand. CornerErrors, Percent and Distribution turn raw results into the
 * printed figures.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Service;
using Tamsi.Service.Content;
using Tamsi.Vision;

namespace Tamsi.Benchmarks.Vision;

/// <summary>
/// Recognition and tracking from pixels against the geometry's truth, on rendered views of
/// every sample page: the share of clear views whose page is identified, wrong pages, the
/// page-corner error of the tracked pose, and the time of a query and of a tracking step.
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- vision [views per page] [large|identify]</c>
/// </summary>
public static class VisionFigures
{
    /// <summary>
    /// Returns 1 only when the sample targets cannot be loaded, apart from whatever the "real" run
    /// returns. "large" and "identify" are looked for in second place, after the view count, as in
    /// "20 identify"; a first argument that is no integer gives 60 views.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // "real" measures the pages made of photographs, beside the sample's sweep, optionally against another build.
        if (args.Length > 0 && args[0] == "real")
            return RealPageFigures.Run(args[1..]);
        var viewsPerPage = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        if (!SampleTargets.TryLoad(out var desk, out var targets))
            return 1;
        // The features are built in the order of targets, so a match's TargetIndex is also an
        // index into targets. The lookups below rely on this.
        using var matcher = new PageMatcher([.. targets.Select(p => PageFeatures.Build(p.Image.Pixels, p.Image.Width, p.Image.Height))]);

        // "large" measures only the service queries with the sample's and 1,000 targets.
        if (args.Length > 1 && args[1] == "large")
        {
            await ServiceQueries.MeasureAsync(desk, targets, viewsPerPage);
            return 0;
        }

        Console.WriteLine($"Targets: {targets.Length} cloud pages of {desk.Pages.Count} desk pages; {viewsPerPage} views per page");
        var sweep = new ViewSweep(desk, seed: 20);
        var perPage = desk.Pages.ToDictionary(p => p.Name, _ => new PageTally());
        var queryTimes = new List<double>();
        var cornerErrors = new List<double>();
        var similarities = new List<double>();
        var buckets = new SortedDictionary<string, PageTally>(StringComparer.Ordinal);
        var wrong = 0;
        // Walks all desk pages, not only the targets, so that views of a page the matcher does not
        // know can also bring out wrong answers.
        foreach (var page in desk.Pages)
        {
            var tally = perPage[page.Name];
            for (var i = 0; i < viewsPerPage; i++)
            {
                var view = sweep.Next(page);
                var jpeg = QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
                var watch = Stopwatch.StartNew();
                QueryPicture.TryDecode(jpeg, out var picture, out _);
                IReadOnlyList<PageMatch> matches;
                using (picture)
                    matches = matcher.MatchAll(picture);
                queryTimes.Add(watch.Elapsed.TotalMilliseconds);

                foreach (var match in matches)
                {
                    var answered = targets[match.TargetIndex].Name;
                    // A view can show neighbouring pages too, so an answer is wrong only when the
                    // page it names is nowhere in the picture.
                    if (view.PagesInPicture.Contains(answered))
                        continue;
                    wrong++;
                    // Charged to the page being viewed, not to the page wrongly answered.
                    tally.Wrong++;
                    Console.WriteLine($"  WRONG: view of {page.Name} answered {answered} ({match.Inliers} vs {match.RunnerUpInliers} inliers, similarity {match.Similarity:F2})");
                }

                // Query times and wrong answers are already counted for every view; the identified
                // share takes only clear views of pages that are targets.
                if (!targets.Contains(page) || !view.IsClearView)
                    continue;
                tally.Clear++;
                var pose = view.Pose;
                // Distance falls into steps of 0.25: 0.6 * 4 = 2.4, floored to 2, gives
                // "0.50-0.75". A tilt of exactly 25 goes into the upper group. The text is also
                // the sort key of the printed table.
                var bucket = $"distance {Math.Floor(pose.Distance * 4) / 4:F2}-{Math.Floor(pose.Distance * 4) / 4 + 0.25:F2}, tilt {(pose.Tilt < 25 ? "0-25" : "25-50")}";
                var byBucket = buckets.TryGetValue(bucket, out var b) ? b : buckets[bucket] = new PageTally();
                byBucket.Clear++;
                if (matches.Any(m => targets[m.TargetIndex] == page))
                    byBucket.Right++;
                if (matches.FirstOrDefault(m => targets[m.TargetIndex] == page) is { } identified)
                {
                    tally.Right++;
                    similarities.Add(identified.Similarity);
                    // Adds four errors per identified view, so the n printed for corner errors is
                    // four times that of the similarities.
                    cornerErrors.AddRange(CornerErrors(identified.Homography, view.Corners));
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("page                 clear views  identified  wrong");
        var clear = 0;
        var right = 0;
        foreach (var (name, tally) in perPage)
        {
            clear += tally.Clear;
            right += tally.Right;
            // A desk page that is no target shows 0 clear views and "-", yet can still have wrong
            // answers.
            Console.WriteLine($"{name,-20} {tally.Clear,11} {Percent(tally.Right, tally.Clear),11} {tally.Wrong,6}");
        }

        Console.WriteLine();
        foreach (var (name, tally) in buckets)
            Console.WriteLine($"{name,-36} {tally.Clear,5} {Percent(tally.Right, tally.Clear),9}");
        Console.WriteLine($"identified: {Percent(right, clear)} of {clear} clear views; wrong pages: {wrong}");
        Console.WriteLine($"corner error (detection only), px: {Distribution(cornerErrors)}");
        // The index is Count / 100 in whole numbers: 250 values give index 2, the third smallest,
        // fewer than 100 give the smallest, and an empty list gives 0.00.
        Console.WriteLine($"similarity of identified pages: {Distribution(similarities)}, 1st percentile {similarities.Order().ElementAtOrDefault(similarities.Count / 100):F2}");
        Console.WriteLine($"query in process (decode + match), ms: {Distribution(queryTimes)}");
        // "identify" stops after the identification figures, for trying a change quickly.
        if (args.Length > 1 && args[1] == "identify")
            return 0;
        MeasureTracking(desk, targets, viewsPerPage);
        await ServiceQueries.MeasureAsync(desk, targets, viewsPerPage);
        return 0;
    }

    /// <summary>
    /// Device tracking as the engine drives it: each view offered twice (found, then followed),
    /// the pose of the second frame against the truth; the cost of a following step on the worker
    /// and of the hand-over on the frame loop.
    /// </summary>
    private static void MeasureTracking(Desk desk, DeskPage[] targets, int viewsPerPage)
    {
        // The tracker's work waits here until RunAll, which lets the hand-over and the work itself
        // be timed apart.
        var queue = new DeferredWorkQueue();
        using var tracker = new PixelPageTracker(queue);
        var sweep = new ViewSweep(desk, seed: 21);
        var image = new CameraImage(ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        var handOver = new List<double>();
        var steps = new List<double>();
        var finding = new List<double>();
        var errors = new List<double>();
        int clear = 0, followed = 0;
        var time = 0.0;
        foreach (var page in targets)
        {
            DeskPage[] pages = [page];
            for (var i = 0; i < viewsPerPage; i++)
            {
                var view = sweep.Next(page);
                if (!view.IsClearView)
                    continue;
                clear++;
                // Each view is a new sighting: offering no page makes the tracker forget the last one.
                tracker.Offer(image, [], time);
                // Emptied before the shared picture buffer is overwritten, so that work left from
                // the last view does not run on the new pixels.
                queue.RunAll();
                view.Pixels.CopyTo(image.PixelBuffer, 0);
                PixelObservation observation = default;
                for (var frame = 0; frame < 2; frame++)
                {
                    var watch = Stopwatch.StartNew();
                    // The clock moves on by 1/30 s per frame and is never reset between views, so
                    // time never runs backwards for the tracker.
                    tracker.Offer(image, pages, time += 1.0 / 30);
                    var offered = watch.Elapsed.TotalMilliseconds;
                    watch.Restart();
                    queue.RunAll();
                    var worked = watch.Elapsed.TotalMilliseconds;
                    // The second frame overwrites the first, so the checks after the loop see the
                    // followed pose.
                    tracker.TryGetObservation(page, out observation);
                    if (frame == 0)
                        finding.Add(worked);
                    if (frame == 1)
                    {
                        handOver.Add(offered);
                        // A second frame without a pose was not a following step, so its time is
                        // left out, while its hand-over still counts.
                        if (observation.Status != TrackingStatus.NoPose)
                            steps.Add(worked);
                    }
                }

                if (observation.Status == TrackingStatus.NoPose)
                    continue;
                followed++;
                errors.AddRange(CornerErrors(observation.Homography, view.Corners));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"device tracking: {Percent(followed, clear)} of {clear} clear views have a pose");
        Console.WriteLine($"pose, page-corner reprojection error, px: {Distribution(errors)}");
        Console.WriteLine($"following step on the worker (640 x 480), ms: {Distribution(steps)}");
        Console.WriteLine($"finding step on the worker (first frame of a sighting), ms: {Distribution(finding)}");
        Console.WriteLine($"hand-over on the frame loop, ms: {Distribution(handOver)}");
    }

    /// <summary>
    /// Pixel distance of each projected corner from the truth. Both must list the four corners in
    /// the same order, or a perfect pose would show large errors. The result is an array because a
    /// stack-allocated span cannot live across a yield.
    /// </summary>
    internal static IEnumerable<double> CornerErrors(PageHomography homography, Vector2[] truth)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        homography.ProjectCorners(corners);
        var errors = new double[4];
        for (var i = 0; i < 4; i++)
            errors[i] = Vector2.Distance(corners[i], truth[i]);
        return errors;
    }

    /// <summary>
    /// The 100.0 forces floating-point division: 47 of 60 gives 78.3 %. A whole of zero gives "-"
    /// instead of NaN.
    /// </summary>
    internal static string Percent(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:F1} %";

    internal static string Distribution(List<double> values)
    {
        if (values.Count == 0)
            return "none";
        var sorted = values.Order().ToArray();
        // Takes the value at rank q * n, rounded up, without interpolation. With 10 values the
        // median is the fifth smallest and p95 (9.5, rounded up to 10) is the maximum.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return $"min {sorted[0]:F2}, median {At(0.5):F2}, p95 {At(0.95):F2}, max {sorted[^1]:F2} (n = {sorted.Length})";
    }

    /// <summary>
    /// Must stay a class: the loops change a tally through a local variable, and with a struct
    /// those counts would land in a copy.
    /// </summary>
    private sealed class PageTally
    {
        public int Clear;
        public int Right;
        public int Wrong;
    }
}
