using Tamsi.App.Shell;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Qr;

/// <summary>
/// The link screen: offers a web address found in a QR code by its host name. It starts
/// hidden; <see cref="ShowAlert"/> fades it in over 0.3 s and hides the scanning view's
/// header and scan area at once; <see cref="HideInfo"/> (bound to the dismiss control) fades
/// it out and brings both back; <see cref="OpenUrl"/> (bound to the open control) opens the
/// full address in the system browser and leaves the screen open. An address offered while
/// one is shown is dropped, not queued. The screen's own fade group sits on its scene object.
/// </summary>
public sealed class QRCodeScreen : Overlay
{
    public const float FadeSeconds = 0.3f;
    public const string AlreadyVisibleLine = "Trying to show dialog is already visible";

    private Uri? _uri;

    public QRCodeScreen()
        : base(FadeSeconds, "the link screen")
    {
    }

    /// <summary>Scene-configured: shows the offered address's host name.</summary>
    public TextLabel? UrlText { get; set; }

    /// <summary>The registered link screen, or null when the scene has none.</summary>
    public static QRCodeScreen? Instance => SceneInstance.Current<QRCodeScreen>();

    /// <summary>The address on offer, if any.</summary>
    public Uri? Uri => _uri;

    /// <summary>Offers <paramref name="uri"/> on the registered link screen; dropped with a line in the system log when there is none or it is showing an address.</summary>
    public static void ShowAlert(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (Instance is not { IsVisible: false } screen)
        {
            SystemLog.Info(AlreadyVisibleLine);
            return;
        }

        screen._uri = uri;
        if (screen.UrlText is not null)
            screen.UrlText.Text = QrAddress.HostName(uri);
        screen.FadeIn();
    }

    public void HideInfo() => FadeOut();

    /// <summary>Opens the whole address, as the parser normalised it, in the system browser; the screen stays open.</summary>
    public void OpenUrl()
    {
        if (_uri is null)
            return;
        if (Engine.Services.TryGet<DeviceSystem>() is { } device)
            device.OpenUrl(_uri.AbsoluteUri);
        else
            SystemLog.Warning("No device system is registered; the address cannot be opened");
    }

    protected override void OnCreation()
    {
        if (!SceneInstance.TryRegister(this))
            throw new InvalidOperationException("More than one QRCodeScreen in scene");
        base.OnCreation();
    }

    protected override void WhenDestroyed() => SceneInstance.Unregister(this);
}
