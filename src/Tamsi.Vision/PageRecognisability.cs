namespace Tamsi.Vision;

/// <summary>
/// One page's rating: its features, the share of them another page shares and which page
/// shares most (−1 for none), and how many of the tried views found it.
/// </summary>
public sealed record PageRecognisability(int TargetIndex, int Features, double SharedShare, int SharedMostWith, int ViewsFound, int ViewsTried)
{
    /// <summary>The rating, 0 to 1: the share of views that found the page.</summary>
    public double Score => ViewsTried == 0 ? 0 : ViewsFound / (double)ViewsTried;

    /// <summary>Why a page rates low, in a publisher's words; empty when it rates well.</summary>
    public string Reason(Func<int, string> pageName)
    {
        ArgumentNullException.ThrowIfNull(pageName);
        var reasons = new List<string>();
        if (Features < 600)
            reasons.Add("little print to find it by (large plain areas)");
        if (SharedShare >= 0.15 && SharedMostWith >= 0)
            reasons.Add($"{SharedShare:P0} of its features also on {pageName(SharedMostWith)} (a shared layout)");
        if (ViewsFound < ViewsTried)
            reasons.Add($"missed from {ViewsTried - ViewsFound} of {ViewsTried} reader's views (far or slanted)");
        return string.Join("; ", reasons);
    }
}
