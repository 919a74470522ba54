using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>Walks one canvas top-down and hands its graphics to the draw list, in draw order.</summary>
internal sealed class CanvasDrawer
{
    private readonly QuadBuilder _builder = new();
    private Camera? _camera;
    private Canvas? _root;

    public void Draw(Canvas canvas, RenderPass pass, Camera? camera)
    {
        var root = canvas.SceneObject;
        if (!canvas.IsActiveAndEnabled || root.IsGoingAway)
            return;
        _camera = camera;
        _root = canvas;
        _builder.BeginPass(pass, camera);
        DrawNode(root, UiNodeState.ForRoot(root));
        _builder.EndPass();
        _camera = null;
        _root = null;
    }

    private void DrawNode(SceneObject node, UiNodeState state)
    {
        if (!UiNodeParts.TryRead(node, _root, out var rectangle, out var group, out var mask) || rectangle is null)
            return;
        state.Apply(group);
        var rect = rectangle.ComputeRect(state.ParentRect.Size);
        var components = node.Components;

        // Under a fully faded group nothing shows (the quad builder drops quads without alpha), so its
        // graphics are not populated: hidden text is not laid out every frame. The children are still
        // visited: one whose own group ignores its parents' may show.
        for (var i = 0; state.Alpha > 0f && i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.IsActiveAndEnabled)
                continue;
            if (mask is { ShowMaskGraphic: false })
                continue;
            _builder.BeginGraphic(graphic, state);
            try
            {
                graphic.PopulateQuads(_builder, rect, graphic.Color * graphic.StateTint);
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }

        if (mask is not null)
        {
            var bounds = TargetBounds(state.LocalToWorld, rect);
            state.Clip = state.HasClip ? state.Clip.Intersect(bounds) : bounds;
            state.HasClip = true;
            // The box on the target is only exact while the mask is seen straight; quads in its own plane are also cut to the mask itself.
            if (Matrix4x4.Invert(state.LocalToWorld, out var worldToMask))
            {
                state.HasPlaneClip = true;
                state.PlaneClip = rect;
                state.WorldToPlaneClip = worldToMask;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsGoingAway)
                DrawNode(child, state.ForChild(child.Transform, rect));
        }
    }

    /// <summary>The bounding box of a local rectangle in pixels of the pass's target.</summary>
    private Rect TargetBounds(in Matrix4x4 localToWorld, Rect rect)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // All four corners are needed: a square from (-1,-1) to (1,1) turned by 45 degrees has
        // those two at x = 0, which alone would give a box of no width.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = rect.Min;
        corners[1] = new Vector2(rect.XMin, rect.YMax);
        corners[2] = rect.Max;
        corners[3] = new Vector2(rect.XMax, rect.YMin);
        for (var i = 0; i < 4; i++)
        {
            var world = UiGeometry.Corner(localToWorld, corners[i].X, corners[i].Y);
            // Without a camera, world x and y already are target pixels.
            var point = _camera is null ? new Vector2(world.X, world.Y) : Flat(_camera.WorldToScreenPoint(world));
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }

        return Rect.FromMinMax(min, max);
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Y);
}
