using System.Numerics;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// The mouse on a view of the page (the phone's or the panel's flat one): a press selects the
/// topmost item under it and grabs the item or one of its handles, moving drags it in page units
/// through that view, snapping within a few pixels, and letting go ends the step.
/// </summary>
public sealed class EditorPointer
{
    /// <summary>How near, in view pixels, a handle catches a press.</summary>
    public const float HandlePixels = 9f;

    /// <summary>How near, in view pixels, an edge snaps to a line.</summary>
    public const float SnapPixels = 8f;

    private PageProjection? _view;
    private Vector2 _pressedAt;

    public bool Dragging => _view is not null;

    /// <summary>A press at <paramref name="at"/> (view pixels) on <paramref name="view"/>: selects what lies there, or nothing.</summary>
    public void Press(PageEditor editor, PageProjection view, Vector2 at)
    {
        Release(editor);
        var point = view.ToPage(at);
        var (index, handle) = editor.HitTest(point, HandlePixels * view.PageUnitsPerPixel(point));
        editor.Select(index);
        if (index < 0)
            return;
        _view = view;
        _pressedAt = at;
        editor.BeginDrag(handle);
    }

    /// <summary>The pointer is at <paramref name="at"/>; <paramref name="snap"/> false drags freely.</summary>
    public void Move(PageEditor editor, Vector2 at, bool snap)
    {
        if (_view is not { } view)
            return;
        var tolerance = snap ? SnapPixels * view.PageUnitsPerPixel(view.ToPage(at)) : 0f;
        editor.DragTo(view.PageDelta(_pressedAt, at), tolerance);
    }

    public void Release(PageEditor editor)
    {
        if (_view is null)
            return;
        _view = null;
        editor.EndDrag();
    }
}
