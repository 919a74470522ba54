using System.Numerics;
using Tamsi.App.Qr;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Qr;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Qr;

/// <summary>
/// The QR part of the main scene on a test host: the AR engine over a desk with one page,
/// the reader, the link screen with the scanning view's header and scan area, a scripted
/// decoder and a manual work queue standing in for the thread pool, so a test decides when
/// the worker runs. Frames do not wait for the decode in flight.
/// </summary>
internal sealed class QrScene : IDisposable
{
    private readonly TempFolder _folder = new();

    public QrScene(ArTrackingSettings? settings = null)
    {
        Host = TestHost.Create();
        Host.AwaitExternalWork = false;
        var input = InputState.Of(Host.Engine);
        input.QueueScreen(1080, 1920, ScreenOrientation.Portrait);
        input.DeliverEvents();
        UiSystem.Of(Host.Engine);
        Host.Services.Set(new DeviceSystem(Host.Engine, new DeviceInfo(_folder.Path, _folder.Path), Browser, Worker));
        Host.Services.Set<IQrDecoder>(Decoder);

        settings ??= new ArTrackingSettings();
        Ar = ArTrackingEngine.Install(Host.Engine, new Desk([new DeskPage("page", 0.21f, 0.297f)]), settings);
        Ar.Camera.JumpTo(new Vector3(0f, 0.3f, 0f));

        var canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
        Header = Panel(canvas.Rectangle, "Header");
        ScanArea = Panel(canvas.Rectangle, "Scan area");
        var screenPanel = Panel(canvas.Rectangle, "QR link");
        HostName = screenPanel.SceneObject.CreateChild("Host name").AddComponent<TextLabel>();
        Screen = screenPanel.SceneObject.AddComponent(new QRCodeScreen { HeaderFadeGroup = Header, ScanAreaFadeGroup = ScanArea, UrlText = HostName });
        Reader = Host.CreateObject("QR code reader").AddComponent<QRCodeReader>();
    }

    public TestHost Host { get; }

    public CapturedLog Log => Host.Log;

    public ArTrackingEngine Ar { get; }

    public ManualWorkQueue Worker { get; } = new();

    public ScriptedQrDecoder Decoder { get; } = new() { KeepFrames = true };

    public RecordingUrlLauncher Browser { get; } = new();

    public FadeGroup Header { get; }

    public FadeGroup ScanArea { get; }

    public TextLabel HostName { get; }

    public QRCodeScreen Screen { get; }

    public QRCodeReader Reader { get; }

    /// <summary>Steps until the reader has set up the camera and the frame format.</summary>
    public void StartReading() => Host.StepUntil(() => Reader.CameraInitialized && Reader.IsFrameFormatSet, because: "the camera is set up");

    /// <summary>
    /// One decode from hand-over to the link screen: the camera moves a little (the reader
    /// decodes only a new picture), a frame hands it over, the worker decodes
    /// <paramref name="text"/>, the next frame handles it. A picture already in flight is used as it is.
    /// </summary>
    public void Decode(string? text)
    {
        if (Worker.Count == 0)
        {
            Ar.Camera.Pan(0.0005f, 0);
            Host.Step();
        }

        Decoder.Next = text;
        Worker.RunAll();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }

    private static FadeGroup Panel(UiRectangle parent, string name)
    {
        var panel = parent.CreateChild(name);
        panel.SetAnchors(Vector2.Zero, Vector2.One);
        panel.SceneObject.AddComponent<Image>();
        return panel.SceneObject.AddComponent<FadeGroup>();
    }
}
