namespace Tamsi.Platform.Ar;

/// <summary>The engine's image tracker; cloud recognition works through its finder.</summary>
public sealed class PageTracker
{
    internal PageTracker(ArTrackingEngine ar)
    {
        Finder = new CloudResultTracker(ar);
    }

    /// <summary>The tracker of cloud search results: scanning on and off, targets made from search results.</summary>
    public CloudResultTracker Finder { get; }
}
