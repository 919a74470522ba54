using System.Numerics;
using Tamsi.App.Hosting;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Shell;

/// <summary>
/// A test host with the app installed as it runs, without AR engine and scenes: a 1080 × 1920
/// portrait screen with one screen canvas, the host's loopback-only transport, preferences and
/// a device in a temp folder (the browser replaced by a recorder), and
/// helpers to build panels and touch them. One per test; disposing it undoes it all.
/// </summary>
public sealed class ShellScene : IDisposable
{
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 1920;

    private readonly TempFolder? _ownFolder;

    /// <param name="dataFolder">Keeps the preferences; a fresh temp folder when not given (pass one to model a later launch).</param>
    public ShellScene(string? dataFolder = null, SystemLanguage language = SystemLanguage.English, int randomSeed = 1234)
    {
        if (dataFolder is null)
        {
            _ownFolder = new TempFolder();
            dataFolder = _ownFolder.Path;
        }

        DataFolder = dataFolder;
        Host = TestHost.Create(randomSeed);
        AppHost.Install(Host.Engine, new AppBackends
        {
            Transport = Host.Transport,
            Device = new DeviceInfo(dataFolder, Path.Combine(dataFolder, "assets"), language),
            Browser = Browser,
            WorkQueue = InlineWorkQueue.Instance,
        });
        Input = InputState.Of(Host.Engine);
        Input.QueueScreen(ScreenWidth, ScreenHeight, ScreenOrientation.Portrait);
        Input.DeliverEvents();
        Ui = UiSystem.Of(Host.Engine);
        Preferences = Host.Services.Get<PreferenceStore>();
        Device = Host.Services.Get<DeviceSystem>();
        Canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public TestHost Host { get; }

    public Engine Engine => Host.Engine;

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public UiRectangle Root => Canvas.Rectangle;

    public PreferenceStore Preferences { get; }

    public DeviceSystem Device { get; }

    public RecordingUrlLauncher Browser { get; } = new();

    public string DataFolder { get; }

    public CapturedLog Log => Host.Log;

    /// <summary>A full-screen child of <paramref name="parent"/> (the canvas by default).</summary>
    public static UiRectangle Stretched(UiRectangle parent, string name)
    {
        var child = parent.CreateChild(name);
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.SizeDelta = Vector2.Zero;
        child.AnchoredPosition = Vector2.Zero;
        return child;
    }

    /// <summary>A full-screen panel with its own fade group and a background image that catches touches.</summary>
    public FadeGroup Panel(string name, UiRectangle? parent = null)
    {
        var panel = Stretched(parent ?? Root, name);
        panel.SceneObject.AddComponent<Image>();
        return panel.SceneObject.AddComponent<FadeGroup>();
    }

    /// <summary>A text label child of <paramref name="parent"/>.</summary>
    public static TextLabel Label(UiRectangle parent, string name)
    {
        var label = parent.CreateChild(name);
        label.SizeDelta = new Vector2(600, 80);
        return label.SceneObject.AddComponent<TextLabel>();
    }

    /// <summary>A control of 200 × 200 pixels at the screen's centre, with an image that catches touches.</summary>
    public UiRectangle Control(string name)
    {
        var control = Root.CreateChild(name);
        control.SizeDelta = new Vector2(200, 200);
        control.AnchoredPosition = Vector2.Zero;
        control.SceneObject.AddComponent<Image>();
        return control;
    }

    public static Vector2 ScreenCentre => new(ScreenWidth / 2f, ScreenHeight / 2f);

    /// <summary>A finger goes down on the screen's centre, and up one frame later.</summary>
    public void Tap(int finger = 0) => Host.Input.Tap(ScreenCentre, finger);

    public void Press(Vector2? at = null, int finger = 0) => Host.Input.Press(at ?? ScreenCentre, finger);

    public void MoveFinger(Vector2 to, int finger = 0) => Host.Input.Move(to, finger);

    public void Lift(Vector2? at = null, int finger = 0) => Host.Input.Lift(at ?? ScreenCentre, finger);

    public void PressBack() => Host.Input.PressBack();

    /// <summary>A bare component for tests to start routines on.</summary>
    public RoutineOwner RoutineOwner(string name = "Routine owner") => Host.CreateObject(name).AddComponent<RoutineOwner>();

    public void Dispose()
    {
        Host.Dispose();
        _ownFolder?.Dispose();
    }
}
