using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// The root of a UI tree. A root canvas drawn over the screen (<see cref="CanvasRenderMode.ScreenOverlay"/>)
/// sizes its own rectangle to the screen in canvas units (screen pixels / scale factor of the
/// <see cref="CanvasScaler"/> on the same object), centres it on the screen and scales it, so
/// that world coordinates below it are screen pixels (origin bottom-left). A canvas lying in
/// the world keeps the rectangle and pose its scene gives it and is seen through
/// <see cref="Camera"/>. A canvas below another canvas is part of that canvas; switching it
/// off hides its part. A disabled canvas is neither drawn nor hit; its layout still runs.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenOverlay;
    private UiRectangle? _rectangle;
    private SavedLayout? _beforeFitting;

    /// <summary>
    /// Switching a canvas that was fitted to the screen into the world gives its object back
    /// the pose and rectangle it had before the fitting.
    /// </summary>
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value)
                return;
            _renderMode = value;
            MarkLayoutDirty();
            if (value == CanvasRenderMode.WorldSpace && _beforeFitting is { } saved)
            {
                _beforeFitting = null;
                saved.Restore(Transform, Rectangle);
            }

            UpdateRootRectangle();
        }
    }

    /// <summary>Something in the canvas's tree changed since its last layout (true until the first).</summary>
    internal bool NeedsLayout { get; private set; } = true;

    /// <summary>The camera that views a canvas lying in the world; none: the screen camera of the scene.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Root canvases of the same kind draw in ascending order; higher ones lie in front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit; 1 for canvases lying in the world.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own UI rectangle (added with the canvas).</summary>
    public UiRectangle Rectangle => _rectangle is { IsRemoved: false } ? _rectangle : _rectangle = UiRectangle.Of(SceneObject);

    /// <summary>No other canvas among the parents.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.FindComponentInParents<Canvas>(includeInactive: true) is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var node = SceneObject.Parent; node is not null; node = node.Parent)
            {
                if (node.FindComponent<Canvas>() is { } canvas)
                    root = canvas;
            }

            return root;
        }
    }

    /// <summary>The camera the canvas is seen through: none for a screen overlay.</summary>
    public Camera? ViewingCamera
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == CanvasRenderMode.ScreenOverlay)
                return null;
            return root.Camera ?? RenderSystem.Of(Engine).ScreenCamera;
        }
    }

    /// <summary>The pixel rectangle the canvas is drawn into (origin bottom-left): the screen, or its camera's target.</summary>
    public Rect PixelRect
    {
        get
        {
            if (ViewingCamera is { } camera)
                return new Rect(0, 0, camera.PixelWidth, camera.PixelHeight);
            var input = InputState.Of(Engine);
            return new Rect(0, 0, input.ScreenWidth, input.ScreenHeight);
        }
    }

    /// <summary>Lays out every canvas now, as the layout pass of the frame would (see <see cref="UiSystem.ForceUpdateCanvases"/>).</summary>
    public static void ForceUpdateCanvases(Engine.Engine engine) => UiSystem.Of(engine).ForceUpdateCanvases();

    protected internal override void OnCreation()
    {
        UiSystem.Of(Engine).Register(this);
        UpdateRootRectangle();
    }

    internal void MarkLayoutDirty() => NeedsLayout = true;

    internal void TakeLayout() => NeedsLayout = false;

    protected internal override void WhenDestroyed() => UiSystem.Of(Engine).Unregister(this);

    /// <summary>Fits a root screen-overlay canvas to the screen; other canvases are left alone.</summary>
    internal void UpdateRootRectangle()
    {
        if (SceneObject is null || !IsCreated || _renderMode != CanvasRenderMode.ScreenOverlay || !IsRootCanvas)
        {
            if (SceneObject is not null && _renderMode == CanvasRenderMode.WorldSpace)
                ScaleFactor = 1f;
            return;
        }

        _beforeFitting ??= SavedLayout.Capture(Transform, Rectangle);
        var screen = InputState.Of(Engine).ScreenSize;
        var scale = SceneObject.FindComponent<CanvasScaler>()?.ComputeScaleFactor(screen) ?? 1f;
        if (!(scale > 0f) || !float.IsFinite(scale))
            scale = 1f;
        ScaleFactor = scale;

        var rectangle = Rectangle;
        rectangle.SetAnchors(Vector2.Zero, Vector2.Zero);
        rectangle.Pivot = new Vector2(0.5f, 0.5f);
        rectangle.SizeDelta = screen / scale;

        var transform = Transform;
        var centre = new Vector3(screen * 0.5f, 0f);
        if (transform.WorldRotation != Quaternion.Identity)
            transform.WorldRotation = Quaternion.Identity;
        if (transform.WorldPosition != centre)
            transform.WorldPosition = centre;
        var scaleVector = new Vector3(scale, scale, scale);
        if (transform.LocalScale != scaleVector)
            transform.LocalScale = scaleVector;
    }

    private readonly record struct SavedLayout(Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta)
    {
        public static SavedLayout Capture(Transform transform, UiRectangle rectangle) => new(
            transform.LocalPosition, transform.LocalRotation, transform.LocalScale,
            rectangle.AnchorMin, rectangle.AnchorMax, rectangle.Pivot, rectangle.SizeDelta);

        public void Restore(Transform transform, UiRectangle rectangle)
        {
            rectangle.SetAnchors(AnchorMin, AnchorMax);
            rectangle.Pivot = Pivot;
            rectangle.SizeDelta = SizeDelta;
            transform.LocalPosition = Position;
            transform.LocalRotation = Rotation;
            transform.LocalScale = Scale;
        }
    }
}
