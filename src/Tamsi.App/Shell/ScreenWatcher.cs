using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// One hidden watcher of the screen that outlives scene loads: a canvas over the whole screen
/// whose rectangle changes size exactly when the screen does. It tells its listeners when the
/// orientation changes, and when the resolution changes other than by a rotation (width and
/// height only swapped). Made by the first add-listener call; its destruction drops every
/// listener, and the next add-listener call makes a new watcher.
/// </summary>
public sealed class ScreenWatcher : Component
{
    public const string ObjectName = "ScreenWatcher";
    public const string OrientationChangedLine = "ORIENTATION CHANGED";

    private static ScreenWatcher? _instance;
    private static List<ScreenListener>? _onResolutionChange;
    private static List<ScreenListener>? _onOrientationChange;
    private static Vector2 _resolution;
    private static ScreenOrientation _orientation;

    /// <summary>The live watcher, or null before the first listener is added.</summary>
    public static ScreenWatcher? Instance => SceneInstance.IsLive(_instance) ? _instance : null;

    /// <summary>The screen size in pixels last reported (a rotation keeps the value from before it).</summary>
    public static Vector2 Resolution => _resolution;

    public static ScreenOrientation Orientation => _orientation;

    public static void AddOrientationChangeListener(ScreenListener listener)
    {
        Init(listener.Owner.Engine);
        _onOrientationChange!.Add(listener);
    }

    public static void RemoveOrientationChangeListener(ScreenListener listener) => _onOrientationChange?.Remove(listener);

    public static void AddResolutionChangeListener(ScreenListener listener)
    {
        Init(listener.Owner.Engine);
        _onResolutionChange!.Add(listener);
    }

    public static void RemoveResolutionChangeListener(ScreenListener listener) => _onResolutionChange?.Remove(listener);

    /// <summary>The screen may have changed between the watcher's making and its first layout, which reports no change.</summary>
    protected override void BeforeFirstFrame() => CheckScreen();

    protected override void WhenRectangleSizeChanged() => CheckScreen();

    private void CheckScreen()
    {
        // Only the registered watcher reports; a stray copy stays inert.
        if (!ReferenceEquals(_instance, this))
            return;
        var input = InputState.Of(Engine);
        if (input.Orientation != ScreenOrientation.Unknown && input.Orientation != _orientation)
        {
            SystemLog.Info(OrientationChangedLine);
            _orientation = input.Orientation;
            Raise(_onOrientationChange);
        }

        var (width, height) = (input.ScreenWidth, input.ScreenHeight);
        var unchanged = (_resolution.X == width || _resolution.X == height) && (_resolution.Y == height || _resolution.Y == width);
        if (!unchanged)
        {
            _resolution = new Vector2(width, height);
            Raise(_onResolutionChange);
        }
    }

    protected override void WhenDestroyed()
    {
        if (!ReferenceEquals(_instance, this))
            return;
        _onOrientationChange = null;
        _onResolutionChange = null;
        _instance = null;
    }

    private static void Init(Engine engine)
    {
        if (Instance is not null)
            return;
        var input = InputState.Of(engine);
        _resolution = input.ScreenSize;
        _orientation = input.Orientation;
        _onResolutionChange = new List<ScreenListener>();
        _onOrientationChange = new List<ScreenListener>();
        var watcher = engine.CreateObject(ObjectName);
        watcher.SurvivesSceneLoads = true;
        watcher.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenOverlay });
        _instance = watcher.AddComponent<ScreenWatcher>();
    }

    private static void Raise(List<ScreenListener>? listeners)
    {
        if (listeners is null)
            return;
        // A listener may add or remove listeners: run over the ones present when the event was raised.
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            var listener = listeners[i];
            if (!listener.IsLive)
                continue;
            try
            {
                listener.Operation();
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }
    }
}
