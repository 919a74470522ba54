using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Vision;

/// <summary>
/// How well each page of a target database is recognised, with the reasons a publisher can act
/// on: how much print it has for features, how large its plainest area and its largest photograph
/// are, which other pages share part of it (a layout or a photograph, found through a
/// <see cref="RecognisabilityRatingIndex"/> of all pages, not by comparing every pair), and how
/// many of a fixed set of reader's views find it: far, slanted and half out of the picture. Uses
/// the features already built for matching.
/// </summary>
public static class RecognisabilityRating
{
    /// <summary>Other pages, those holding most twins of a page's features, fitted to it in full.</summary>
    private const int SharingCandidates = 6;

    /// <summary>Agreeing features a fit between two pages needs to count as shared print; as many twins are needed to try the fit.</summary>
    private const int MinSharedInliers = 25;

    /// <summary>Shared print smaller than this share of the page (a word or two in the same font) is not worth a publisher's notice.</summary>
    private const double MinSharedArea = 0.01;

    /// <summary>How far, as a share, the scale of a fit between two pages may differ across directions and places for the print to count as printed again.</summary>
    private const double ScaleTolerance = 0.15;

    /// <summary>Correlation of a cell of the page with the other page laid over it at or above which the two show the same print there.</summary>
    private const double MinAgreement = 0.8;

    /// <summary>Fewest agreeing cells side by side that count as shared print.</summary>
    private const int MinAreaCells = 4;

    /// <summary>
    /// Share of the other page its agreeing features must spread over: a photograph or a block of
    /// the layout, not a few letters a headline in the same font and size happens to share.
    /// </summary>
    private const double MinMatchedArea = 0.03;

    /// <summary>Fits tried per pair of pages.</summary>
    private const int FitsPerPage = 2;

    /// <summary>Smoothing, pixels, of both pages before their cells are compared.</summary>
    private const double AgreementSmoothing = 1.5;

    /// <summary>A shared region mostly made of photograph cells is a shared photograph, otherwise a shared layout.</summary>
    private const double PhotographRegion = 0.5;

    /// <summary>How near, as a share of the page's size, another page's corners must fall on this page's to lie in the same place.</summary>
    private const double SamePlace = 0.05;

    /// <summary>
    /// The views tried per page: turn (°), tilt (°), distance (× reading distance) and the point of
    /// the page aimed at (0 to 1 across and down). Only the kinds that tell pages apart: a page
    /// found far and slanted is found nearer and straighter too, so those are not tried. The last
    /// two leave half the page out of the picture, as a reader holding the phone close to one
    /// part does: a page whose print sits in one part is missed from the other.
    /// </summary>
    private static readonly (float Turn, float Tilt, float Distance, float U, float V)[] s_views =
    [
        (0, 0, 2, 0.5f, 0.5f), (45, 30, 1.5f, 0.5f, 0.5f), (-30, 45, 2, 0.5f, 0.5f), (10, 50, 0.7f, 0.5f, 0.5f),
        (0, 0, 1, 0.5f, 0.02f), (0, 0, 1, 0.5f, 0.98f),
    ];

    /// <summary>
    /// Rates every page of <paramref name="matcher"/>; <paramref name="pages"/> are the printed pages in
    /// the matcher's order. <paramref name="progress"/> hears the pages rated so far, of all.
    /// </summary>
    public static IReadOnlyList<PageRecognisability> Rate(PageMatcher matcher, IReadOnlyList<DeskPage> pages, IProgress<(int Done, int Total)>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        ArgumentNullException.ThrowIfNull(pages);
        if (pages.Count != matcher.Count)
            throw new ArgumentException($"{pages.Count} pages for {matcher.Count} targets", nameof(pages));

        var index = new RecognisabilityRatingIndex([.. Enumerable.Range(0, matcher.Count).Select(i => matcher[i].Views[0].Descriptors)]);
        var ratings = new PageRecognisability[pages.Count];
        var layouts = new PageLayout[pages.Count];
        var fits = new List<(SharedPrint Print, PageHomography Fit)>[pages.Count];
        var done = 0;
        Parallel.For(0, pages.Count, i =>
        {
            layouts[i] = PageLayout.Analyse(matcher[i].Picture);
            fits[i] = SharedWith(matcher, index, layouts[i], i);
            List<SharedPrint> shared = [.. fits[i].Select(f => f.Print)];
            ratings[i] = new PageRecognisability(i, matcher[i].Packed.Count, layouts[i].LargestPlainShare, layouts[i].LargestPhotographShare, shared,
                ViewsFound(matcher, shared, pages[i], i), s_views.Length);
            progress?.Report((Interlocked.Increment(ref done), pages.Count));
        });
        AddTheOtherSide(matcher, layouts, fits, ratings);
        return ratings;
    }

    /// <summary>
    /// Sharing goes both ways: print found on another page from this one is this page's print on
    /// the other. A page's own search may miss it (its features of the photograph fewer, or at a
    /// size further from the other's), so each pair found is also laid over the other way round;
    /// cells found both ways count once.
    /// </summary>
    private static void AddTheOtherSide(PageMatcher matcher, PageLayout[] layouts, List<(SharedPrint Print, PageHomography Fit)>[] fits, PageRecognisability[] ratings)
    {
        // Every pair, also one the other page found itself: its fit may have found another of the photographs they share.
        var missing = Enumerable.Range(0, fits.Length).SelectMany(own => fits[own].Select(f => (Own: own, f.Print.With, f.Fit))).ToArray();
        var added = new SharedPrint?[missing.Length];
        Parallel.For(0, missing.Length, n =>
        {
            var (own, other, fit) = missing[n];
            if (Inverse(fit, matcher[own], matcher[other]) is { } back)
                added[n] = Shared(matcher[other], matcher[own], own, back, layouts[other]);
        });
        foreach (var group in Enumerable.Range(0, missing.Length).Where(n => added[n] is not null).GroupBy(n => missing[n].With))
            ratings[group.Key] = ratings[group.Key] with { Shared = [.. ratings[group.Key].Shared, .. group.Select(n => added[n]!)] };
    }

    /// <summary>
    /// A fit from <paramref name="other"/> (0 to 1) into <paramref name="page"/>'s pixels turned
    /// round: from <paramref name="page"/> (0 to 1) into <paramref name="other"/>'s pixels.
    /// </summary>
    private static PageHomography? Inverse(PageHomography fit, PageFeatures page, PageFeatures other)
    {
        using var forward = new Mat(3, 3, MatType.CV_64FC1);
        forward.SetArray(new[] { fit.M11, fit.M12, fit.M13, fit.M21, fit.M22, fit.M23, fit.M31, fit.M32, fit.M33 });
        using var backward = new Mat();
        if (Cv2.Invert(forward, backward) == 0)
            return null;
        backward.GetArray(out double[] b);
        // Into the other page's pixels, from this page's 0 to 1.
        double ow = other.Width, oh = other.Height, pw = page.Width, ph = page.Height;
        return new PageHomography(
            ow * b[0] * pw, ow * b[1] * ph, ow * b[2],
            oh * b[3] * pw, oh * b[4] * ph, oh * b[5],
            b[6] * pw, b[7] * ph, b[8]);
    }

    /// <summary>
    /// The print other pages share with this one: the pages holding most twins of its features are
    /// fitted to it, and where a fit lays the other page over this one, the cells that agree are shared.
    /// </summary>
    private static List<(SharedPrint Print, PageHomography Fit)> SharedWith(PageMatcher matcher, RecognisabilityRatingIndex index, PageLayout layout, int own)
    {
        var page = matcher[own];
        var straight = page.Views[0];
        var keypoints = straight.Keypoints.Select(p => new KeyPoint(p, 31)).ToArray();
        var shared = new List<(SharedPrint, PageHomography)>();
        foreach (var (other, _) in index.Sharing(own, straight.Descriptors, MinSharedInliers, SharingCandidates))
        {
            var matches = new LookMatches(matcher[other], keypoints, straight.Descriptors);
            matches.AddLooks(slanted: false);
            // Two fits: a page may reuse two of the other page's photographs, each in a place of its own.
            foreach (var fit in matches.Fit(FitsPerPage).Where(f => f.Inliers >= MinSharedInliers && Math.Abs(Cv2.ContourArea(f.Region)) >= MinMatchedArea && IsMovedAndScaled(f, matcher[other])))
            {
                if (Shared(page, matcher[other], other, fit.Homography, layout) is { } print)
                    shared.Add((print, fit.Homography));
            }
        }

        return shared;
    }

    /// <summary>
    /// What <paramref name="other"/> (page <paramref name="with"/>), laid over <paramref name="page"/>
    /// by <paramref name="fit"/> (from the other page's 0 to 1 into this page's pixels), shares with
    /// it; null when too little agrees.
    /// </summary>
    private static SharedPrint? Shared(PageFeatures page, PageFeatures other, int with, PageHomography fit, PageLayout layout)
    {
        var cells = AgreeingCells(page, other, fit, layout);
        var share = cells.Count(c => c) / (double)cells.Length;
        if (share < MinSharedArea)
            return null;
        // The other page laid over this one where it lies itself: a shared layout (photographs and all); elsewhere, a reused photograph.
        var samePlace = Enumerable.Range(0, 4).All(c =>
        {
            var corner = fit.Project(c is 1 or 2 ? 1 : 0, c >= 2 ? 1 : 0);
            return Math.Abs(corner.X / page.Width - (c is 1 or 2 ? 1 : 0)) < SamePlace && Math.Abs(corner.Y / page.Height - (c >= 2 ? 1 : 0)) < SamePlace;
        });
        var kind = !samePlace && layout.PhotographShareOf(cells) >= PhotographRegion ? SharedKind.Photograph : SharedKind.Layout;
        return new SharedPrint(with, share, kind, cells);
    }

    /// <summary>
    /// The cells of the page where the other page, laid over it by the fit, shows the same print:
    /// the whole shared photograph or layout, not only where the matched features lie. Plain cells
    /// agree with anything and are left out.
    /// </summary>
    private static bool[] AgreeingCells(PageFeatures page, PageFeatures other, PageHomography fit, PageLayout layout)
    {
        // The fit maps the other page from 0 to 1; in its pixels instead, for the warp.
        using var toPage = new Mat(3, 3, MatType.CV_64FC1);
        double[] m =
        [
            fit.M11 / other.Width, fit.M12 / other.Height, fit.M13,
            fit.M21 / other.Width, fit.M22 / other.Height, fit.M23,
            fit.M31 / other.Width, fit.M32 / other.Height, fit.M33,
        ];
        toPage.SetArray(m);
        using var laid = new Mat();
        Cv2.WarpPerspective(other.Picture, laid, toPage, page.Picture.Size(), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var reach = new Mat();
        using (var whole = new Mat(other.Picture.Size(), MatType.CV_8UC1, Scalar.All(255)))
            Cv2.WarpPerspective(whole, reach, toPage, page.Picture.Size(), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        // Both a little smoothed: the print seen at two sizes differs in its finest detail.
        using var own = new Mat();
        Cv2.GaussianBlur(page.Picture, own, new Size(0, 0), AgreementSmoothing);
        Cv2.GaussianBlur(laid, laid, new Size(0, 0), AgreementSmoothing);
        var cells = new bool[layout.Kinds.Length];
        using var score = new Mat();
        for (var i = 0; i < cells.Length; i++)
        {
            if (layout.Kinds[i] == PageLayout.Plain)
                continue;
            var cell = PageLayout.Cell(i, page.Width, page.Height);
            using var reached = new Mat(reach, cell);
            if (Cv2.CountNonZero(reached) < cell.Width * cell.Height)
                continue;
            using var a = new Mat(own, cell);
            using var b = new Mat(laid, cell);
            Cv2.MatchTemplate(a, b, score, TemplateMatchModes.CCoeffNormed);
            cells[i] = score.At<float>(0, 0) >= MinAgreement;
        }

        return KeepAreas(cells);
    }

    /// <summary>
    /// Only agreeing cells that form an area of <see cref="MinAreaCells"/> or more: shared print is
    /// a photograph or a block of the layout, while lines of different text in one font agree by
    /// chance in a cell here and there.
    /// </summary>
    private static bool[] KeepAreas(bool[] cells)
    {
        var kept = new bool[cells.Length];
        foreach (var area in PageLayout.Areas(i => cells[i]).Where(a => a.Count >= MinAreaCells))
            area.ForEach(i => kept[i] = true);
        return kept;
    }

    /// <summary>
    /// Whether a fit maps the other page's print onto this one as print is printed again: moved and
    /// scaled alike in both directions, not turned, sheared or seen in perspective. Fits of a few
    /// letters of the same font that happen to agree map a page in no such way.
    /// </summary>
    private static bool IsMovedAndScaled(PageFit fit, PageFeatures other)
    {
        // The fit maps the other page from 0 to 1 into this page's pixels; looked at in the other page's pixels.
        var xs = fit.Region.Select(p => p.X).ToArray();
        var ys = fit.Region.Select(p => p.Y).ToArray();
        double cx = (xs.Min() + xs.Max()) / 2, cy = (ys.Min() + ys.Max()) / 2;
        double dx = Math.Max((xs.Max() - xs.Min()) / 2, 0.01), dy = Math.Max((ys.Max() - ys.Min()) / 2, 0.01);
        double? scale = null;
        foreach (var (x, y) in new[] { (cx - dx, cy - dy), (cx + dx, cy - dy), (cx - dx, cy + dy), (cx + dx, cy + dy) })
        {
            var at = fit.Homography.Project(x, y);
            var across = (fit.Homography.Project(x + 0.01, y) - at) / (float)(0.01 * other.Width);
            var down = (fit.Homography.Project(x, y + 0.01) - at) / (float)(0.01 * other.Height);
            var (a, d) = (across.Length(), down.Length());
            scale ??= a;
            if (!float.IsFinite(a) || !float.IsFinite(d) || a <= 0 || Math.Abs(a / d - 1) > ScaleTolerance || Math.Abs(a / scale.Value - 1) > ScaleTolerance
                || Math.Abs(across.Y) > ScaleTolerance * a || Math.Abs(down.X) > ScaleTolerance * d || across.X <= 0 || down.Y <= 0)
                return false;
        }

        return true;
    }

    /// <summary>
    /// The views of the page that find it among the pages that share its print: the pages it can
    /// be taken for, and so the ones that decide whether a view of it is answered.
    /// </summary>
    private static int ViewsFound(PageMatcher matcher, List<SharedPrint> shared, DeskPage page, int own)
    {
        // The page alone on a plain desk, so that only its own print is judged. The small matcher
        // shares the pages' features with the large one and is not disposed.
        var alone = new DeskPage(page.Name, page.Width, page.Height, image: page.Image);
        var rivals = new PageMatcher([matcher[own], .. shared.Select(s => matcher[s.With]).Distinct()]);
        var sweep = new ViewSweep(new Desk([alone]), seed: own + 1);
        var found = 0;
        foreach (var (turn, tilt, distance, u, v) in s_views)
        {
            var view = sweep.Render(alone, alone.PointOnPage(u, v), turn, tilt, distance * sweep.ReadingDistance(alone), 0.8f, 4);
            if (rivals.MatchAll(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight).Any(m => m.TargetIndex == 0))
                found++;
        }

        return found;
    }
}
