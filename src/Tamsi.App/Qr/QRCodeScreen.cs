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
public sealed class QRCodeScreen : Component
{
    public const float FadeSeconds = 0.3f;
    public const string AlreadyVisibleLine = "Trying to show dialog is already visible";

    private static QRCodeScreen? _instance;

    private FadeGroup? _fadeGroup;
    private bool _isVisible;
    private Uri? _uri;

    /// <summary>Scene-configured: the scanning view's header.</summary>
    public FadeGroup? HeaderFadeGroup { get; set; }

    /// <summary>Scene-configured: the scanning view's scan area.</summary>
    public FadeGroup? ScanAreaFadeGroup { get; set; }

    /// <summary>Scene-configured: shows the offered address's host name.</summary>
    public TextLabel? UrlText { get; set; }

    /// <summary>The registered link screen, or null when the scene has none.</summary>
    public static QRCodeScreen? Instance => SceneInstance.IsLive(_instance) ? _instance : null;

    /// <summary>True from <see cref="ShowAlert"/> until <see cref="HideInfo"/>.</summary>
    public bool IsVisible => _isVisible;

    /// <summary>The address on offer, if any.</summary>
    public Uri? Uri => _uri;

    /// <summary>Raised with every address offered (the desktop logs it).</summary>
    public static event Action<Uri>? Offered;

    /// <summary>Offers <paramref name="uri"/> on the registered link screen; dropped with a line in the system log when there is none or it is showing an address.</summary>
    public static void ShowAlert(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (Instance is not { _isVisible: false } screen)
        {
            SystemLog.Info(AlreadyVisibleLine);
            return;
        }

        screen.Show(uri);
    }

    public void HideInfo()
    {
        if (_fadeGroup is not null)
            StartRoutine(CanvasAnimations.HideFadeGroupRoutine(_fadeGroup, FadeSeconds));
        ScanAreaFadeGroup.SetVisible(true);
        HeaderFadeGroup.SetVisible(true);
        _isVisible = false;
    }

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
        _instance = this;
        _fadeGroup = FindComponent<FadeGroup>();
        if (_fadeGroup is null)
            SystemLog.Error($"QRCodeScreen on '{Name}' has no fade group on its object; the link screen cannot be seen");
        _fadeGroup.SetVisible(false);
    }

    protected override void WhenDestroyed()
    {
        if (_instance == this)
            _instance = null;
    }

    private void Show(Uri uri)
    {
        _uri = uri;
        if (_fadeGroup is not null)
            StartRoutine(CanvasAnimations.ShowFadeGroupRoutine(_fadeGroup, FadeSeconds));
        ScanAreaFadeGroup.SetVisible(false);
        HeaderFadeGroup.SetVisible(false);
        _isVisible = true;
        if (UrlText is not null)
            UrlText.Text = QrAddress.HostName(uri);
        try
        {
            Offered?.Invoke(uri);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }
}
