using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// The show/hide pattern the app's overlays share (the alert, the info screen, and the viewers
/// and link screens that open over the scanning view): a state, <see cref="IsVisible"/>; the
/// fade group on the overlay's own object, hidden on creation and faded in by
/// <see cref="FadeIn"/> and out by <see cref="FadeOut"/>; and, while the overlay is shown, the
/// scanning view's header and scan area hidden at once. They come back when it hides, unless
/// another overlay is still shown over them. A subclass shows its own content in
/// <see cref="PopIn"/> and takes it away in <see cref="PopOut"/>. An overlay that covers the
/// whole screen (a viewer) uses <see cref="FadeInFullScreen"/> and <see cref="FadeOutFullScreen"/>
/// instead, which also enter and leave <see cref="FullScreenMode"/>. UI thread only.
/// </summary>
public abstract class Overlay : Component
{
    private readonly float _fadeSeconds;
    private readonly string _whatIsSeen;
    private FadeGroup? _fadeGroup;

    /// <param name="fadeSeconds">How long fading in or out takes.</param>
    /// <param name="whatIsSeen">Names the overlay in the error logged when its object has no fade group ("the alert").</param>
    protected Overlay(float fadeSeconds, string whatIsSeen)
    {
        _fadeSeconds = fadeSeconds;
        _whatIsSeen = whatIsSeen;
    }

    /// <summary>Scene-configured: the scanning view's header; none for an overlay that leaves it alone.</summary>
    public FadeGroup? HeaderFadeGroup { get; set; }

    /// <summary>Scene-configured: the scanning view's scan area; none for an overlay that leaves it alone.</summary>
    public FadeGroup? ScanAreaFadeGroup { get; set; }

    /// <summary>True from <see cref="FadeIn"/> until <see cref="FadeOut"/>.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The overlay's own fade group, found on creation; null when its object has none.</summary>
    protected FadeGroup? OwnFadeGroup => _fadeGroup;

    /// <summary>Shows the overlay: fades it in, shows its content, hides the header and the scan area at once.</summary>
    protected void FadeIn()
    {
        IsVisible = true;
        if (_fadeGroup is not null)
            StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_fadeGroup, _fadeSeconds));
        PopIn();
        ScanAreaFadeGroup.SetVisible(false);
        HeaderFadeGroup.SetVisible(false);
    }

    /// <summary>Hides the overlay: fades it out, takes its content away, brings back the header and the scan area unless another overlay covers them.</summary>
    protected void FadeOut()
    {
        if (_fadeGroup is not null)
            StartRoutine(CanvasAnimations.HideFadeGroupRoutine(_fadeGroup, _fadeSeconds));
        PopOut();
        IsVisible = false;
        if (AnotherIsShown())
            return;
        ScanAreaFadeGroup.SetVisible(true);
        HeaderFadeGroup.SetVisible(true);
    }

    /// <summary>
    /// Shows a full-screen overlay: <see cref="FadeIn"/>, then <see cref="FullScreenMode.Enter"/>
    /// once its content is shown (stopping the tracker loses pages, whose items must see the viewer open).
    /// </summary>
    /// <param name="close">The overlay's close operation, run by the back key.</param>
    /// <param name="pauseVideos">Whether the inline videos pause.</param>
    protected void FadeInFullScreen(Action close, bool pauseVideos)
    {
        FadeIn();
        FullScreenMode.Enter(Engine, close, pauseVideos);
    }

    /// <summary>
    /// Hides a full-screen overlay: <see cref="FullScreenMode.Leave"/> while its content is still
    /// shown (restarting the tracker finds pages, whose items must still see the viewer open), then <see cref="FadeOut"/>.
    /// </summary>
    protected void FadeOutFullScreen(Action close)
    {
        FullScreenMode.Leave(Engine, close);
        FadeOut();
    }

    /// <summary>Called by <see cref="FadeIn"/> once the fade has started: show what the overlay holds.</summary>
    protected virtual void PopIn()
    {
    }

    /// <summary>Called by <see cref="FadeOut"/> once the fade has started: stop what the overlay holds.</summary>
    protected virtual void PopOut()
    {
    }

    protected override void OnCreation()
    {
        _fadeGroup = FindComponent<FadeGroup>();
        if (_fadeGroup is null)
            SystemLog.Error($"{GetType().Name} on '{Name}' has no fade group on its object; {_whatIsSeen} cannot be seen");
        _fadeGroup.SetVisible(false);
    }

    private bool AnotherIsShown()
    {
        foreach (var overlay in Engine.FindInScene<Overlay>())
        {
            if (overlay != this && overlay.IsVisible)
                return true;
        }

        return false;
    }
}
