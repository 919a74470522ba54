using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// Switches a gallery page between paging (the pager's scroll view turns pages; dots and
/// caption shown) and zoom (the page's <see cref="PinchableScrollView"/> pans and zooms; dots
/// and caption hidden). Two fingers coming down on the image enter zoom; lifting them with
/// the image back at its fitted size returns to paging.
/// Scene configuration: on the page's object, beside the pinch view; the caption's fade
/// group as <see cref="TextFadeGroup"/>; a page control with a fade group below the pager.
/// </summary>
public sealed class TogglePinchableScrollView : Component
{
    public const string MissingPageControlGroupMessage = "Could not find Canvas group for page control";

    private bool _isPinching;
    private PinchableScrollView? _pinchableScrollView;
    private ScrollView? _parentScrollView;
    private FadeGroup? _pageControlFadeGroup;

    /// <summary>The fade group of the page's caption.</summary>
    public FadeGroup? TextFadeGroup { get; set; }

    /// <summary>True while the page is in zoom mode.</summary>
    public bool IsZoomMode => _pinchableScrollView is { Enabled: true };

    public bool PointInside(UiRectangle rect, Vector2 point) => _pinchableScrollView?.PointInside(rect, point) ?? false;

    /// <summary>Fitted and centred, the pinch view off, the pager's scroll view on, dots and caption shown.</summary>
    public void EnterPagingMode()
    {
        if (_pinchableScrollView is { } pinch)
        {
            pinch.ResetZoom();
            pinch.UpdateZoomLevel();
            pinch.Enabled = false;
        }

        if (_parentScrollView is not null)
            _parentScrollView.Enabled = true;
        _pageControlFadeGroup.SetVisible(true);
        TextFadeGroup.SetVisible(true);
    }

    protected override void OnCreation()
    {
        _pinchableScrollView = FindComponent<PinchableScrollView>();
        _parentScrollView = SceneObject.Parent?.FindComponentInParents<ScrollView>(includeInactive: true);
        _pageControlFadeGroup = _parentScrollView?.SceneObject.FindComponentInChildren<PageControl>(includeInactive: true)?.FindComponent<FadeGroup>();
        if (_pageControlFadeGroup is null)
            SystemLog.Error(MissingPageControlGroupMessage);
    }

    protected override void BeforeFirstFrame()
    {
        if (_pinchableScrollView is not null)
        {
            _pinchableScrollView.UpdateContentSize();
            _pinchableScrollView.Enabled = false;
        }

        if (_parentScrollView is not null)
            _parentScrollView.Enabled = true;
    }

    protected override void EveryFrame()
    {
        if (_pinchableScrollView?.TwoFingersOnContent(InputState.Of(Engine)) == true)
        {
            if (!_isPinching)
            {
                _isPinching = true;
                OnPinchStart();
            }

            return;
        }

        if (_isPinching)
            OnPinchEnd();
        _isPinching = false;
    }

    private void OnPinchStart()
    {
        // A pinch that began during a page drag leaves the pager on the page being pinched, not between two.
        if (_parentScrollView?.FindComponent<ScrollSnap>() is { } pager)
            pager.GlideToPage(pager.IndexOfPage(SceneObject));
        if (_pinchableScrollView is not null)
        {
            _pinchableScrollView.Enabled = true;
            _pinchableScrollView.BeginPinchNow(InputState.Of(Engine));
        }

        if (_parentScrollView is not null)
            _parentScrollView.Enabled = false;
        _pageControlFadeGroup.SetVisible(false);
        TextFadeGroup.SetVisible(false);
    }

    private void OnPinchEnd()
    {
        if (_pinchableScrollView is { } pinch && pinch.IsZoomedOut())
            EnterPagingMode();
    }
}
