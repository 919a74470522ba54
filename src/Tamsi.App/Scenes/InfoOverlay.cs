/*
 * Builds the info overlay's object tree once and wires it to a single InfoScreen, which is
 * returned to the caller. The optional video player is made first, because the screen and the
 * video display must share the same instance. The screen comes next, because the close and demo
 * buttons register its methods as their click handlers. The scanning view only lends its header
 * and scan-area fade groups to the screen.
 */
using System.Numerics;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;

namespace Tamsi.App.Scenes;

/// <summary>
/// The info overlay: a close control, the app's name, the introduction video (a player made
/// by the host's video player factory, looping while the overlay is open, shown in a video
/// display), the about text and the demo-page button, with their translated texts.
/// </summary>
internal static class InfoOverlay
{
    public const float VideoAspect = 16f / 9f;

    public static InfoScreen Build(UiRectangle overlays, ScanningView view)
    {
        var root = SceneUi.Stretched(overlays, "Info");
        SceneUi.Fill(root, SceneStyle.InfoBackdrop, catchesTouches: true);
        root.SceneObject.AddComponent<FadeGroup>();
        var safe = SceneUi.SafeArea(root);

        var player = MakePlayer(root.SceneObject);
        // The address is passed as a function, so it is read from the settings when the screen
        // asks for it, not while the overlay is built.
        var info = root.SceneObject.AddComponent(new InfoScreen
        {
            HeaderFadeGroup = view.Header,
            ScanAreaFadeGroup = view.ScanArea,
            VideoPlayer = player,
            DemoPageAddress = static () => ServiceSettings.DemoPageURl,
        });

        // Anchor and pivot are both the top-right corner, so the negative offsets move the button
        // inwards, 40 left and 36 down.
        var close = SceneUi.Fixed(safe, "Close button", Vector2.One, Vector2.One, new Vector2(-40f, -36f), new Vector2(112f, 112f));
        SceneUi.Fill(close, SceneStyle.OnDark.WithAlpha(0.14f), catchesTouches: true, ShapeTextures.Disc);
        SceneUi.Label(SceneUi.Stretched(close, "Mark", bottom: 6f), "×", 80f, SceneStyle.OnDark);
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(info.HideInfo);

        SceneUi.Label(SceneUi.Row(safe, "Title", fromTop: 190f, height: 110f, sideMargin: SceneStyle.Margin), "Tamsi", 92f, SceneStyle.OnDark);

        // The rows are placed by fixed offsets: this one spans 360 to 980 and the about text
        // starts at 1040, so a change in height means moving what follows.
        var videoArea = SceneUi.Row(safe, "Video area", fromTop: 360f, height: 620f, sideMargin: SceneStyle.Margin);
        var video = SceneUi.Stretched(videoArea, "Video");
        // At the full height of 620 the video is about 1102 wide; in a narrower area the width
        // decides, so 900 gives a height of about 506.
        video.SceneObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.FitInParent, AspectRatio = VideoAspect });
        SceneUi.RoundedBox(video, SceneStyle.OnDark.WithAlpha(0.08f), 24f, catchesTouches: false);
        SceneUi.Stretched(video, "Picture").SceneObject.AddComponent(new VideoDisplay { Player = player, RaycastTarget = false });

        var about = SceneUi.Label(SceneUi.Row(safe, "About", fromTop: 1040f, height: 300f, sideMargin: SceneStyle.Margin + 24f), "",
            SceneStyle.BodySize, SceneStyle.OnDarkSoft, TextAlignment.UpperCenter);
        about.LineSpacing = 1.15f;
        about.SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.About });

        // Anchored across the bottom edge, the button takes its width from the parent: the
        // negative size leaves Margin + 48 free on each side.
        var demo = SceneUi.Place(safe.CreateChild("Demo page button"), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f),
            new Vector2(0f, 120f), new Vector2(-2f * (SceneStyle.Margin + 48f), SceneStyle.ButtonHeight));
        SceneUi.RoundedButton(demo, "", SceneStyle.Brand, SceneStyle.OnDark, info.DownloadDemoPage, out var demoLabel);
        demoLabel.SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.DownloadDemoButton });

        return info;
    }

    /// <summary>The introduction video's player, from the host's factory; without one the overlay opens without a video.</summary>
    private static IVideoPlayer? MakePlayer(SceneObject owner)
    {
        // A missing factory is tolerated: the null player goes to both the screen and the display.
        if (owner.Engine.Services.TryGet<IVideoPlayerFactory>() is not { } factory)
        {
            SystemLog.Warning("No video player factory is registered; the info screen shows no introduction video");
            return null;
        }

        return factory.AddPlayer(owner, new VideoPlayerSettings(Muted: false, Loop: true));
    }
}
