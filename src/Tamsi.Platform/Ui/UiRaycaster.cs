/*
 * Turns a screen point into one ray and walks a canvas's objects depth-first until a graphic
 * accepts it. Raycast puts the ray and canvas in fields that the recursive Visit reads, so an
 * instance handles one call at a time. Inherited state is passed by value, so a fade group on one
 * branch cannot affect its siblings.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>Finds the front-most hit graphic of one canvas: children before parents, later siblings first.</summary>
internal sealed class UiRaycaster
{
    private Ray _ray;
    private bool _needsFront;
    private Canvas? _root;

    public bool Raycast(Canvas canvas, Camera? camera, Vector2 screenPoint, out UiRaycastHit hit)
    {
        hit = default;
        var root = canvas.SceneObject;
        if (!canvas.IsActiveAndEnabled || root.IsGoingAway)
            return false;
        _ray = UiGeometry.ScreenRay(screenPoint, camera);
        _needsFront = camera is not null;
        _root = canvas;
        var found = Visit(root, UiNodeState.ForRoot(root), out hit);
        _root = null;
        return found;
    }

    private bool Visit(SceneObject node, UiNodeState state, out UiRaycastHit hit)
    {
        hit = default;
        // An object without a rectangle ends its branch: its children are not tested either.
        if (!UiNodeParts.TryRead(node, _root, out var rectangle, out var group, out var mask) || rectangle is null)
            return false;
        state.Apply(group);
        // Anchors 0 to 1 with a size delta of -20 in a parent 200 wide give a width of 180.
        var rect = rectangle.ComputeRect(state.ParentRect.Size);
        var components = node.Components;

        // A point outside a mask hits nothing below it, the mask's own graphic included.
        if (mask is not null && (!UiGeometry.RayToLocal(state.LocalToWorld, _ray, _needsFront, out var inMask, out _) || !rect.Contains(inMask)))
            return false;

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsGoingAway && Visit(child, state.ForChild(child.Transform, rect), out hit))
                return true;
        }

        // Tested only after the children, because a child's fade group that ignores its parents
        // can turn BlocksInput back on.
        if (!state.BlocksInput)
            return false;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic { RaycastTarget: true } graphic || !graphic.IsActiveAndEnabled)
                continue;
            if (UiGeometry.RayToLocal(state.LocalToWorld, _ray, _needsFront, out var local, out var distance) && graphic.IsRaycastHit(local, rect))
            {
                hit = new UiRaycastHit(graphic, _root!, local, distance, state.Interactable);
                return true;
            }
        }

        return false;
    }
}
