using Tamsi.Platform.Engine;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// Shows <see cref="Indicator"/> while the pager waits for its first page, so an open viewer
/// whose pictures are slow to come says that it is loading. The downloads end by an answer, a
/// failure or the HTTP time-out, so the indicator never stays for good.
/// Scene configuration: the pager, and the indicator (a spinner) to show and hide.
/// </summary>
public sealed class PagerLoadingIndicator : Component
{
    public ScrollSnap? Pager { get; set; }

    public SceneObject? Indicator { get; set; }

    protected override void EveryFrame()
    {
        if (Indicator is null || Pager is null)
            return;
        var loading = Pager.IsWaitingForQueue && Pager.PageCount == 0;
        if (Indicator.ActiveSelf != loading)
            Indicator.SetActive(loading);
    }
}
