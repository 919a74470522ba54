using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// The layout rectangle of a UI element. Its minimum and maximum anchors are fractions of the
/// parent's rectangle; the pivot is a fraction of itself; <see cref="AnchoredPosition"/> is
/// where the pivot sits relative to the anchors' reference point; <see cref="SizeDelta"/> is
/// what the rectangle adds to the distance between its anchors.
/// <para>
/// The rectangle's local coordinates are relative to its pivot, in its own unscaled units:
/// <see cref="Rect"/> spans (−pivot × size) to ((1 − pivot) × size). Position, rotation and
/// scale relative to the parent live on the scene object's <see cref="Transform"/>: the
/// anchored position is the local position's x and y seen from the anchor reference point,
/// so writing either one moves the element. When a parent changes size the children keep
/// their anchored positions (their local positions follow at once).
/// </para>
/// A rectangle whose parent has no UI rectangle measures its anchors against an empty
/// rectangle at the parent's origin, which is how a canvas's own rectangle stands.
/// </summary>
public sealed class UiRectangle : Component
{
    private static readonly Vector2 s_half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = s_half;
    private Vector2 _anchorMax = s_half;
    private Vector2 _pivot = s_half;
    private Vector2 _sizeDelta = new(100f, 100f);
    private SceneObject? _cachedParentObject;
    private UiRectangle? _cachedParentRectangle;
    private Vector2 _reportedSize;
    private bool _hasReportedSize;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(value, _anchorMax, _pivot, _sizeDelta);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(_anchorMin, value, _pivot, _sizeDelta);
    }

    /// <summary>Changing the pivot keeps the anchored position, so the rectangle moves around it.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => LocalXy - AnchorReference(ParentRect);
        set
        {
            var xy = AnchorReference(ParentRect) + value;
            var local = Transform.LocalPosition;
            if (local.X != xy.X || local.Y != xy.Y)
                Transform.LocalPosition = new Vector3(xy, local.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            var anchored = AnchoredPosition + offset * (Vector2.One - _pivot);
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition + offset * _pivot;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = anchored;
        }
    }

    /// <summary>The rectangle in its own local coordinates (relative to the pivot).</summary>
    public Rect Rect => ComputeRect(ParentRect.Size);

    public Vector2 Size => Rect.Size;

    /// <summary>The UI rectangle of the parent scene object, if it has one.</summary>
    public UiRectangle? Parent
    {
        get
        {
            var parent = SceneObject.Parent;
            // A parent without a rectangle is asked again: it may get one later.
            if (parent != _cachedParentObject || _cachedParentRectangle is null or { IsRemoved: true })
            {
                _cachedParentObject = parent;
                _cachedParentRectangle = parent?.FindComponent<UiRectangle>();
            }

            return _cachedParentRectangle;
        }
    }

    /// <summary>The parent's rectangle in the parent's local coordinates; empty when there is none.</summary>
    public Rect ParentRect => Parent?.Rect ?? Rect.Zero;

    /// <summary>The nearest canvas on this object or its parents.</summary>
    public Canvas? Canvas => SceneObject.FindComponentInParents<Canvas>(includeInactive: true);

    /// <summary>The outermost canvas among this object and its parents; it decides how the element is seen.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? root = null;
            for (var node = SceneObject; node is not null; node = node.Parent)
            {
                if (node.FindComponent<Canvas>() is { } canvas)
                    root = canvas;
            }

            return root;
        }
    }

    private Vector2 LocalXy
    {
        get
        {
            var local = Transform.LocalPosition;
            return new Vector2(local.X, local.Y);
        }
    }

    /// <summary>The UI rectangle on <paramref name="target"/>, added when it has none.</summary>
    public static UiRectangle Of(SceneObject target) => target.FindComponent<UiRectangle>() ?? target.AddComponent<UiRectangle>();

    /// <summary>Makes a child scene object with a UI rectangle.</summary>
    public UiRectangle CreateChild(string name) => SceneObject.CreateChild(name).AddComponent<UiRectangle>();

    /// <summary>Sets the size along one axis, keeping the anchors (changes the size delta).</summary>
    public void SetSizeWithCurrentAnchors(UiAxis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var delta = _sizeDelta;
        if (axis == UiAxis.Horizontal)
            delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else
            delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Sets both anchors in one step, keeping the anchored position.</summary>
    public void SetAnchors(Vector2 anchorMin, Vector2 anchorMax)
    {
        ChangeLayout(anchorMin, anchorMax, _pivot, _sizeDelta);
    }

    /// <summary>Writes the four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("room for four corners is needed", nameof(corners));
        var rect = Rect;
        var toWorld = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0f), toWorld);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0f), toWorld);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), toWorld);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0f), toWorld);
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left) into this rectangle's local
    /// coordinates, seen the way its root canvas is seen: straight for a canvas drawn over the
    /// screen, through the canvas's camera for a canvas lying in the world. False when the
    /// point's ray misses the rectangle's plane.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocal(screenPoint, RootCanvas?.ViewingCamera, out localPoint);

    /// <summary>As <see cref="ScreenPointToLocal(Vector2, out Vector2)"/>; a null camera means no camera (screen points are world points).</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        UiGeometry.ScreenPointToLocal(Transform.LocalToWorld, screenPoint, camera, out localPoint, out _);

    /// <summary>The screen point (pixels, origin bottom-left) where a local point of this rectangle is seen.</summary>
    public Vector2 LocalToScreenPoint(Vector2 localPoint) => LocalToScreenPoint(localPoint, RootCanvas?.ViewingCamera);

    public Vector2 LocalToScreenPoint(Vector2 localPoint, Camera? camera)
    {
        var world = Transform.TransformPoint(new Vector3(localPoint, 0f));
        if (camera is null)
            return new Vector2(world.X, world.Y);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Tells the frame's layout pass that something this element's layout depends on has
    /// changed (a setting of a layout controller, a text's size), so its canvas is laid out
    /// again. Rectangle settings and changes to the scene's shape say so by themselves.
    /// </summary>
    public void MarkLayoutChanged() => MarkLayoutChanged(SceneObject);

    /// <summary>Marks the outermost canvas above <paramref name="node"/> (itself included) for layout.</summary>
    internal static void MarkLayoutChanged(SceneObject? node)
    {
        Canvas? root = null;
        for (; node is not null; node = node.Parent)
        {
            if (node.FindComponent<Canvas>() is { } canvas)
                root = canvas;
        }

        root?.MarkLayoutDirty();
    }

    /// <summary>The rectangle in local coordinates for a parent of the given size.</summary>
    internal Rect ComputeRect(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Called by the layout pass with the size the rectangle has now; true when it changed since the last pass.</summary>
    internal bool TakeSizeChange(Vector2 size)
    {
        var changed = _hasReportedSize && size != _reportedSize;
        _reportedSize = size;
        _hasReportedSize = true;
        return changed;
    }

    /// <summary>The parent's rectangle changed: keep the anchored position and pass the change on.</summary>
    internal void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var oldReference = AnchorReference(oldParent);
        var newReference = AnchorReference(newParent);
        if (oldReference != newReference)
        {
            var local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(LocalXy + (newReference - oldReference), local.Z);
        }

        var oldRect = ComputeRect(oldParent.Size);
        var newRect = ComputeRect(newParent.Size);
        if (oldRect != newRect)
        {
            // A canvas below a rectangle that lies outside every canvas is told here.
            if (SceneObject.Parent?.FindComponentInParents<Canvas>(includeInactive: true) is null)
                MarkLayoutChanged(SceneObject);
            ChildrenParentRectChanged(oldRect, newRect);
        }
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parentRect.Min + parentRect.Size * anchor;
    }

    private void ChangeLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta)
            return;
        var parentRect = ParentRect;
        var anchored = LocalXy - AnchorReference(parentRect);
        var oldRect = ComputeRect(parentRect.Size);

        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;

        AnchoredPosition = anchored;
        MarkLayoutChanged(SceneObject);
        var newRect = ComputeRect(parentRect.Size);
        if (oldRect != newRect)
            ChildrenParentRectChanged(oldRect, newRect);
    }

    private void ChildrenParentRectChanged(Rect oldRect, Rect newRect)
    {
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].FindComponent<UiRectangle>()?.ParentRectChanged(oldRect, newRect);
    }
}
