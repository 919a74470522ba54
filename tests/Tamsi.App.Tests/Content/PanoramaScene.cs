using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content;

/// <summary>
/// The main scene's 360 pieces (viewer, preview, item template) on a content scene with the
/// shell pieces they use: the back-action stack, the orientation switch and the full-screen
/// host. Panoramas and the icon are served by the scripted server.
/// </summary>
internal sealed class PanoramaScene : IDisposable
{
    public const string MeadowPath = "/media/panorama/meadow.png";
    public const string SquarePath = "/media/panorama/square.png";
    public const string IconPath = "/assets/icons/panorama.png";

    private readonly ContentScene _content;

    public PanoramaScene(ScriptedServiceServer server)
    {
        _content = new ContentScene(server);
        server.Respond(MeadowPath, 200, "image/png", TestPng.Gradient(64, 32));
        server.Respond(SquarePath, 200, "image/png", TestPng.Gradient(32, 16));
        server.Respond(IconPath, 200, "image/png", TestPng.Gradient(8, 8));
        Input = InputState.Of(Host.Engine);
        Input.QueueScreen(540, 960, ScreenOrientation.Portrait);
        var shell = Host.CreateObject("App shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        var fullScreen = Host.CreateObject("Full screen");
        FullScreenCanvas = fullScreen.AddComponent(new Canvas());
        fullScreen.AddComponent<FullScreenCanvas>();
        Ar360Scene.Build(Host.Engine);
        // The page is in view, as when its items are laid out.
        _content.Ar.Script.SetStatus(_content.Target, TrackingStatus.Tracked);
        Viewer = Host.Engine.FindFirstInScene<Ar360Viewer>()!;
        Preview = Host.Engine.FindFirstInScene<Ar360Preview>()!;
        Host.Step();
    }

    public TestHost Host => _content.Host;

    public ScriptedServiceServer Server => _content.Server;

    public ContentScene Content => _content;

    public InputState Input { get; }

    public Canvas FullScreenCanvas { get; }

    public Ar360Viewer Viewer { get; }

    public Ar360Preview Preview { get; }

    public Camera360Movement Movement => Viewer.Container!.FindComponentInChildren<Camera360Movement>(includeInactive: true)!;

    public Camera ViewerCamera => Movement.FindComponentInChildren<Camera>(includeInactive: true)!;

    public Spinner ViewerSpinner => Viewer.Spinner!;

    public string Url(string path) => Server.Origin + path;

    /// <summary>A 360 item placed on the page as the page target does, in the icon form or inline.</summary>
    public AR360ContentBehaviour Place(bool showInPopup, string path = MeadowPath, double heightByWidth = 50, string text = "panorama")
    {
        var item = new ArContent
        {
            Id = 301,
            ContentType = InteractiveContentTypesAr.ARThreeSixtyImage,
            ContentData = new ArContentData
            {
                ImageUrl = path.Length == 0 ? "" : Url(path),
                HeightByWidth = heightByWidth,
                ShowInPopup = showInPopup,
                Text = text,
                BackgroundColor = "#1E9C6F",
                TextColor = "#FFFFFF",
            },
        };
        return _content.Place<AR360ContentBehaviour>(Ar360Scene.Item(), item);
    }

    public int RequestsTo(string path) => Server.RequestsTo(path).Count;

    /// <summary>A finger on (x, y) in screen pixels (origin bottom-left), moved to (x2, y2) over some frames, then lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6) => Host.Input.Drag(from, to, frames);

    public void Dispose() => _content.Dispose();
}
