using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;

namespace Tamsi.App.Shell;

/// <summary>
/// The info overlay with the introduction video. It starts hidden and opens by itself before
/// its first frame on the first launch only ("ShouldShowOnLaunch" is cleared as soon as it
/// opens). <see cref="ShowInfo"/>, <see cref="HideInfo"/> and <see cref="DownloadDemoPage"/>
/// are bound to controls of the scene. While it is shown the scanning view's header and scan
/// area are hidden. The overlay's own fade group sits on the component's scene object.
/// </summary>
public sealed class InfoScreen : Overlay
{
    public const string VideoPathAndroid = "tamsi_infoScreen.mp4";
    public const string VideoPathiOS = "tamsi_infoScreen.mp4";

    /// <summary>Preference: 1 (or absent) opens the info screen on the next launch.</summary>
    public const string ShouldShowOnLaunchKey = "ShouldShowOnLaunch";

    public const float FadeSeconds = 0.3f;

    public InfoScreen()
        : base(FadeSeconds, "the overlay")
    {
    }

    /// <summary>Scene-configured: plays the introduction video on the overlay (its display is the scene's).</summary>
    public IVideoPlayer? VideoPlayer { get; set; }

    /// <summary>Opens the overlay and starts the introduction video from the streaming assets.</summary>
    public void ShowInfo() => FadeIn();

    /// <summary>
    /// Closes the overlay and the video, and brings back the header and the scan area unless
    /// an alert is still shown over them.
    /// </summary>
    public void HideInfo() => FadeOut();

    /// <summary>Scene-configured: the demo page's address, asked each time it is opened (the shell knows no service).</summary>
    public Func<string>? DemoPageAddress { get; set; }

    /// <summary>Opens the demo page in the system browser; the overlay stays open.</summary>
    public void DownloadDemoPage()
    {
        if (DemoPageAddress is not { } address)
            SystemLog.Warning("InfoScreen has no demo page address; the demo page cannot be opened");
        else if (Engine.Services.TryGet<DeviceSystem>() is { } device)
            device.OpenUrl(address());
        else
            SystemLog.Warning("No device system is registered; the demo page cannot be opened");
    }

    protected override void PopIn()
    {
        if (VideoPlayer is { } player)
            player.Open(VideoLocation.RelativeToStreamingAssets, GetVideoPath(), autoPlay: true);
        else
            SystemLog.Warning("InfoScreen has no video player; the introduction video is not shown");
    }

    protected override void PopOut() => VideoPlayer?.Close();

    protected override void BeforeFirstFrame()
    {
        if (!ShouldShowOnLaunch())
            return;
        ShowInfo();
        SetShownOnLaunch();
    }

    private bool ShouldShowOnLaunch() => Preferences()?.Get(ShouldShowOnLaunchKey, 1) is null or 1;

    private void SetShownOnLaunch() => Preferences()?.Set(ShouldShowOnLaunchKey, 0);

    private string GetVideoPath() =>
        string.Equals(Engine.Services.TryGet<DeviceSystem>()?.Platform, "ios", StringComparison.OrdinalIgnoreCase) ? VideoPathiOS : VideoPathAndroid;

    private PreferenceStore? Preferences()
    {
        var store = Engine.Services.TryGet<PreferenceStore>();
        if (store is null)
            SystemLog.Warning("No preference store is registered; the info screen treats this run as a first launch");
        return store;
    }
}
