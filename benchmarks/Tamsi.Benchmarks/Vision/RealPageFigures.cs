/*
 * Compares one or two builds of the page matcher on the same JPEG views, judging each answer by
 * the page and corners the view was drawn from. Run makes the builds from the database pictures in
 * array order, so an answer's target number indexes that same array. Each view goes through Query,
 * which times decoding and matching together, and the result goes into the Tally at the build's
 * own index. When those figures are printed and the builds disposed, SampleSweep makes new builds
 * from the sample publication and counts right and wrong in plain arrays. WritePictures is a
 * separate way out that queries nothing.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Service;
using Tamsi.Service.Content;
using Tamsi.Vision;
using Tamsi.Vision.RealPages;

namespace Tamsi.Benchmarks.Vision;

/// <summary>
/// Recognition on pages made of real photographs (<see cref="RealPageSet"/>) and on the sample's
/// sweep, for this build and, with <c>--before FOLDER</c>, another build's Tamsi.Vision queried in
/// turns on the same pictures. Per kind of view: correct, wrong, none, corner error and query
/// time; per page; and how often views of pages not in the database are answered.
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- vision real [views per kind and page] [--before FOLDER] [--sample VIEWS] [--seed N]</c>;
/// another seed draws other views of the same kinds, to check a rule on views it was not made on.
/// </summary>
internal static class RealPageFigures
{
    public static int Run(string[] args)
    {
        if (Option(args, "--pictures") is { } folder)
            return WritePictures(folder);
        // The count is read from the first argument only, so a command line that starts with an
        // option such as --before keeps 5 views. TryParse takes null and returns false, which is
        // how an option left out falls back to its default.
        var viewsPerKind = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var before = Option(args, "--before");
        var sampleViews = int.TryParse(Option(args, "--sample"), out var s) ? s : 60;
        var seed = int.TryParse(Option(args, "--seed"), out var r) ? r : 26;

        using var set = new RealPageSet();
        var database = set.Database.ToArray();
        // A build numbers its targets by their place in this list, so each build must get the
        // pictures in database order: answers are named through database[a.Target] below.
        var builds = new List<BuildUnderTest> { BuildUnderTest.This([.. database.Select(p => p.Picture)]) };
        if (before is not null)
            builds.Add(BuildUnderTest.Other(before, [.. database.Select(p => p.Picture)]));
        try
        {
            var tallies = builds.Select(_ => new Tally()).ToArray();
            var views = new RealViews(seed);
            var round = 0;
            Console.WriteLine($"Real pages: {database.Length} in the database, {set.NotInDatabase.Count()} not; {viewsPerKind} views of each kind per page, seed {seed}");
            foreach (var page in set.Pages)
            {
                foreach (var kind in Enum.GetValues<ViewKind>())
                {
                    for (var i = 0; i < viewsPerKind; i++)
                    {
                        // The view is drawn once per round and shared, so the builds are compared
                        // on identical JPEG bytes.
                        var view = views.Next(page, kind);
                        // Builds take turns going first, so neither always finds a warm cache.
                        for (var k = 0; k < builds.Count; k++)
                        {
                            // With two builds the order is 0, 1 in round 0 and 1, 0 in round 1.
                            // The round runs on across kinds and pages, so the turns alternate
                            // even with one view of each kind.
                            var b = (k + round) % builds.Count;
                            var (answers, ms) = Query(builds[b], view.Jpeg);
                            tallies[b].Add(view, answers.Select(a => (database[a.Target].Name, a.Corners)).ToArray(), ms);
                        }

                        round++;
                    }
                }
            }

            for (var b = 0; b < builds.Count; b++)
                tallies[b].Print(builds[b].Name);
            // Index 0 is this build, so a ratio below 1 means this build is faster: medians of 12
            // ms and 15 ms print 0.80.
            if (builds.Count > 1)
                Console.WriteLine($"query median, this build / other build: {tallies[0].MedianTime / tallies[1].MedianTime:F2}; min: {tallies[0].MinTime / tallies[1].MinTime:F2}");
        }
        finally
        {
            foreach (var build in builds)
                build.Dispose();
        }

        // The builds above are already disposed here, since the finally block has run. The sweep's
        // result is the result of the whole run, and seed 26, which is also the default, becomes
        // 20 for the sweep.
        return SampleSweep(sampleViews, before, seed == 26 ? 20 : seed);
    }

    /// <summary>The sample's sweep, as <see cref="VisionFigures"/> measures it, for each build in turns.</summary>
    private static int SampleSweep(int viewsPerPage, string? before, int seed)
    {
        // Zero or fewer views skips the sweep and still counts as success, while a desk that
        // cannot be read returns 1.
        if (viewsPerPage <= 0)
            return 0;
        if (!SampleTargets.TryLoad(out var desk, out var targets))
            return 1;
        // The pictures keep the order of targets, because a.Target is used below as an index into
        // targets. Mat takes rows before columns, hence height before width, with one grey byte
        // per pixel.
        var pictures = targets.Select(p => Mat.FromPixelData(p.Image.Height, p.Image.Width, MatType.CV_8UC1, p.Image.Pixels.ToArray())).ToArray();
        var builds = new List<BuildUnderTest> { BuildUnderTest.This(pictures) };
        if (before is not null)
            builds.Add(BuildUnderTest.Other(before, pictures));
        try
        {
            var right = new int[builds.Count];
            var wrong = new int[builds.Count];
            var times = builds.Select(_ => new List<double>()).ToArray();
            var clear = 0;
            var sweep = new ViewSweep(desk, seed);
            var round = 0;
            foreach (var page in desk.Pages)
            {
                for (var i = 0; i < viewsPerPage; i++)
                {
                    var view = sweep.Next(page);
                    var jpeg = QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
                    // Only clear views of pages the database knows can be identified, so only they
                    // enter the denominator. The other views are still queried, timed and checked
                    // for wrong answers.
                    var counted = targets.Contains(page) && view.IsClearView;
                    clear += counted ? 1 : 0;
                    for (var k = 0; k < builds.Count; k++)
                    {
                        var b = (k + round) % builds.Count;
                        var (answers, ms) = Query(builds[b], jpeg);
                        times[b].Add(ms);
                        // An answer for a neighbouring page that is also in the picture is not
                        // wrong. Each wrong answer adds one, so a view can add several here and
                        // still count as right below, unlike in Tally.Add.
                        wrong[b] += answers.Count(a => !view.PagesInPicture.Contains(targets[a.Target].Name));
                        if (counted && answers.Any(a => targets[a.Target] == page))
                            right[b]++;
                    }

                    round++;
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Sample sweep, {viewsPerPage} views per page of {desk.Pages.Count}:");
            for (var b = 0; b < builds.Count; b++)
                Console.WriteLine($"  {builds[b].Name}: identified {VisionFigures.Percent(right[b], clear)} of {clear} clear views, wrong pages {wrong[b]}, query ms {VisionFigures.Distribution(times[b])}");
            return 0;
        }
        finally
        {
            foreach (var build in builds)
                build.Dispose();
            foreach (var picture in pictures)
                picture.Dispose();
        }
    }

    /// <summary>Writes every page and one view of each kind of the first database page, for looking at the set.</summary>
    private static int WritePictures(string folder)
    {
        Directory.CreateDirectory(folder);
        using var set = new RealPageSet();
        var views = new RealViews(seed: 26);
        // Pages outside the database are written too, each as a thumbnail with one view per kind.
        // The views come from one seeded source.
        foreach (var page in set.Pages)
        {
            using var small = new Mat();
            // Area interpolation averages the source pixels, which keeps fine print from turning
            // into moiré when a page is shrunk this far.
            Cv2.Resize(page.Picture, small, new Size(250, 354), 0, 0, InterpolationFlags.Area);
            Cv2.ImWrite(Path.Combine(folder, $"page-{page.Name}.png"), small);
            foreach (var kind in Enum.GetValues<ViewKind>())
                File.WriteAllBytes(Path.Combine(folder, $"view-{page.Name}-{kind}.jpg"), views.Next(page, kind).Jpeg);
        }

        Console.WriteLine($"pages and views written to {folder}");
        return 0;
    }

    /// <summary>
    /// Times decoding and matching as one figure. Match returns a finished list, so projecting the
    /// corners is inside the time too, and the answers stay usable after the picture is disposed. A
    /// picture that cannot be decoded ends the run instead of counting as a view without answers.
    /// </summary>
    private static (IReadOnlyList<Answer> Answers, double Milliseconds) Query(BuildUnderTest build, byte[] jpeg)
    {
        var watch = Stopwatch.StartNew();
        if (!QueryPicture.TryDecode(jpeg, out var picture, out var error))
            throw new InvalidOperationException(error);
        using (picture)
        {
            var answers = build.Match(picture);
            return (answers, watch.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name, or null when the name is absent
    /// or is the last argument.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>One build's answers, by kind of view and by page.</summary>
    private sealed class Tally
    {
        private readonly SortedDictionary<string, Row> _byKind = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, Row> _byPage = new(StringComparer.Ordinal);
        /// <summary>
        /// In the rows for pages outside the database, Wrong means that the view was answered at
        /// all; Correct and None stay 0 there.
        /// </summary>
        private readonly SortedDictionary<string, Row> _outsideByKind = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, Row> _outsideByPage = new(StringComparer.Ordinal);
        private readonly Row _all = new();
        private readonly Row _outside = new();
        /// <summary>
        /// Holds the times of all views, of pages in the database and outside it, so the medians
        /// and minima compared between builds cover both.
        /// </summary>
        private readonly List<double> _times = new();
        private readonly List<string> _wrongAnswers = new();

        /// <summary>
        /// For an even count this is the upper of the two middle times: of 4 sorted times, the
        /// third. Both this and MinTime throw when no view has been added.
        /// </summary>
        public double MedianTime => _times.Order().ElementAt(_times.Count / 2);

        public double MinTime => _times.Min();

        /// <summary>
        /// Files a view under exactly one outcome, so Correct, Wrong and None add up to Views in
        /// each database row. A wrong answer outweighs a right one: page A answered with A and B
        /// counts as Wrong and adds no corner errors.
        /// </summary>
        public void Add(RealView view, (string Name, Vector2[] Corners)[] answers, double milliseconds)
        {
            _times.Add(milliseconds);
            var kind = view.Kind.ToString();
            if (!view.Page.InDatabase)
            {
                foreach (var row in new[] { _outside, Get(_outsideByKind, kind), Get(_outsideByPage, view.Page.Name) })
                {
                    row.Views++;
                    // Counts the view once however many pages were answered; the list below keeps
                    // each answer.
                    row.Wrong += answers.Length > 0 ? 1 : 0;
                    row.Times.Add(milliseconds);
                }

                foreach (var (name, _) in answers)
                    _wrongAnswers.Add($"{view.Page.Name} ({view.Kind}) answered {name}");
                return;
            }

            // Null here means that the viewed page was not answered, which is what separates None
            // from Correct below.
            var right = answers.Where(a => a.Name == view.Page.Name).Select(a => a.Corners).FirstOrDefault();
            var wrong = answers.Any(a => a.Name != view.Page.Name);
            foreach (var (name, _) in answers.Where(a => a.Name != view.Page.Name))
                _wrongAnswers.Add($"{view.Page.Name} ({view.Kind}) answered {name}");
            foreach (var row in new[] { _all, Get(_byKind, kind), Get(_byPage, view.Page.Name) })
            {
                row.Views++;
                row.Times.Add(milliseconds);
                if (wrong)
                    row.Wrong++;
                else if (right is null)
                    row.None++;
                else
                {
                    row.Correct++;
                    // Corners are paired by position, so the view's corners must run in the order
                    // the builds project them: (0,0), (1,0), (1,1), (0,1).
                    for (var c = 0; c < 4; c++)
                        row.CornerErrors.Add(Vector2.Distance(right[c], view.Corners[c]));
                }
            }
        }

        public void Print(string build)
        {
            Console.WriteLine();
            Console.WriteLine($"== {build}");
            Console.WriteLine($"{"database views",-22} {"views",5} {"correct",8} {"wrong",5} {"none",5} {"corner med",10} {"p95",6} {"max",6} {"query med",9}");
            foreach (var (name, row) in _byKind)
                row.Print(name);
            _all.Print("all kinds");
            Console.WriteLine();
            foreach (var (name, row) in _byPage)
                row.Print(name);
            Console.WriteLine();
            Console.WriteLine($"{"not in database",-22} {"views",5} {"answered",8}");
            foreach (var (name, row) in _outsideByKind)
                Console.WriteLine($"{name,-22} {row.Views,5} {row.Wrong,8}");
            foreach (var (name, row) in _outsideByPage)
                Console.WriteLine($"{name,-22} {row.Views,5} {row.Wrong,8}");
            Console.WriteLine($"{"all",-22} {_outside.Views,5} {_outside.Wrong,8} ({VisionFigures.Percent(_outside.Wrong, _outside.Views)})");
            // Equal lines are folded into one with a count, so the same mistake made in three
            // views prints once with x3.
            foreach (var line in _wrongAnswers.GroupBy(l => l).Select(g => $"  {g.Key} x{g.Count()}"))
                Console.WriteLine(line);
            Console.WriteLine($"query (decode + match), ms: {VisionFigures.Distribution(_times)}");
        }

        /// <summary>
        /// The assignment yields the new row, so a first use both stores it and returns it. Add
        /// gives such a row a time at once, which Row.Print relies on.
        /// </summary>
        private static Row Get(SortedDictionary<string, Row> rows, string name) =>
            rows.TryGetValue(name, out var row) ? row : rows[name] = new Row();
    }

    private sealed class Row
    {
        public int Views;
        public int Correct;
        public int Wrong;
        public int None;
        public readonly List<double> CornerErrors = new();
        public readonly List<double> Times = new();

        /// <summary>
        /// Needs at least one time, since the median is read straight from the sorted array; corner
        /// errors may be empty.
        /// </summary>
        public void Print(string name)
        {
            var corners = CornerErrors.Order().ToArray();
            // Picks by nearest rank, index ceil(q * n) - 1. One correct view gives 4 errors: 0.5
            // takes index 1, and 0.95 takes ceil(3.8) - 1 = 3, the largest. Without a correct view
            // it prints a dash.
            string At(double q) => corners.Length == 0 ? "-" : $"{corners[Math.Min(corners.Length - 1, (int)Math.Ceiling(q * corners.Length) - 1)]:F2}";
            var times = Times.Order().ToArray();
            Console.WriteLine($"{name,-22} {Views,5} {VisionFigures.Percent(Correct, Views),8} {Wrong,5} {None,5} {At(0.5),10} {At(0.95),6} {At(1),6} {times[times.Length / 2],9:F1}");
        }
    }
}
