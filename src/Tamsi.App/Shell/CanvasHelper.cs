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
/// The shared state belongs to the helper's engine (<see cref="CanvasHelperState"/>).
/// </summary>
public sealed class CanvasHelper : Component
{
    public const string SafeAreaChildName = "SafeArea";

    /// <summary>The reference resolution every helper gives its canvas scaler until told otherwise.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(2048f, 2048f);

    private Canvas? _canvas;
    private CanvasScaler? _scaler;
    private UiRectangle? _rectangle;
    private UiRectangle? _safeAreaTransform;

    /// <summary>Raised after the orientation changed (seen by the polling helper); the listeners are the current engine's.</summary>
    public static event Action? OnOrientationChange
    {
        add => CanvasHelperState.Current.OnOrientationChange += value;
        remove => CanvasHelperState.Current.OnOrientationChange -= value;
    }

    /// <summary>Raised after the screen's resolution changed (seen by the polling helper); the listeners are the current engine's.</summary>
    public static event Action? OnResolutionChange
    {
        add => CanvasHelperState.Current.OnResolutionChange += value;
        remove => CanvasHelperState.Current.OnResolutionChange -= value;
    }

    /// <summary>The last orientation or resolution seen was landscape.</summary>
    public static bool IsLandscape => CanvasHelperState.Current.IsLandscape;

    /// <summary>The current engine's live helpers in creation order; the first polls the screen.</summary>
    public static IReadOnlyList<CanvasHelper> Helpers => CanvasHelperState.Current.Helpers;

    /// <summary>The child this helper fits to the safe area, if its canvas has one.</summary>
    public UiRectangle? SafeAreaTransform => _safeAreaTransform;

    public static Vector2 GetReferenceResolution() => CanvasHelperState.Current.WantedReferenceResolution;

    /// <summary>The first helper's canvas size in canvas units.</summary>
    public static Vector2 CanvasSize() =>
        Helpers.Count == 0 || Helpers[0]._rectangle is not { } rectangle ? Vector2.Zero : rectangle.Size;

    /// <summary>The size of the first safe-area child among the helpers; <see cref="CanvasSize"/> when none has one.</summary>
    public static Vector2 SafeAreaSize()
    {
        foreach (var helper in Helpers)
        {
            if (helper._safeAreaTransform is { } safe)
                return safe.Size;
        }

        return CanvasSize();
    }

    public static void SetAllCanvasCamera(Camera? camera)
    {
        var state = CanvasHelperState.Current;
        if (ReferenceEquals(camera, state.WantedCanvasCamera))
            return;
        state.WantedCanvasCamera = camera;
        foreach (var helper in state.Helpers.ToArray())
            helper.UpdateCanvasCamera();
    }

    public static void SetAllReferenceResolutions(Vector2 resolution)
    {
        var state = CanvasHelperState.Current;
        if (resolution == state.WantedReferenceResolution)
            return;
        SystemLog.Info($"Reference resolution changed from {Format(state.WantedReferenceResolution)} to {Format(resolution)} at {SecondsSinceStart()}");
        state.WantedReferenceResolution = resolution;
        foreach (var helper in state.Helpers.ToArray())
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

    private CanvasHelperState State => CanvasHelperState.Of(Engine);

    protected override void OnCreation()
    {
        var state = State;
        if (!state.Helpers.Contains(this))
            state.Helpers.Add(this);
        // On a full-screen element below a canvas, the helper works with that canvas.
        _canvas = FindComponent<Canvas>() ?? FindComponentInParents<Canvas>(includeInactive: true);
        _scaler = FindComponent<CanvasScaler>();
        _rectangle = FindComponent<UiRectangle>();
        UpdateReferenceResolution();
        UpdateCanvasCamera();
        _safeAreaTransform = FindSafeAreaChild();

        if (!state.ScreenChangeVarsInitialized)
        {
            var input = InputState.Of(Engine);
            state.LastOrientation = input.Orientation;
            state.LastResolution = input.ScreenSize;
            state.LastSafeArea = input.SafeArea;
            state.ScreenChangeVarsInitialized = true;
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
        var state = State;
        if (state.Helpers.Count == 0 || !ReferenceEquals(state.Helpers[0], this))
            return;
        var input = InputState.Of(Engine);
        if (input.Orientation != state.LastOrientation)
            OrientationChanged(state, input);
        if (input.SafeArea != state.LastSafeArea)
            SafeAreaChanged(state, input.SafeArea);
        if (input.ScreenSize != state.LastResolution)
            ResolutionChanged(state, input.ScreenSize);
    }

    protected override void WhenDestroyed() => State.Helpers.Remove(this);

    private static void OrientationChanged(CanvasHelperState state, InputState input)
    {
        SystemLog.Info($"Orientation changed from {state.LastOrientation} to {input.Orientation} at {SecondsSinceStart()}");
        state.LastOrientation = input.Orientation;
        state.LastResolution = input.ScreenSize;
        state.IsLandscape = input.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        Raise(state.OnOrientationChange);
    }

    /// <summary>
    /// Re-fits every helper's safe-area child. The whole rectangle is compared, not only its
    /// size: a notch that moves from one side to the other keeps the size.
    /// </summary>
    private static void SafeAreaChanged(CanvasHelperState state, Rect safeArea)
    {
        if (safeArea == state.LastSafeArea)
            return;
        SystemLog.Info($"Safe Area changed from {Format(state.LastSafeArea.Size)} to {Format(safeArea.Size)} at {SecondsSinceStart()}");
        state.LastSafeArea = safeArea;
        foreach (var helper in state.Helpers.ToArray())
            helper.ApplySafeArea();
    }

    private static void ResolutionChanged(CanvasHelperState state, Vector2 size)
    {
        if (size == state.LastResolution)
            return;
        SystemLog.Info($"Resolution changed from {Format(state.LastResolution)} to {Format(size)} at {SecondsSinceStart()}");
        state.LastResolution = size;
        state.IsLandscape = size.X > size.Y;
        Raise(state.OnResolutionChange);
    }

    private void UpdateReferenceResolution()
    {
        var wanted = State.WantedReferenceResolution;
        if (_scaler is not null && _scaler.ReferenceResolution != wanted)
            _scaler.ReferenceResolution = wanted;
    }

    private void UpdateCanvasCamera()
    {
        if (_canvas is not null && _canvas.Camera is null && State.WantedCanvasCamera is { } camera)
            _canvas.Camera = camera;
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
        Engine.TryGetCurrent() is { } engine ? engine.Clock.RealTimeSinceStart.ToString(CultureInfo.InvariantCulture) : "0";

    private static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0})");
}
