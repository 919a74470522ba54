using System.Numerics;

namespace Tamsi.Vision;

/// <summary>What two pages share: a layout (boxes, bands, text in the same places) or a photograph.</summary>
public enum SharedKind
{
    Layout,
    Photograph,
}

/// <summary>The other page that shares most of a page's print, the share of the page it covers, what it is, and its outline on the page (0 to 1).</summary>
public sealed record SharedPrint(int With, double Share, SharedKind Kind, Vector2[] Region);

/// <summary>
/// One page's rating: its features, its largest plain area and largest photograph (shares of the
/// page), the print another page shares with it, and how many of the tried views found it.
/// </summary>
public sealed record PageRecognisability(int TargetIndex, int Features, double PlainShare, double PhotographShare, SharedPrint? Shared, int ViewsFound, int ViewsTried)
{
    /// <summary>Fewer features than this is little print to find a page by.</summary>
    public const int FewFeatures = 600;

    /// <summary>A plain area of this share of the page holds no features, and a fit leans on the print around it.</summary>
    public const double LargePlainArea = 0.5;

    /// <summary>A photograph filling this share of the page makes the page one photograph, which other pages may print too.</summary>
    public const double FillingPhotograph = 0.6;

    /// <summary>Shared print of this share of the page makes the pages hard to tell apart.</summary>
    public const double MuchShared = 0.15;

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
            reasons.Add($"one photograph fills {PhotographShare:P0} of the page (other pages printing it look alike)");
        if (Shared is { } shared && shared.Share >= MuchShared)
        {
            reasons.Add(shared.Kind == SharedKind.Photograph
                ? $"a photograph shared with {pageName(shared.With)} ({shared.Share:P0} of the page)"
                : $"{shared.Share:P0} of the page laid out as on {pageName(shared.With)} (a shared layout)");
        }

        if (ViewsFound < ViewsTried)
            reasons.Add($"missed from {ViewsTried - ViewsFound} of {ViewsTried} reader's views (far or slanted)");
        return string.Join("; ", reasons);
    }
}
