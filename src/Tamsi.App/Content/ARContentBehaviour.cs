using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// The base of every interactive item laid over a recognised page. An item starts invisible,
/// fades in over <see cref="FadeInSeconds"/> once its thumbnail has been fetched, and follows
/// the tracking status of the page target it sits on (<see cref="MarkerActive"/>).
/// <para>
/// Order of events: the page target clones the item (<see cref="OnCreation"/>: hidden), places
/// it and calls <see cref="SetContent"/>; in the next frame <see cref="BeforeFirstFrame"/>
/// registers with the page target, which reports its status at once. Overrides of
/// <see cref="OnCreation"/>, <see cref="BeforeFirstFrame"/>, <see cref="SetContent"/>,
/// <see cref="OnTrackingFound"/> and <see cref="OnTrackingLost"/> run the base step first.
/// </para>
/// Scene configuration: the template's root carries a UI rectangle, this component and a raw
/// image for <see cref="Thumbnail"/>; a fade group is added when the root has none.
/// </summary>
public abstract class ARContentBehaviour : Component, ITrackingStatusHandler
{
    public const float FadeInSeconds = 0.5f;

    private ImageTargetComponent? _imageTarget;

    /// <summary>True while the page is seen; false from cloning until the first frame.</summary>
    public bool MarkerActive { get; private set; }

    /// <summary>Where the item's thumbnail is shown.</summary>
    public RawImage? Thumbnail { get; set; }

    /// <summary>The fade group on the item's own object, looked up or added on creation.</summary>
    public FadeGroup? FadeGroup { get; private set; }

    /// <summary>The item this component shows; null until <see cref="SetContent"/>.</summary>
    public ArContent? Content { get; private set; }

    /// <summary>Detected, tracked and extended-tracked count as found; every notification runs its step.</summary>
    public virtual void WhenTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus.IsFound())
            OnTrackingFound();
        else
            OnTrackingLost();
    }

    public virtual void OnTrackingFound() => MarkerActive = true;

    public virtual void OnTrackingLost() => MarkerActive = false;

    /// <summary>Called once by the page target, right after placing the item.</summary>
    public virtual void SetContent(ArContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
        LoadThumbnail(content);
    }

    /// <summary>
    /// Fetches the thumbnail into <see cref="Thumbnail"/> and fades the item in, with
    /// <see cref="LoadThumbnailComplete"/> once fully visible; without a thumbnail address the
    /// item fades in at once and <see cref="LoadThumbnailComplete"/> is not called.
    /// </summary>
    public virtual void LoadThumbnail(ArContent content)
    {
        var url = GetThumbnailUrl(content);
        if (string.IsNullOrEmpty(url))
        {
            StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(FadeGroup, FadeInSeconds, null));
            return;
        }

        // A failed download fades in just the same: the failure is the loader's to report.
        StartRoutine(RawImageHelper.LoadImageToTexture(url, Thumbnail,
            () => StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(FadeGroup, FadeInSeconds, LoadThumbnailComplete))));
    }

    /// <summary>Runs once the item has faded in after its thumbnail download ended.</summary>
    public virtual void LoadThumbnailComplete()
    {
    }

    public virtual string GetThumbnailUrl(ArContent content) => content.ContentData.ThumbnailUrl;

    /// <summary>Colours <paramref name="image"/> with an HTML-style colour ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA"); anything else is logged and changes nothing.</summary>
    public void TrySetColorForImage(Graphic? image, string? hexColor)
    {
        if (!ColorParser.TryParseHtml(hexColor, out var color))
        {
            SystemLog.Error("Could not set color");
            return;
        }

        if (image is not null)
            image.Color = color;
    }

    protected override void OnCreation()
    {
        FadeGroup = FindComponent<FadeGroup>() ?? SceneObject.AddComponent<FadeGroup>();
        FadeGroup.SetVisible(false);
    }

    protected override void BeforeFirstFrame()
    {
        _imageTarget = FindComponentInParents<ImageTargetComponent>();
        // Registration reports the page's current status at once.
        _imageTarget?.RegisterTrackingStatusHandler(this);
        MarkerActive = true;
    }
}
