using System.Numerics;
using Tamsi.App.Diagnostics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// What lies over the camera picture while the reader scans: a header with the app's name
/// (its logo counts the taps that reveal the debug console, holding its name switches on
/// demo mode, its info button opens the info screen) and the scan area, a viewfinder frame
/// with the distance hint, which fades out while a page is seen, and which makes room for the
/// revealed debug console. Only the header catches touches; the scan area lets every touch
/// through to the content on the paper.
/// </summary>
internal sealed class ScanningView
{
    public const float LogoSize = 104f;
    public const float FrameSideMargin = 110f;
    public const float HintAreaHeight = 250f;

    /// <summary>Width over height of a portrait A-series page.</summary>
    public const float FrameAspect = 0.7071f;
    public const float FrameCornerSize = 132f;

    public const float FrameTopMargin = 110f;
    public const float HintBottom = 110f;

    private readonly ViewfinderRoom _room;

    private ScanningView(FadeGroup header, FadeGroup scanArea, Button infoButton, ViewfinderRoom room)
    {
        Header = header;
        ScanArea = scanArea;
        InfoButton = infoButton;
        _room = room;
    }

    /// <summary>The header, hidden while an overlay is up.</summary>
    public FadeGroup Header { get; }

    /// <summary>The scan area, hidden while an overlay is up.</summary>
    public FadeGroup ScanArea { get; }

    /// <summary>Opens the info screen (the scene binds it once the info screen is built).</summary>
    public Button InfoButton { get; }

    /// <summary>Makes the viewfinder give way to the debug console, whose panel reaches <paramref name="consoleTop"/> above the safe area's bottom.</summary>
    public void KeepClearOf(VeskarDebugger console, float consoleTop)
    {
        _room.Console = console.SceneObject.FindComponent<FadeGroup>();
        _room.ConsoleTop = consoleTop;
    }

    public static ScanningView Build(Engine engine)
    {
        var canvas = SceneUi.ScreenCanvas(engine, "Scanning view", sortingOrder: 0);
        var safe = SceneUi.SafeArea(canvas.Rectangle);

        var (header, infoButton) = BuildHeader(safe);
        var (scanArea, room) = BuildScanArea(safe);
        return new ScanningView(header, scanArea, infoButton, room);
    }

    private static (FadeGroup Header, Button InfoButton) BuildHeader(UiRectangle safe)
    {
        var header = SceneUi.Row(safe, "Header", fromTop: 0f, height: SceneStyle.HeaderHeight);
        // The backdrop grows up from the header by the notch's height, under the notch; the texts stay below it.
        var backdrop = SceneUi.BottomRow(header, "Backdrop", fromBottom: 0f, height: SceneStyle.HeaderHeight);
        SceneUi.Fill(backdrop, SceneStyle.HeaderBackdrop, catchesTouches: true);
        backdrop.SceneObject.AddComponent<SafeAreaHeader>();

        var logoRect = SceneUi.Fixed(header, "Logo", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(LogoSize, LogoSize));
        SceneUi.Fill(logoRect, SceneStyle.Brand, catchesTouches: true, ShapeTextures.RoundedSquare);
        SceneUi.Label(SceneUi.Stretched(logoRect, "Mark"), "T", 68f, SceneStyle.OnDark);
        var logo = logoRect.SceneObject.AddComponent<Button>();
        var taps = logoRect.SceneObject.AddComponent<DebugActivator>();
        logo.OnClick.AddListener(taps.RegisterTap);

        var titleRect = SceneUi.Fixed(header, "Title", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48f + LogoSize + 28f, 0f), new Vector2(420f, 112f));
        SceneUi.Label(titleRect, "Tamsi", SceneStyle.TitleSize, SceneStyle.OnDark, TextAlignment.MiddleLeft, catchesTouches: true);
        titleRect.SceneObject.AddComponent<DebugViewActivator>();

        var infoRect = SceneUi.Fixed(header, "Info button", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-48f, 0f), new Vector2(LogoSize, LogoSize));
        SceneUi.Fill(infoRect, SceneStyle.OnDark.WithAlpha(0.16f), catchesTouches: true, ShapeTextures.Disc);
        SceneUi.Label(SceneUi.Stretched(infoRect, "Mark"), "i", 60f, SceneStyle.OnDark);
        var infoButton = infoRect.SceneObject.AddComponent<Button>();

        return (header.SceneObject.AddComponent<FadeGroup>(), infoButton);
    }

    private static (FadeGroup ScanArea, ViewfinderRoom Room) BuildScanArea(UiRectangle safe)
    {
        var area = SceneUi.Stretched(safe, "Scan area");
        var scanArea = area.SceneObject.AddComponent<FadeGroup>();
        var viewfinder = SceneUi.Stretched(area, "Viewfinder", top: SceneStyle.HeaderHeight);
        viewfinder.SceneObject.AddComponent<ViewfinderFader>();

        // The frame takes a printed page's proportions, as large as fits between the header and the hint.
        var frameArea = SceneUi.Stretched(viewfinder, "Frame area", left: FrameSideMargin, bottom: HintAreaHeight, right: FrameSideMargin, top: FrameTopMargin);
        var frame = SceneUi.Stretched(frameArea, "Frame");
        frame.SceneObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.FitInParent, AspectRatio = FrameAspect });
        FrameCorner(frame, "Top left", new Vector2(0f, 1f), new Rect(0f, 0f, 1f, 1f));
        FrameCorner(frame, "Top right", new Vector2(1f, 1f), new Rect(1f, 0f, -1f, 1f));
        FrameCorner(frame, "Bottom left", new Vector2(0f, 0f), new Rect(0f, 1f, 1f, -1f));
        FrameCorner(frame, "Bottom right", new Vector2(1f, 0f), new Rect(1f, 1f, -1f, -1f));

        var hintRect = SceneUi.Fixed(viewfinder, "Distance hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, HintBottom), new Vector2(520f, 96f));
        SceneUi.RoundedBox(hintRect, SceneStyle.HintBackdrop, 48f, catchesTouches: false);
        var hint = SceneUi.Label(SceneUi.Stretched(hintRect, "Text"), "", SceneStyle.HintSize, SceneStyle.OnDark);
        hint.SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.DistanceInfo });

        var room = viewfinder.SceneObject.AddComponent(new ViewfinderRoom
        {
            FrameArea = frameArea,
            Hint = hintRect,
            FrameInsets = new Vector4(FrameSideMargin, HintAreaHeight, FrameSideMargin, FrameTopMargin),
            HintBottom = HintBottom,
        });
        return (scanArea, room);
    }

    /// <summary>One corner of the frame: white, over a soft shadow that keeps it visible on white paper.</summary>
    private static void FrameCorner(UiRectangle frame, string name, Vector2 corner, Rect uv)
    {
        var shadow = SceneUi.Fixed(frame, name + " shadow", corner, corner, new Vector2(4f, -4f), new Vector2(FrameCornerSize, FrameCornerSize));
        shadow.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.FrameCorner, UvRect = uv, Color = SceneStyle.ScanFrameShadow, RaycastTarget = false });
        var rect = SceneUi.Fixed(frame, name, corner, corner, Vector2.Zero, new Vector2(FrameCornerSize, FrameCornerSize));
        rect.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.FrameCorner, UvRect = uv, Color = SceneStyle.ScanFrame, RaycastTarget = false });
    }
}
