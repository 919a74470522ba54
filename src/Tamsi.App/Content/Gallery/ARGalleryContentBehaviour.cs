using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Records;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// A gallery on the page: the endless thumbnail strip inside the item's rectangle, faded in at
/// once (a gallery has no single thumbnail), and a tap that opens the full-screen pager with
/// all of the gallery's images and reports the opening.
/// Scene configuration: an <see cref="InfiniteScrollView"/> among the item's children, and a
/// tap target whose click calls <see cref="ShowFullScreen"/>; the scene holds one
/// <see cref="FullScreenGallery"/>.
/// </summary>
public sealed class ARGalleryContentBehaviour : ARContentBehaviour
{
    private FullScreenGallery? _fullScreenGallery;
    private InfiniteScrollView? _thumbnailLoader;

    public override void SetContent(ArContent content)
    {
        base.SetContent(content);
        StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(FadeGroup, FadeInSeconds, null));
        if (_thumbnailLoader is null)
            SystemLog.Error($"Gallery '{Name}' has no thumbnail strip");
        else
            _thumbnailLoader.SetImages(content.ContentData.Images);
    }

    /// <summary>A gallery fades itself in; there is no single thumbnail to fetch.</summary>
    public override void LoadThumbnail(ArContent content)
    {
    }

    public override void LoadThumbnailComplete()
    {
    }

    /// <summary>Reports the opening and opens the full-screen pager with the gallery's images.</summary>
    public void ShowFullScreen()
    {
        if (Content is not { } content)
        {
            SystemLog.Warning($"Gallery '{Name}' has no content to show");
            return;
        }

        StartRoutine(LogService.LogContent(content));
        if (_fullScreenGallery is null || _fullScreenGallery.SceneObject.IsGoingAway)
        {
            SystemLog.Error("No FullScreenGallery in scene");
            return;
        }

        _fullScreenGallery.Show(content);
    }

    protected override void OnCreation()
    {
        base.OnCreation();
        _fullScreenGallery = Engine.FindFirstInScene<FullScreenGallery>(includeInactive: true);
        _thumbnailLoader = FindComponentInChildren<InfiniteScrollView>(includeInactive: true);
    }
}
