namespace Tamsi.Platform.Ar;

/// <summary>The engine's image tracker; cloud recognition works through its finder.</summary>
public sealed class PageTracker
{
    internal PageTracker(ArTrackingEngine ar)
    {
        Finder = new CloudTargetFinder(ar);
    }

    /// <summary>The image target finder: scanning on and off, targets made from search results.</summary>
    public CloudTargetFinder Finder { get; }
}
