using System.Numerics;
using Tamsi.Desktop.Input;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Storage;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The phone the window stands in for, as the app sees it: its screen, the fingers on it, how
/// it is held (the motion sensors), its network and its camera over the desk. The mouse, the
/// keys, the simulator panel and scripts all act through it, so each does the same thing.
/// Runs on the frame loop's thread; <see cref="BeforeFrame"/> queues what the next frame sees.
/// </summary>
public sealed class SimulatedPhone
{
    /// <summary>The stored preferences that make the next start a first launch when deleted.</summary>
    public static readonly IReadOnlyList<string> FirstLaunchKeys = ["FirstLaunch", "ShouldShowOnLaunch"];

    /// <summary>The empty scene the engine holds while the app is closed and the phone shows its home screen.</summary>
    public const string HomeSceneName = "Phone home screen";

    private readonly Engine _engine;
    private bool _screenQueued;
    private string? _launchScene;
    private Vector3? _aimedFrom;

    public SimulatedPhone(Engine engine, PhoneScreen screen, HttpSettings http, PreferenceStore? preferences,
        PhonePlatform platform = PhonePlatform.Android, bool hasGyroscope = true)
    {
        _engine = engine;
        Screen = screen;
        Http = http;
        Preferences = preferences;
        Platform = platform;
        HasGyroscope = hasGyroscope;
        Input = InputState.Of(engine);
        Touches = new TouchGestures(Input);
        Input.QueueGyroscopeSupported(hasGyroscope);
        // The first scene the app loads is the one its icon starts it in again.
        engine.SceneLoaded += name => _launchScene ??= name == HomeSceneName ? null : name;
    }

    /// <summary>The phone system the app runs as.</summary>
    public PhonePlatform Platform { get; }

    /// <summary>Whether the phone has a gyroscope; without one only the accelerometer follows the phone's motion.</summary>
    public bool HasGyroscope { get; }

    public PhoneScreen Screen { get; }

    public InputState Input { get; }

    public TouchGestures Touches { get; }

    public DeviceMotion Motion { get; } = new();

    public HttpSettings Http { get; }

    public PreferenceStore? Preferences { get; }

    /// <summary>The AR engine, when one is installed.</summary>
    public ArTrackingEngine? Ar => ArTrackingEngine.Find(_engine);

    public bool NetworkOn => Http.NetworkEnabled;

    /// <summary>Whether the app is in the background (the engine's pause).</summary>
    public bool AppInBackground => _engine.IsPaused;

    /// <summary>Whether the app has closed itself and the phone shows its home screen.</summary>
    public bool AppClosed { get; private set; }

    /// <summary>The last thing the simulator did or refused, for the panel.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>Switches the phone's network: the app's HTTP and the cloud recognition both.</summary>
    public void SetNetwork(bool on)
    {
        Http.NetworkEnabled = on;
        if (Ar is { } ar)
            ar.NetworkAvailable = on;
        Say(on ? "Network on" : "Network off");
    }

    /// <summary>The user turns the phone; refused while the app keeps it in one orientation.</summary>
    public bool Turn(bool landscape)
    {
        var wasLandscape = Screen.IsLandscape;
        if (!Screen.TryTurn(landscape, out var refusal))
        {
            Say($"Turn refused: {refusal}");
            return false;
        }

        if (Screen.IsLandscape != wasLandscape)
        {
            _screenQueued = false;
            Say(landscape ? "Turned to landscape" : "Turned to portrait");
        }

        return true;
    }

    public bool ToggleTurn() => Turn(!Screen.IsLandscape);

    /// <summary>Sends the app to the background or brings it back, as the phone's home key and app switcher do: through the engine's pause hooks.</summary>
    public void SetAppInBackground(bool background)
    {
        if (background == AppInBackground)
            return;
        _engine.SetAppPaused(background);
        Say(background ? "App sent to the background" : "App back in front");
    }

    /// <summary>
    /// The app quit (the back key on its last screen): as on a phone, the app ends and the phone
    /// stays, showing its home screen with the app's icon. Nothing of the app runs meanwhile:
    /// its objects are gone and the camera is off; the engine's frames go on empty.
    /// </summary>
    public void CloseApp()
    {
        if (AppClosed)
            return;
        AppClosed = true;
        _engine.AddScene(HomeSceneName, static _ => { });
        _engine.LoadSceneNow(HomeSceneName);
        Ar?.SetMainComponentEnabled(false);
        Say("The app closed: the phone shows its home screen (tap the app's icon to open it again)");
    }

    /// <summary>The reader taps the app's icon: the app starts again from its first scene, as a returning reader (its preferences stay).</summary>
    public void LaunchApp()
    {
        if (!AppClosed || _launchScene is null)
            return;
        AppClosed = false;
        _engine.ClearQuitRequest();
        Tamsi.App.Shell.AppState.Of(_engine).LastTrackedImage = null;
        Ar?.SetMainComponentEnabled(true);
        _engine.LoadSceneNow(_launchScene);
        _screenQueued = false;
        Say("App opened from the home screen");
    }

    /// <summary>A tap at <paramref name="at"/> (screen points): on the home screen it may open the app, otherwise the app gets it.</summary>
    public void Tap(Vector2 at)
    {
        if (!AppClosed)
        {
            Touches.Tap(at);
            return;
        }

        var topLeft = new Vector2(at.X, Screen.Height - 1 - at.Y);
        if (HomeScreenLayout.OpensApp(Screen.Width, Screen.Height, HomeSafeTop, topLeft))
            LaunchApp();
    }

    /// <summary>The phone's back key: the app's, while it runs; on the home screen it does nothing.</summary>
    public void PressBack()
    {
        if (!AppClosed)
            Input.QueueBackKey();
    }

    /// <summary>The unsafe top of the screen the home screen keeps its icons below.</summary>
    public int HomeSafeTop => Screen.IsLandscape ? 0 : Screen.Profile.SafeTop;

    /// <summary>Deletes the preferences that mark the first launch as done; the next start is a first launch again.</summary>
    public void ResetFirstLaunch()
    {
        if (Preferences is null)
            return;
        foreach (var key in FirstLaunchKeys)
            Preferences.Delete(key);
        Say("First launch reset: the next start is a first launch");
    }

    /// <summary>Points the camera straight down at printed page <paramref name="pageNumber"/> (1-based, desk order), from where the whole page is in view.</summary>
    public bool AimAtPage(int pageNumber)
    {
        if (Ar is not { } ar || pageNumber < 1 || pageNumber > ar.Desk.Pages.Count)
        {
            Say($"There is no page {pageNumber} on the desk");
            return false;
        }

        // The whole page in view on this phone's screen as it is held, and in the camera image.
        var page = ar.Desk.Pages[pageNumber - 1];
        var reading = ar.Camera.ReadingDistance(page, ar.CameraDevice.ImageWidth, ar.CameraDevice.ImageHeight);
        ar.Camera.AimAt(page, PageAim.Height(reading, page.Width, ar.Camera.VerticalFieldOfView, Screen.Width / (float)Screen.Height));
        Say($"Camera on page {pageNumber} ({page.Name})");
        _aimedFrom = ar.Camera.Position;
        return true;
    }

    /// <summary>Puts the camera over the desk at (x, z), <paramref name="height"/> metres up, looking straight down.</summary>
    public void PlaceCamera(float x, float z, float height)
    {
        if (Ar is not { } ar)
            return;
        ar.Camera.JumpTo(new Vector3(x, height, z), ar.Camera.Heading, 0);
    }

    /// <summary>A point of the screen counted from its top-left corner, in screen points.</summary>
    public Vector2 ScreenPoint(Vector2 topLeft) => Screen.FromTopLeft(topLeft);

    /// <summary>Queues what the frame reaching <paramref name="gameTime"/> sees: screen, sensors, fingers.</summary>
    public void BeforeFrame(double gameTime, float frameDelta)
    {
        if (Screen.Follow(Input.RequestedOrientation))
            _screenQueued = false;
        if (!_screenQueued)
        {
            Screen.QueueTo(Input);
            _screenQueued = true;
        }

        Motion.QueueTo(Input, frameDelta);
        Touches.Update(gameTime);
        ForgetAimOnceMoved();
    }

    /// <summary>"Camera on page N" holds only while the camera is where aiming put it.</summary>
    private void ForgetAimOnceMoved()
    {
        if (_aimedFrom is not { } aimed || Ar is not { } ar || Vector3.Distance(ar.Camera.Position, aimed) < 0.001f)
            return;
        _aimedFrom = null;
        Notice = "";
    }

    private void Say(string notice)
    {
        Notice = notice;
        _aimedFrom = null;
        SystemLog.Info("Simulator: " + notice);
    }
}
