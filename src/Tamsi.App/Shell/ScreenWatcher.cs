using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// One hidden watcher of the screen per engine that outlives scene loads: a canvas over the
/// whole screen whose rectangle changes size exactly when the screen does. It tells its
/// listeners when the orientation changes, and when the resolution changes other than by a
/// rotation (width and height only swapped). Made by the first add-listener call; its
/// destruction drops every listener, and the next add-listener call makes a new watcher.
/// </summary>
public sealed class ScreenWatcher : Component
{
    public const string ObjectName = "ScreenWatcher";
    public const string OrientationChangedLine = "ORIENTATION CHANGED";

    private readonly List<ScreenListener> _onResolutionChange = new();
    private readonly List<ScreenListener> _onOrientationChange = new();
    private Vector2 _resolution;
    private ScreenOrientation _orientation;

    /// <summary>The current engine's live watcher, or null before the first listener is added.</summary>
    public static ScreenWatcher? Instance => SceneInstance.Current<ScreenWatcher>();

    /// <summary>The screen size in pixels last reported (a rotation keeps the value from before it).</summary>
    public static Vector2 Resolution => Instance?._resolution ?? Vector2.Zero;

    public static ScreenOrientation Orientation => Instance?._orientation ?? ScreenOrientation.Unknown;

    public static void AddOrientationChangeListener(ScreenListener listener) => Init(listener.Owner.Engine)._onOrientationChange.Add(listener);

    public static void RemoveOrientationChangeListener(ScreenListener listener) => Instance?._onOrientationChange.Remove(listener);

    public static void AddResolutionChangeListener(ScreenListener listener) => Init(listener.Owner.Engine)._onResolutionChange.Add(listener);

    public static void RemoveResolutionChangeListener(ScreenListener listener) => Instance?._onResolutionChange.Remove(listener);

    /// <summary>The screen may have changed between the watcher's making and its first layout, which reports no change.</summary>
    protected override void BeforeFirstFrame() => CheckScreen();

    protected override void WhenRectangleSizeChanged() => CheckScreen();

    protected override void WhenDestroyed()
    {
        _onOrientationChange.Clear();
        _onResolutionChange.Clear();
        SceneInstance.Unregister(this);
    }

    private static ScreenWatcher Init(Engine engine)
    {
        if (SceneInstance.Get<ScreenWatcher>(engine) is { } live)
            return live;
        var input = InputState.Of(engine);
        var watcherObject = engine.CreateObject(ObjectName);
        watcherObject.SurvivesSceneLoads = true;
        watcherObject.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenOverlay });
        var watcher = watcherObject.AddComponent(new ScreenWatcher { _resolution = input.ScreenSize, _orientation = input.Orientation });
        SceneInstance.Set(watcher);
        return watcher;
    }

    private void CheckScreen()
    {
        // Only the registered watcher reports; a stray copy stays inert.
        if (SceneInstance.Get<ScreenWatcher>(Engine) != this)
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

    private static void Raise(List<ScreenListener> listeners)
    {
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
