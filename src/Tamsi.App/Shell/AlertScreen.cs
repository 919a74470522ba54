using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// The one alert overlay: a title and a description over the scanning view. It starts
/// hidden; <see cref="ShowAlert"/> fades it in over 0.3 s and hides the scanning view's
/// header and scan area at once; <see cref="HideInfo"/> (bound to the dismiss control) fades
/// it out and brings both back at once (unless the info screen is open). An alert asked for while one is shown is dropped,
/// not queued. The overlay's own fade group sits on the component's scene object.
/// </summary>
public sealed class AlertScreen : Component
{
    public const float FadeSeconds = 0.3f;

    private static AlertScreen? _instance;

    private FadeGroup? _fadeGroup;
    private bool _isVisible;

    /// <summary>Scene-configured: the scanning view's header.</summary>
    public FadeGroup? HeaderFadeGroup { get; set; }

    /// <summary>Scene-configured: the scanning view's scan area.</summary>
    public FadeGroup? ScanAreaFadeGroup { get; set; }

    /// <summary>Scene-configured: shows the alert's title.</summary>
    public TextLabel? Title { get; set; }

    /// <summary>Scene-configured: shows the alert's description.</summary>
    public TextLabel? Description { get; set; }

    /// <summary>True from <see cref="ShowAlert"/> until <see cref="HideInfo"/>.</summary>
    public bool IsVisible => _isVisible;

    /// <summary>The registered alert screen, or null when the scene has none.</summary>
    public static AlertScreen? Instance => SceneInstance.IsLive(_instance) ? _instance : null;

    /// <summary>
    /// Shows an alert on the registered alert screen. Without one, or while an alert is shown,
    /// the call is dropped with a line in the system log.
    /// </summary>
    /// <summary>Raised with the title and description of every alert that is shown (the desktop logs it).</summary>
    public static event Action<string, string>? AlertShown;

    public static void ShowAlert(string title, string description)
    {
        if (Instance is not { _isVisible: false } screen)
        {
            SystemLog.Warning("Trying to show dialog is already visible");
            return;
        }

        screen.Show(title ?? "", description ?? "");
    }

    /// <summary>
    /// Hides the alert: fades the overlay out and shows the header and the scan area at once,
    /// unless the info screen is still open over them.
    /// </summary>
    public void HideInfo()
    {
        if (_fadeGroup is not null)
            StartRoutine(CanvasAnimations.HideFadeGroupRoutine(_fadeGroup, FadeSeconds));
        _isVisible = false;
        if (Engine.FindFirstInScene<InfoScreen>() is { IsVisible: true })
            return;
        ScanAreaFadeGroup.SetVisible(true);
        HeaderFadeGroup.SetVisible(true);
    }

    protected override void OnCreation()
    {
        _instance = this;
        _fadeGroup = FindComponent<FadeGroup>();
        if (_fadeGroup is null)
            SystemLog.Error($"AlertScreen on '{Name}' has no fade group on its object; the alert cannot be seen");
        _fadeGroup.SetVisible(false);
    }

    protected override void WhenDestroyed()
    {
        if (_instance == this)
            _instance = null;
    }

    private void Show(string title, string description)
    {
        if (Title is not null)
            Title.Text = title;
        if (Description is not null)
            Description.Text = description;
        if (_fadeGroup is not null)
            StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_fadeGroup, FadeSeconds));
        ScanAreaFadeGroup.SetVisible(false);
        HeaderFadeGroup.SetVisible(false);
        _isVisible = true;
        try
        {
            AlertShown?.Invoke(title, description);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }
}
