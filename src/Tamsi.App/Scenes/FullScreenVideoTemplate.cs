using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;

namespace Tamsi.App.Scenes;

/// <summary>
/// The full-screen video player's screen: a black backdrop that catches every touch, the
/// picture as large as fits with its proportions kept, the close control in the top-right
/// corner of the safe area, and along the bottom the play and pause buttons and the seek
/// slider. It lies above the full-screen host and below the debug console and overlays.
/// </summary>
internal static class FullScreenVideoTemplate
{
    public const int SortingOrder = MainScene.FullScreenSortingOrder + 1;
    public const float ButtonSize = 200f;
    public const float ControlsHeight = 250f;
    public const float Margin = 54f;
    public const float TrackThickness = 18f;
    public const float HandleSize = 84f;

    public static FullScreenVideoCanvas Build(Engine engine)
    {
        var canvas = SceneUi.ScreenCanvas(engine, "Full-screen video", SortingOrder);
        // Halfway between width and height: the controls keep their size when the phone turns.
        canvas.SceneObject.FindComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        var root = canvas.Rectangle;
        SceneUi.Fill(root, Color.Black, catchesTouches: true);
        SceneUi.Stretched(root, "Video picture").SceneObject.AddComponent(new VideoDisplay { PreserveAspect = true, RaycastTarget = false });
        var safe = SceneUi.SafeArea(root);

        var close = RoundButton(SceneUi.Fixed(safe, "Video close button", Vector2.One, Vector2.One, new Vector2(-Margin, -Margin), new Vector2(ButtonSize, ButtonSize)), VideoIcons.Close);

        var controls = SceneUi.BottomRow(safe, "Controls", fromBottom: Margin, height: ControlsHeight, sideMargin: Margin);
        SceneUi.RoundedBox(controls, VideoContentTemplates.ControlBackdrop, ControlsHeight * 0.5f, catchesTouches: true);
        var buttonAt = new Vector2((ControlsHeight - ButtonSize) * 0.5f + ButtonSize * 0.5f, 0f);
        var buttonSize = new Vector2(ButtonSize, ButtonSize);
        var play = SceneUi.Fixed(controls, "Video play button", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), buttonAt, buttonSize);
        var playButton = RoundButton(play, VideoIcons.Play);
        var pause = SceneUi.Fixed(controls, "Video pause button", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), buttonAt, buttonSize);
        var pauseButton = RoundButton(pause, VideoIcons.Pause);
        var note = SceneUi.Stretched(safe, "Video error note", left: 80f, right: 80f);
        SceneUi.Label(note, "", SceneStyle.BodySize * 1.4f, SceneStyle.OnDark).SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.VideoCannotPlay });
        var slider = SeekSlider(SceneUi.Stretched(controls, "Seek slider", left: ControlsHeight + 20f, right: ControlsHeight * 0.4f));

        var screen = canvas.SceneObject.AddComponent(new FullScreenVideoCanvas
        {
            PlayButton = play.SceneObject,
            PauseButton = pause.SceneObject,
            ErrorNote = note.SceneObject,
            Slider = slider,
        });
        close.OnClick.AddListener(screen.CloseFullScreen);
        playButton.OnClick.AddListener(screen.Play);
        pauseButton.OnClick.AddListener(screen.Pause);
        return screen;
    }

    /// <summary>A disc-shaped button with a white icon.</summary>
    private static Button RoundButton(UiRectangle area, Texture icon)
    {
        area.SceneObject.AddComponent(new Image { Texture = ShapeTextures.Disc, Color = Color.White.WithAlpha(0.14f) });
        var glyph = SceneUi.Place(area.CreateChild("Icon"), new Vector2(0.22f, 0.22f), new Vector2(0.78f, 0.78f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        glyph.SceneObject.AddComponent(new Image { Texture = icon, RaycastTarget = false });
        return area.SceneObject.AddComponent<Button>();
    }

    /// <summary>A thin track, the played part in the brand colour, a round handle; the whole row height takes touches.</summary>
    private static VideoSlider SeekSlider(UiRectangle area)
    {
        area.SceneObject.AddComponent(new Image { Color = Color.White.WithAlpha(0f) });
        var track = SceneUi.Place(area.CreateChild("Track"), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, TrackThickness));
        SceneUi.Fill(track, Color.White.WithAlpha(0.3f), catchesTouches: false);
        var fill = SceneUi.Place(track.CreateChild("Played"), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        SceneUi.Fill(fill, SceneStyle.Brand, catchesTouches: false);
        var handleArea = SceneUi.Stretched(area, "Handle area");
        var handle = SceneUi.Place(handleArea.CreateChild("Handle"), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HandleSize, HandleSize));
        handle.SceneObject.AddComponent(new Image { Texture = ShapeTextures.Disc, Color = Color.White, RaycastTarget = false });
        return area.SceneObject.AddComponent(new VideoSlider { FillRect = fill, HandleRect = handle });
    }
}
