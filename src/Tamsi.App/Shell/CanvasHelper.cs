using System.Globalization;
using System.Numerics;
using System.Text;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// A helper on a canvas: gives the canvas's scaler the reference resolution all helpers
/// share, fits the canvas's direct child named "SafeArea" to the screen's safe area, and (the
/// first live helper only) watches the screen for orientation, safe-area and resolution
/// changes. It may also sit on an element covering its canvas (an overlay below a shared
/// screen canvas): then it fits that element's "SafeArea" child against the canvas's pixels.
/// The shared state belongs to the running engine: a new engine starts afresh.
/// </summary>
public sealed class CanvasHelper : Component
{
    public const string SafeAreaChildName = "SafeArea";

    /// <summary>The reference resolution every helper gives its canvas scaler until told otherwise.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(2048f, 2048f);

    private static readonly List<CanvasHelper> _helpers = new();
    private static Engine? _scope;
    private static bool _screenChangeVarsInitialized;
    private static ScreenOrientation _lastOrientation;
    private static Vector2 _lastResolution;
    private static Rect _lastSafeArea;
    private static Vector2 _wantedReferenceResolution = DefaultReferenceResolution;
    private static Camera? _wantedCanvasCamera;

    private Canvas? _canvas;
    private CanvasScaler? _scaler;
    private UiRectangle? _rectangle;
    private UiRectangle? _safeAreaTransform;

    /// <summary>Raised after the orientation changed (seen by the polling helper).</summary>
    public static event Action? OnOrientationChange;

    /// <summary>Raised after the screen's resolution changed (seen by the polling helper).</summary>
    public static event Action? OnResolutionChange;

    /// <summary>The last orientation or resolution seen was landscape.</summary>
    public static bool IsLandscape { get; private set; }

    /// <summary>The live helpers in creation order; the first polls the screen.</summary>
    public static IReadOnlyList<CanvasHelper> Helpers => _helpers;

    /// <summary>The child this helper fits to the safe area, if its canvas has one.</summary>
    public UiRectangle? SafeAreaTransform => _safeAreaTransform;

    public static Vector2 GetReferenceResolution() => _wantedReferenceResolution;

    /// <summary>The first helper's canvas size in canvas units.</summary>
    public static Vector2 CanvasSize() => _helpers.Count == 0 || _helpers[0]._rectangle is not { } rectangle ? Vector2.Zero : rectangle.Size;

    /// <summary>The size of the first safe-area child among the helpers; <see cref="CanvasSize"/> when none has one.</summary>
    public static Vector2 SafeAreaSize()
    {
        foreach (var helper in _helpers)
        {
            if (helper._safeAreaTransform is { } safe)
                return safe.Size;
        }

        return CanvasSize();
    }

    public static void SetAllCanvasCamera(Camera? camera)
    {
        if (ReferenceEquals(camera, _wantedCanvasCamera))
            return;
        _wantedCanvasCamera = camera;
        foreach (var helper in _helpers.ToArray())
            helper.UpdateCanvasCamera();
    }

    public static void SetAllReferenceResolutions(Vector2 resolution)
    {
        if (resolution == _wantedReferenceResolution)
            return;
        SystemLog.Info($"Reference resolution changed from {Format(_wantedReferenceResolution)} to {Format(resolution)} at {SecondsSinceStart()}");
        _wantedReferenceResolution = resolution;
        foreach (var helper in _helpers.ToArray())
            helper.UpdateReferenceResolution();
    }

    /// <summary>Anchors that put a child of the canvas on <paramref name="safeArea"/> of a canvas drawn into <paramref name="canvasPixels"/>.</summary>
    public static (Vector2 Min, Vector2 Max) SafeAreaAnchors(Rect safeArea, Vector2 canvasPixels)
    {
        // A screen or safe area without size has no sensible fractions: cover the canvas.
        if (!(canvasPixels.X > 0f && canvasPixels.Y > 0f) || !(safeArea.Width > 0f && safeArea.Height > 0f))
            return (Vector2.Zero, Vector2.One);
        var min = Vector2.Clamp(safeArea.Min / canvasPixels, Vector2.Zero, Vector2.One);
        var max = Vector2.Clamp(safeArea.Max / canvasPixels, min, Vector2.One);
        return (min, max);
    }

    /// <summary>Fits the safe-area child, if any, to the screen's safe area.</summary>
    public void ApplySafeArea()
    {
        if (_safeAreaTransform is null || _canvas is null)
            return;
        var input = InputState.Of(Engine);
        var safe = input.SafeArea;
        var pixels = _canvas.PixelRect.Size;
        var (min, max) = SafeAreaAnchors(safe, pixels);
        _safeAreaTransform.SetAnchors(min, max);

        var log = new StringBuilder("ApplySafeArea:");
        log.Append("\n Screen orientation: ").Append(input.Orientation);
        log.Append("\n Safe area position: ").Append(Format(safe.Min));
        log.Append("\n Safe area size: ").Append(Format(safe.Size));
        log.Append("\n Screen width: ").Append(input.ScreenWidth).Append(", height: ").Append(input.ScreenHeight);
        log.Append("\n Canvas size: ").Append(Format(pixels));
        log.Append("\n Anchors: ").Append(Format(min)).Append(' ').Append(Format(max));
        SystemLog.Info(log.ToString());
    }

    protected override void OnCreation()
    {
        EnterScope(Engine);
        if (!_helpers.Contains(this))
            _helpers.Add(this);
        // On a full-screen element below a canvas, the helper works with that canvas.
        _canvas = FindComponent<Canvas>() ?? FindComponentInParents<Canvas>(includeInactive: true);
        _scaler = FindComponent<CanvasScaler>();
        _rectangle = FindComponent<UiRectangle>();
        UpdateReferenceResolution();
        UpdateCanvasCamera();
        _safeAreaTransform = FindSafeAreaChild();

        if (!_screenChangeVarsInitialized)
        {
            var input = InputState.Of(Engine);
            _lastOrientation = input.Orientation;
            _lastResolution = input.ScreenSize;
            _lastSafeArea = input.SafeArea;
            _screenChangeVarsInitialized = true;
        }
    }

    protected override void BeforeFirstFrame()
    {
        // Scene code may add the child after the helper.
        _safeAreaTransform ??= FindSafeAreaChild();
        ApplySafeArea();
    }

    protected override void EveryFrame()
    {
        if (_helpers.Count == 0 || !ReferenceEquals(_helpers[0], this))
            return;
        var input = InputState.Of(Engine);
        if (input.Orientation != _lastOrientation)
            OrientationChanged(input);
        if (input.SafeArea != _lastSafeArea)
            SafeAreaChanged(input.SafeArea);
        if (input.ScreenSize != _lastResolution)
            ResolutionChanged(input.ScreenSize);
    }

    protected override void WhenDestroyed() => _helpers.Remove(this);

    private static void OrientationChanged(InputState input)
    {
        SystemLog.Info($"Orientation changed from {_lastOrientation} to {input.Orientation} at {SecondsSinceStart()}");
        _lastOrientation = input.Orientation;
        _lastResolution = input.ScreenSize;
        IsLandscape = input.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        Raise(OnOrientationChange);
    }

    /// <summary>
    /// Re-fits every helper's safe-area child. The whole rectangle is compared, not only its
    /// size: a notch that moves from one side to the other keeps the size.
    /// </summary>
    private static void SafeAreaChanged(Rect safeArea)
    {
        if (safeArea == _lastSafeArea)
            return;
        SystemLog.Info($"Safe Area changed from {Format(_lastSafeArea.Size)} to {Format(safeArea.Size)} at {SecondsSinceStart()}");
        _lastSafeArea = safeArea;
        foreach (var helper in _helpers.ToArray())
            helper.ApplySafeArea();
    }

    private static void ResolutionChanged(Vector2 size)
    {
        if (size == _lastResolution)
            return;
        SystemLog.Info($"Resolution changed from {Format(_lastResolution)} to {Format(size)} at {SecondsSinceStart()}");
        _lastResolution = size;
        IsLandscape = size.X > size.Y;
        Raise(OnResolutionChange);
    }

    private void UpdateReferenceResolution()
    {
        if (_scaler is not null && _scaler.ReferenceResolution != _wantedReferenceResolution)
            _scaler.ReferenceResolution = _wantedReferenceResolution;
    }

    private void UpdateCanvasCamera()
    {
        if (_canvas is not null && _canvas.Camera is null && _wantedCanvasCamera is not null)
            _canvas.Camera = _wantedCanvasCamera;
    }

    private UiRectangle? FindSafeAreaChild()
    {
        foreach (var child in SceneObject.Children)
        {
            if (child.Name == SafeAreaChildName && child.FindComponent<UiRectangle>() is { } rectangle)
                return rectangle;
        }

        return null;
    }

    /// <summary>The shared state is the running engine's: helpers of an engine that is gone are forgotten.</summary>
    private static void EnterScope(Engine engine)
    {
        if (ReferenceEquals(_scope, engine))
            return;
        _scope = engine;
        _helpers.Clear();
        _screenChangeVarsInitialized = false;
        _lastOrientation = ScreenOrientation.Unknown;
        _lastResolution = Vector2.Zero;
        _lastSafeArea = Rect.Zero;
        _wantedReferenceResolution = DefaultReferenceResolution;
        _wantedCanvasCamera = null;
        IsLandscape = false;
        OnOrientationChange = null;
        OnResolutionChange = null;
    }

    private static void Raise(Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }

    private static string SecondsSinceStart() =>
        Engine.HasCurrent ? Engine.Current.Clock.RealTimeSinceStart.ToString(CultureInfo.InvariantCulture) : "0";

    private static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0})");
}
