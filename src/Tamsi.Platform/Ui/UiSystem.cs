using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// The engine's UI: the canvases, the layout pass (frame step 7), the event system (step 2,
/// after input) and the canvases' part of the draw list (step 8). Made on first use by any
/// canvas, or by <see cref="Of"/>; it brings the engine's <see cref="InputState"/> and
/// <see cref="RenderSystem"/> along.
/// <para>
/// The layout pass fits every root screen canvas to the screen, then walks each canvas
/// top-down: the <see cref="ILayoutController"/> components of an element run, then, when its
/// rectangle's size differs from the last pass, every live component on it hears
/// "when its rectangle changes size", then its children follow. <see cref="LayoutCompleted"/>
/// is raised at the end (the after-layout pass).
/// </para>
/// <para>
/// The frame's pass lays out only the canvases in which something changed since their last
/// layout: a rectangle's setting, a text, a layout controller's setting (each marks its
/// canvas), or the scene's shape (<see cref="Engine.Engine.HierarchyVersion"/>, which sends
/// every canvas through). A canvas nothing touched keeps its sizes, so laying it out again
/// would only repeat them. A forced update lays out every canvas.
/// </para>
/// </summary>
public sealed class UiSystem : ICanvasPass
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly CanvasDrawer _drawer = new();
    private readonly UiRaycaster _raycaster = new();
    private readonly Engine.Engine _engine;
    private long _laidOutHierarchyVersion = -1;
    private int _layoutDepth;

    private UiSystem(Engine.Engine engine, InputState input)
    {
        _engine = engine;
        EventSystem = new EventSystem(this, input);
    }

    public EventSystem EventSystem { get; }

    /// <summary>Every canvas made so far that is not destroyed, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Lay out every canvas in every frame's pass, changed or not (to compare the two ways, or to rule the tracking out).</summary>
    public bool LaysOutEveryCanvas { get; set; }

    /// <summary>How many canvases the latest layout pass laid out.</summary>
    public int CanvasesLaidOut { get; private set; }

    /// <summary>Raised after every layout pass and forced layout update (the after-layout pass).</summary>
    public event Action? LayoutCompleted;

    public static UiSystem Of(Engine.Engine engine)
    {
        if (engine.Services.TryGet<UiSystem>() is { } existing)
            return existing;
        var input = InputState.Of(engine);
        var created = new UiSystem(engine, input);
        engine.Services.Set(created);
        engine.AddEventSource(created.EventSystem);
        engine.AddLayoutPass(created.RunFrameLayoutPass);
        RenderSystem.Of(engine).AddCanvasPass(created);
        return created;
    }

    /// <summary>Lays out every canvas now, size-change callbacks included, as the frame's layout pass does.</summary>
    public void ForceUpdateCanvases() => RunLayoutPass(everyCanvas: true);

    /// <summary>
    /// The front-most graphic under a screen point (pixels, origin bottom-left): screen
    /// canvases first, higher sorting order first; then canvases in the world, the nearest
    /// along the camera's ray first. Fade groups that do not block input let the point
    /// through; masks cut off what lies outside them. None when nothing is hit.
    /// </summary>
    public UiRaycastHit? Raycast(Vector2 screenPoint)
    {
        OrderCanvases(CanvasRenderMode.ScreenOverlay);
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            if (_raycaster.Raycast(_ordered[i], null, screenPoint, out var hit))
                return hit;
        }

        OrderCanvases(CanvasRenderMode.WorldSpace);
        UiRaycastHit? nearest = null;
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var canvas = _ordered[i];
            if (canvas.ViewingCamera is not { } camera || !camera.IsActiveAndEnabled || camera.TargetTexture is not null)
                continue;
            if (_raycaster.Raycast(canvas, camera, screenPoint, out var hit) && (nearest is null || hit.Distance < nearest.Value.Distance))
                nearest = hit;
        }

        return nearest;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Adds the quads of the world canvases seen through <paramref name="camera"/>.</summary>
    void ICanvasPass.AddToCameraPass(Camera camera, RenderPass pass, bool isScreenCamera)
    {
        OrderCanvases(CanvasRenderMode.WorldSpace);
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            var viewer = canvas.Camera;
            if (viewer == camera || (viewer is null && isScreenCamera))
                _drawer.Draw(canvas, pass, camera);
        }
    }

    void ICanvasPass.AddToOverlayPass(RenderPass pass)
    {
        OrderCanvases(CanvasRenderMode.ScreenOverlay);
        for (var i = 0; i < _ordered.Count; i++)
            _drawer.Draw(_ordered[i], pass, null);
    }

    private void RunFrameLayoutPass() => RunLayoutPass(everyCanvas: LaysOutEveryCanvas);

    private void RunLayoutPass(bool everyCanvas)
    {
        // Read before laying out: changes the layout's own callbacks make count for the next pass.
        var hierarchyVersion = _engine.HierarchyVersion;
        everyCanvas |= hierarchyVersion != _laidOutHierarchyVersion;
        _laidOutHierarchyVersion = hierarchyVersion;
        var laidOut = 0;
        _layoutDepth++;
        try
        {
            // By index over the count at the start: callbacks may make canvases, laid out next pass.
            var count = _canvases.Count;
            for (var i = 0; i < count && i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                var root = canvas.SceneObject;
                if (root.IsGoingAway || !root.ActiveInHierarchy || !canvas.IsRootCanvas)
                    continue;
                // Fitting to the screen marks the canvas when the screen or its scale changed.
                canvas.UpdateRootRectangle();
                if (!everyCanvas && !canvas.NeedsLayout)
                    continue;
                canvas.TakeLayout();
                laidOut++;
                var parentRect = root.Parent?.FindComponent<UiRectangle>()?.Rect ?? Rect.Zero;
                LayoutNode(root, parentRect);
            }
        }
        finally
        {
            _layoutDepth--;
        }

        CanvasesLaidOut = laidOut;

        // A forced update from inside a listener lays out again but does not call the listeners again.
        if (_layoutDepth == 0)
            RaiseLayoutCompleted();
    }

    private void RaiseLayoutCompleted()
    {
        _layoutDepth++;
        try
        {
            LayoutCompleted?.Invoke();
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
        finally
        {
            _layoutDepth--;
        }
    }

    private static void LayoutNode(SceneObject node, Rect parentRect)
    {
        if (node.FindComponent<UiRectangle>() is not { } rectangle)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller && components[i].IsActiveAndEnabled)
            {
                try
                {
                    controller.ApplyLayout();
                }
                catch (Exception e)
                {
                    SystemLog.Exception(e);
                }
            }
        }

        if (rectangle.TakeSizeChange(rectangle.ComputeRect(parentRect.Size).Size))
        {
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.IsLive || component.IsRemoved)
                    continue;
                try
                {
                    component.WhenRectangleSizeChanged();
                }
                catch (Exception e)
                {
                    SystemLog.Exception(e);
                }
            }
        }

        var rect = rectangle.ComputeRect(parentRect.Size);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsGoingAway)
                LayoutNode(child, rect);
        }
    }

    /// <summary>Root canvases of one kind in draw order: ascending sorting order, creation order among equals.</summary>
    private void OrderCanvases(CanvasRenderMode mode)
    {
        _ordered.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.RenderMode != mode || canvas.SceneObject.IsGoingAway || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
                continue;
            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortingOrder > canvas.SortingOrder)
                at--;
            _ordered.Insert(at, canvas);
        }
    }
}
