
namespace Tamsi.Vision;

/// <summary>What two pages share: a layout (boxes, bands, text in the same places) or a photograph.</summary>
public enum SharedKind
{
    Layout,
    Photograph,
}

/// <summary>
/// Print another page shares with a page: that page, the share of this page it covers, what it
/// is, and the cells of this page where the two agree (<see cref="PageRecognisability.GridColumns"/>
/// by <see cref="PageRecognisability.GridRows"/>, row by row).
/// </summary>
public sealed record SharedPrint(int With, double Share, SharedKind Kind, bool[] Cells);

/// <summary>
/// One page's rating: its features, its largest plain area and largest photograph (shares of the
/// page), the print other pages share with it, and how many of the tried views found it.
/// </summary>
public sealed record PageRecognisability(int TargetIndex, int Features, double PlainShare, double PhotographShare, IReadOnlyList<SharedPrint> Shared, int ViewsFound, int ViewsTried)
{
    /// <summary>The grid a page is judged in, cell by cell: plain, photograph or print, shared or not.</summary>
    public const int GridColumns = PageLayout.Columns;

    public const int GridRows = PageLayout.Rows;

    /// <summary>Fewer features than this is little print to find a page by.</summary>
    public const int FewFeatures = 600;

    /// <summary>A plain area of this share of the page holds no features, and a fit leans on the print around it.</summary>
    public const double LargePlainArea = 0.5;

    /// <summary>A photograph filling this share of the page makes the page one photograph, which other pages may print too.</summary>
    public const double FillingPhotograph = 0.6;

    /// <summary>Shared print of this share of the page holds enough features to be matched alone, and makes the pages hard to tell apart.</summary>
    public const double MuchShared = 0.1;

    /// <summary>The rating, 0 to 1: the share of views that found the page.</summary>
    public double Score => ViewsTried == 0 ? 0 : ViewsFound / (double)ViewsTried;

    /// <summary>Why a page may be missed or confused, in a publisher's words; empty when it rates well.</summary>
    public string Reason(Func<int, string> pageName)
    {
        ArgumentNullException.ThrowIfNull(pageName);
        var reasons = new List<string>();
        if (Features < FewFeatures)
            reasons.Add("little print to find it by");
        if (PlainShare >= LargePlainArea)
            reasons.Add($"a large plain area ({PlainShare:P0} of the page) holds nothing to find it by");
        if (PhotographShare >= FillingPhotograph)
            reasons.Add($"one photograph fills most of the page ({PhotographShare:P0}; other pages printing it look alike)");
        var layout = SharedShare(SharedKind.Layout);
        if (layout >= MuchShared)
            reasons.Add($"{layout:P0} of the page laid out as on {Names(SharedKind.Layout, pageName)} (a shared layout)");
        var photographs = SharedCells(SharedKind.Photograph);
        var photographShare = photographs.Count(c => c) / (double)photographs.Length;
        if (photographShare >= MuchShared)
        {
            // Found from both pages, or by two fits, one photograph is still one area of the page.
            var one = PageLayout.Areas(i => photographs[i]).Count() == 1;
            reasons.Add($"{(one ? "a photograph" : "photographs")} shared with {Names(SharedKind.Photograph, pageName)} ({photographShare:P0} of the page)");
        }

        if (ViewsFound < ViewsTried)
            reasons.Add($"missed from {ViewsTried - ViewsFound} of {ViewsTried} reader's views (far, slanted or half out of the picture)");
        return string.Join("; ", reasons);
    }

    /// <summary>The share of the page that other pages share as <paramref name="kind"/>, overlaps counted once.</summary>
    public double SharedShare(SharedKind kind)
    {
        var cells = SharedCells(kind);
        return cells.Count(c => c) / (double)cells.Length;
    }

    private bool[] SharedCells(SharedKind kind)
    {
        var cells = new bool[GridColumns * GridRows];
        foreach (var shared in Shared.Where(s => s.Kind == kind))
        {
            for (var i = 0; i < cells.Length; i++)
                cells[i] |= shared.Cells[i];
        }

        return cells;
    }

    private string Names(SharedKind kind, Func<int, string> pageName)
    {
        const int Named = 3;
        var pages = Shared.Where(s => s.Kind == kind).OrderByDescending(s => s.Share).Select(s => pageName(s.With)).Distinct().ToArray();
        var names = string.Join(", ", pages.Take(Named));
        return pages.Length > Named ? $"{names} and {pages.Length - Named} more" : names;
    }
}
