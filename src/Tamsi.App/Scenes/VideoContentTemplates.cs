using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;

namespace Tamsi.App.Scenes;

/// <summary>
/// The video item's template, laid out in fractions of the item so its controls scale with the
/// printed box: the thumbnail, the video surface over it, the popup's round button, a spinner,
/// the play button (a hit area over the whole item with a badge in the middle, captioned while the
/// next play brings the sound), and the pause
/// and full-screen buttons in the lower corners. Each item gets its own player from the
/// host's video player factory; without a factory the item shows only its thumbnail.
/// </summary>
internal static class VideoContentTemplates
{
    /// <summary>The badge and the corner buttons as fractions of the item's smaller side.</summary>
    public const float PlayBadgeSize = 0.34f;

    public const float CornerButtonSize = 0.2f;

    public static readonly Color ControlBackdrop = new(0.04f, 0.07f, 0.11f, 0.62f);

    public static Template<ARContentBehaviour> Video() => new("Video", engine =>
    {
        if (Factory(engine, "Video") is not { } factory)
            return Placeholder(engine, "Video item");

        var rectangle = PageTargetTemplates.TopLeftRectangle(engine, "Video item");
        var root = rectangle.SceneObject;
        var thumbnail = root.AddComponent(new RawImage { RaycastTarget = false });
        var player = factory.AddPlayer(root);

        var surface = SceneUi.Stretched(rectangle, "Video surface");
        var surfaceImage = surface.SceneObject.AddComponent(new RawImage { RaycastTarget = false });
        var display = surface.SceneObject.AddComponent(new VideoDisplay { Player = player, RaycastTarget = false });

        var circle = Square(rectangle, "Popup circle", Vector2.Zero, Vector2.One);
        var circleImage = circle.SceneObject.AddComponent(new Image { Texture = ShapeTextures.Disc, Color = SceneStyle.Brand, RaycastTarget = false });
        var popupIcon = Inset(circle, "Popup icon", 0.24f);
        var popupIconImage = popupIcon.SceneObject.AddComponent(new Image { Texture = VideoIcons.Play, RaycastTarget = false });

        var spinner = Square(rectangle, "Spinner", new Vector2(0.4f, 0.4f), new Vector2(0.6f, 0.6f));
        spinner.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.SpinnerArc, Color = Color.White, RaycastTarget = false });
        spinner.SceneObject.AddComponent<Spinner>();

        // The whole item is the play button's target; the badge is only its picture.
        var play = SceneUi.Stretched(rectangle, "Play button");
        play.SceneObject.AddComponent(new Image { Color = Color.White.WithAlpha(0f) });
        var playButton = play.SceneObject.AddComponent<Button>();
        var badgeHalf = PlayBadgeSize * 0.5f;
        var badge = Square(play, "Play badge", new Vector2(0.5f - badgeHalf, 0.5f - badgeHalf), new Vector2(0.5f + badgeHalf, 0.5f + badgeHalf));
        var badgeImage = badge.SceneObject.AddComponent(new Image { Texture = VideoIcons.PlayBadge, RaycastTarget = false });
        var soundHint = SoundHint(play, badgeHalf);

        var pause = CornerButton(rectangle, "Pause button", left: true, VideoIcons.Pause, out var pauseButton);
        var fullScreen = CornerButton(rectangle, "Full-screen button", left: false, VideoIcons.FullScreen, out var fullScreenButton);

        var video = root.AddComponent(new ARVideoContentBehaviour
        {
            Thumbnail = thumbnail,
            Player = display,
            Spinner = spinner.SceneObject,
            PauseButton = pause,
            PlayButton = play.SceneObject,
            PlayButtonImage = badgeImage,
            VideoPlayer = player,
            VideoRawImage = surfaceImage,
            CircleImage = circleImage,
            PopopButtonImage = popupIconImage,
            FullScreenButton = fullScreen,
            SoundHint = soundHint,
        });
        playButton.OnClick.AddListener(video.PlayVideo);
        pauseButton.OnClick.AddListener(video.PauseVideo);
        fullScreenButton.OnClick.AddListener(video.GoFullScreen);
        return video;
    });

    /// <summary>
    /// The cinemagraph: its thumbnail, the clip over it once its first picture is there, and a
    /// small spinner while it opens. The clip loops and is silent: a picture that moves, not a video to listen to.
    /// </summary>
    public static Template<ARContentBehaviour> Cinemagraph() => new("Cinemagraph", engine =>
    {
        if (Factory(engine, "Cinemagraph") is not { } factory)
            return Placeholder(engine, "Cinemagraph item");

        var rectangle = PageTargetTemplates.TopLeftRectangle(engine, "Cinemagraph item");
        var root = rectangle.SceneObject;
        var thumbnail = root.AddComponent(new RawImage { RaycastTarget = false });
        var player = factory.AddPlayer(root, new VideoPlayerSettings(Muted: true, Loop: true));
        var display = SceneUi.Stretched(rectangle, "Clip").SceneObject.AddComponent(new VideoDisplay { Player = player, RaycastTarget = false });
        var spinner = Square(rectangle, "Spinner", new Vector2(0.42f, 0.42f), new Vector2(0.58f, 0.58f));
        spinner.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.SpinnerArc, Color = Color.White, RaycastTarget = false });
        spinner.SceneObject.AddComponent<Spinner>();
        return root.AddComponent(new ARCinemagraphContentBehaviour
        {
            Thumbnail = thumbnail,
            VideoPlayer = display,
            VideoManager = player,
            Spinner = spinner.SceneObject,
        });
    });

    private static IVideoPlayerFactory? Factory(Engine engine, string kind)
    {
        var factory = engine.Services.TryGet<IVideoPlayerFactory>();
        if (factory is null)
            SystemLog.Warning($"No video player factory is registered; {kind} items show their thumbnails only");
        return factory;
    }

    /// <summary>Without players an item is what every item gets from the content base: its thumbnail.</summary>
    private static ARContentBehaviour Placeholder(Engine engine, string name)
    {
        var root = PageTargetTemplates.TopLeftRectangle(engine, name).SceneObject;
        return root.AddComponent(new ARPlaceholderContentBehaviour { Thumbnail = root.AddComponent(new RawImage { RaycastTarget = false }) });
    }

    /// <summary>
    /// The caption under the badge while the video is muted: the badge then starts it again
    /// from the beginning with sound, which a bare play sign beside the preview's pause button
    /// would not say.
    /// </summary>
    private static SceneObject SoundHint(UiRectangle play, float badgeHalf)
    {
        var bottom = 0.5f - badgeHalf;
        var hint = SceneUi.Place(play.CreateChild("Sound hint"), new Vector2(0.27f, bottom - 0.15f), new Vector2(0.73f, bottom - 0.03f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        hint.SceneObject.AddComponent(new Image { Color = ControlBackdrop, RaycastTarget = false });
        var text = SceneUi.Stretched(hint, "Label");
        SceneUi.Label(text, "", 10f, SceneStyle.OnDark).SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.PlayWithSound });
        text.SceneObject.AddComponent(new FontFromHeight { Fraction = 0.62f });
        return hint.SceneObject;
    }

    /// <summary>A round button in a lower corner of the item, square whatever the item's shape.</summary>
    private static SceneObject CornerButton(UiRectangle item, string name, bool left, Texture icon, out Button button)
    {
        var x = left ? 0.03f : 0.97f - CornerButtonSize;
        var area = Square(item, name, new Vector2(x, 0.04f), new Vector2(x + CornerButtonSize, 0.04f + CornerButtonSize));
        area.SceneObject.AddComponent(new Image { Texture = ShapeTextures.Disc, Color = ControlBackdrop });
        Inset(area, "Icon", 0.2f).SceneObject.AddComponent(new Image { Texture = icon, RaycastTarget = false });
        button = area.SceneObject.AddComponent<Button>();
        return area.SceneObject;
    }

    /// <summary>
    /// The largest square centred in the region the anchors give (fractions of the parent): the
    /// region is a child of its own, and a fitter keeps the square inside it.
    /// </summary>
    private static UiRectangle Square(UiRectangle parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var region = SceneUi.Place(parent.CreateChild(name + " area"), anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var square = SceneUi.Stretched(region, name);
        square.SceneObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.FitInParent, AspectRatio = 1f });
        return square;
    }

    /// <summary>A child covering its parent less <paramref name="margin"/> of its size on each side.</summary>
    private static UiRectangle Inset(UiRectangle parent, string name, float margin) =>
        SceneUi.Place(parent.CreateChild(name), new Vector2(margin, margin), new Vector2(1f - margin, 1f - margin), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
}
