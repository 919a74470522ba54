using Tamsi.App.Hosting;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// The one alert overlay: a title and a description over the scanning view. It starts
/// hidden; <see cref="ShowAlert"/> fades it in over 0.3 s and hides the scanning view's
/// header and scan area at once; <see cref="HideInfo"/> (bound to the dismiss control) fades
/// it out and brings both back at once (unless the info screen is open). An alert asked for
/// while one is shown is dropped, not queued. The overlay's own fade group sits on the
/// component's scene object.
/// </summary>
public sealed class AlertScreen : Overlay
{
    public const float FadeSeconds = 0.3f;

    public AlertScreen()
        : base(FadeSeconds, "the alert")
    {
    }

    /// <summary>Scene-configured: shows the alert's title.</summary>
    public TextLabel? Title { get; set; }

    /// <summary>Scene-configured: shows the alert's description.</summary>
    public TextLabel? Description { get; set; }

    /// <summary>The registered alert screen, or null when the scene has none.</summary>
    public static AlertScreen? Instance => SceneInstance.Current<AlertScreen>();

    /// <summary>
    /// Raised with the title and description of every alert the current engine shows (the
    /// desktop logs it); the listeners are kept in its <see cref="AppState"/>.
    /// </summary>
    public static event Action<string, string>? AlertShown
    {
        add => AppState.Of(Engine.Current).AlertShown += value;
        remove => AppState.Current?.AlertShown -= value;
    }

    /// <summary>
    /// Shows an alert on the registered alert screen. Without one, or while an alert is shown,
    /// the call is dropped with a line in the system log.
    /// </summary>
    public static void ShowAlert(string title, string description)
    {
        if (Instance is not { IsVisible: false } screen)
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
    public void HideInfo() => FadeOut();

    protected override void OnCreation()
    {
        if (!SceneInstance.TryRegister(this))
            throw new InvalidOperationException("More than one AlertScreen in scene");
        base.OnCreation();
    }

    protected override void WhenDestroyed() => SceneInstance.Unregister(this);

    private void Show(string title, string description)
    {
        if (Title is not null)
            Title.Text = title;
        if (Description is not null)
            Description.Text = description;
        FadeIn();
        AppState.Of(Engine).RaiseAlertShown(title, description);
    }
}
