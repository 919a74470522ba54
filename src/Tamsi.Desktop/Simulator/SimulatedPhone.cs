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

    private readonly Engine _engine;
    private bool _screenQueued;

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

    /// <summary>Deletes the preferences that mark the first launch as done; the next start is a first launch again.</summary>
    public void ResetFirstLaunch()
    {
        if (Preferences is null)
            return;
        foreach (var key in FirstLaunchKeys)
            Preferences.Delete(key);
        Say("First launch reset: the next start is a first launch");
    }

    /// <summary>Points the camera straight down at printed page <paramref name="pageNumber"/> (1-based, desk order).</summary>
    public bool AimAtPage(int pageNumber)
    {
        if (Ar is not { } ar || pageNumber < 1 || pageNumber > ar.Desk.Pages.Count)
        {
            Say($"There is no page {pageNumber} on the desk");
            return false;
        }

        ar.AimAtPage(pageNumber - 1);
        Say($"Camera on page {pageNumber} ({ar.Desk.Pages[pageNumber - 1].Name})");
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
    }

    private void Say(string notice)
    {
        Notice = notice;
        SystemLog.Info("Simulator: " + notice);
    }
}
