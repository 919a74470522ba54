using System.Collections;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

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
public sealed class FullScreenGallery : Component
{
    public const int OpenFrameRate = 60;
    public const int ClosedFrameRate = 30;
    public const float FadeSeconds = 0.5f;

    private FadeGroup? _fadeGroup;
    private ScrollSnap? _scrollSnap;
    private bool _visible;
    private int _fadeGeneration;

    /// <summary>True from <see cref="Show"/> until <see cref="HideGallery"/>.</summary>
    public bool IsVisible => _visible;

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

        TrackerUtils.DisableTracker();
        BackButtonHandler.Add(HideGallery);
        VideoPlayerHelper.PauseAllVideo();
        Engine.TargetFrameRate = OpenFrameRate;
        RotationSettings.SetAutoRotationMode();
        ClearContent();
        if (_scrollSnap is not null && content.ContentData.Images is { } images)
        {
            foreach (var image in images)
                _scrollSnap.LoadImageFromUrl(image?.MediumUrl, image?.Title);
        }

        _visible = true;
        StartFade(CanvasAnimations.ShowFadeGroupRoutine(_fadeGroup, FadeSeconds, null));
    }

    /// <summary>Closes the viewer; a viewer that is not open has nothing to undo.</summary>
    public void HideGallery()
    {
        BackButtonHandler.Remove(HideGallery);
        if (!_visible)
            return;
        StartFade(CanvasAnimations.HideFadeGroupRoutine(_fadeGroup, FadeSeconds, ClearContent));
        Engine.TargetFrameRate = ClosedFrameRate;
        RotationSettings.SetPortraitMode();
        _visible = false;
        TrackerUtils.EnableTracker();
    }

    public void ClearContent() => _scrollSnap?.ClearContent();

    protected override void OnCreation()
    {
        _scrollSnap = FindComponent<ScrollSnap>();
        _fadeGroup = FindComponent<FadeGroup>();
        _fadeGroup.SetVisible(false);
    }

    protected override void WhenRectangleSizeChanged()
    {
        if (_visible && SceneObject.ActiveInHierarchy)
            _scrollSnap?.ReDraw();
    }

    /// <summary>Runs a fade that a later open or close supersedes: the older one stops where it is, its completion never runs.</summary>
    private void StartFade(IEnumerator fade)
    {
        if (_fadeGroup is null)
            return;
        StartRoutine(Superseded(fade, ++_fadeGeneration));
    }

    private IEnumerator Superseded(IEnumerator fade, int generation)
    {
        while (generation == _fadeGeneration && fade.MoveNext())
            yield return fade.Current;
    }
}
