using System.Collections;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Records;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// The full-screen gallery viewer. Opening it stops the AR tracker, puts its close on the
/// back-action stack, pauses the videos, asks for <see cref="OpenFrameRate"/> frames per
/// second, lets the phone turn, and fills the pager with the gallery's images; closing it (its
/// close control or the back key) undoes all of that, and once faded out gives the pages and
/// their pictures back. A turn of the phone re-lays the pages.
/// Scene configuration: a fade group and a <see cref="ScrollSnap"/> on the same object, which
/// spans the full-screen canvas.
/// </summary>
public sealed class FullScreenGallery : Overlay
{
    public const int OpenFrameRate = 60;
    public const int ClosedFrameRate = 30;
    public const float FadeSeconds = 0.5f;

    private ScrollSnap? _scrollSnap;
    private int _openings;

    public FullScreenGallery()
        : base(FadeSeconds, "the gallery")
    {
    }

    public ScrollSnap? ScrollSnap => _scrollSnap;

    /// <summary>Opens the viewer with the images of <paramref name="content"/>, a gallery item.</summary>
    /// <exception cref="ArgumentNullException">"content is null"</exception>
    /// <exception cref="ArgumentException">"Not ARGallery"</exception>
    public void Show(ArContent? content)
    {
        if (content is null)
            throw new ArgumentNullException(nameof(content), "content is null");
        if (content.ContentType != InteractiveContentTypesAr.ARGallery)
            throw new ArgumentException("Not ARGallery", nameof(content));

        _openings++;
        Engine.TargetFrameRate = OpenFrameRate;
        ClearContent();
        if (_scrollSnap is not null && content.ContentData.Images is { } images)
        {
            foreach (var image in images)
                _scrollSnap.LoadImageFromUrl(image?.MediumUrl, image?.Title);
        }

        FadeInFullScreen(HideGallery, pauseVideos: true);
    }

    /// <summary>Closes the viewer; a viewer that is not open has nothing to undo.</summary>
    public void HideGallery()
    {
        if (!IsVisible)
        {
            BackButtonHandler.Remove(HideGallery);
            return;
        }

        FadeOutFullScreen(HideGallery);
        Engine.TargetFrameRate = ClosedFrameRate;
        StartRoutine(ClearOnceFadedOut(_openings));
    }

    public void ClearContent() => _scrollSnap?.ClearContent();

    protected override void OnCreation()
    {
        base.OnCreation();
        _scrollSnap = FindComponent<ScrollSnap>();
    }

    protected override void WhenRectangleSizeChanged()
    {
        if (IsVisible && SceneObject.ActiveInHierarchy)
            _scrollSnap?.ReDraw();
    }

    /// <summary>Gives the pages and their pictures back once the fade-out is over, unless the viewer opened again meanwhile.</summary>
    private IEnumerator ClearOnceFadedOut(int opening)
    {
        yield return new WaitSeconds(FadeSeconds);
        if (!IsVisible && opening == _openings)
            ClearContent();
    }
}
