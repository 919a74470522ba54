using System.Numerics;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Moving and resizing an item's box in page units, as pure functions: what a press grabs,
/// where a drag puts the box, snapping to the page and the other items, and the arrow keys.
/// </summary>
public static class BoxEditing
{
    /// <summary>The smallest side a box is resized to, in page units (2 mm on an A4 page).</summary>
    public const float MinimumSide = 0.01f;

    /// <summary>An arrow key moves the selected box by this much; with Shift ten times as far.</summary>
    public const float NudgeStep = 0.005f;

    /// <summary>The grid's spacing in page units when the grid is on: a twentieth of the page's width.</summary>
    public const float GridStep = 0.05f;

    /// <summary>
    /// What a press at <paramref name="point"/> grabs of <paramref name="box"/>: a handle within
    /// <paramref name="reach"/> of a corner or an edge's middle, else the box itself when inside it.
    /// </summary>
    public static BoxHandle HitTest(PageBox box, Vector2 point, float reach)
    {
        var best = BoxHandle.None;
        var bestDistance = reach;
        foreach (var handle in Handles)
        {
            var distance = Vector2.Distance(point, HandlePoint(box, handle));
            if (distance <= bestDistance)
            {
                best = handle;
                bestDistance = distance;
            }
        }

        return best != BoxHandle.None ? best : box.Contains(point) ? BoxHandle.Move : BoxHandle.None;
    }

    public static readonly IReadOnlyList<BoxHandle> Handles =
        [BoxHandle.TopLeft, BoxHandle.Top, BoxHandle.TopRight, BoxHandle.Right, BoxHandle.BottomRight, BoxHandle.Bottom, BoxHandle.BottomLeft, BoxHandle.Left];

    public static Vector2 HandlePoint(PageBox box, BoxHandle handle) => handle switch
    {
        BoxHandle.TopLeft => new(box.X, box.Y),
        BoxHandle.Top => new(box.X + box.Width / 2, box.Y),
        BoxHandle.TopRight => new(box.Right, box.Y),
        BoxHandle.Right => new(box.Right, box.Y + box.Height / 2),
        BoxHandle.BottomRight => new(box.Right, box.Bottom),
        BoxHandle.Bottom => new(box.X + box.Width / 2, box.Bottom),
        BoxHandle.BottomLeft => new(box.X, box.Bottom),
        BoxHandle.Left => new(box.X, box.Y + box.Height / 2),
        _ => box.Centre,
    };

    /// <summary>
    /// The box after dragging <paramref name="handle"/> of <paramref name="start"/> by
    /// <paramref name="delta"/> page units. Resizing holds the opposite side or corner still;
    /// with <paramref name="keepProportions"/> the box keeps its shape (an edge handle then grows
    /// the other side about its middle). Then the moving edges snap to <paramref name="snap"/>.
    /// </summary>
    public static PageBox Drag(PageBox start, BoxHandle handle, Vector2 delta, bool keepProportions, SnapLines? snap = null)
    {
        if (handle == BoxHandle.Move)
        {
            var moved = start.Offset(delta);
            return snap is null ? moved : moved.Offset(snap.MoveCorrection(moved));
        }

        if (handle == BoxHandle.None)
            return start;

        var (movesLeft, movesTop, movesRight, movesBottom) = Sides(handle);
        var left = start.X + (movesLeft ? delta.X : 0);
        var top = start.Y + (movesTop ? delta.Y : 0);
        var right = start.Right + (movesRight ? delta.X : 0);
        var bottom = start.Bottom + (movesBottom ? delta.Y : 0);
        if (snap is not null)
        {
            if (movesLeft) left = snap.SnapX(left);
            if (movesRight) right = snap.SnapX(right);
            if (movesTop) top = snap.SnapY(top);
            if (movesBottom) bottom = snap.SnapY(bottom);
        }

        // The side held still stays where it is; a side dragged past it stops at the minimum size.
        var width = MathF.Max(MinimumSide, movesLeft ? start.Right - left : right - start.X);
        var height = MathF.Max(MinimumSide, movesTop ? start.Bottom - top : bottom - start.Y);
        if (!movesLeft && !movesRight)
            width = start.Width;
        if (!movesTop && !movesBottom)
            height = start.Height;

        if (keepProportions && start.Width > 0 && start.Height > 0)
        {
            var ratio = start.Height / start.Width;
            var horizontal = movesLeft || movesRight;
            var vertical = movesTop || movesBottom;
            // A corner follows whichever side changed more, growing or shrinking; an edge sets the size.
            if (horizontal && (!vertical || MathF.Abs(width / start.Width - 1) >= MathF.Abs(height / start.Height - 1)))
                height = width * ratio;
            else
                width = height / ratio;
            if (width < MinimumSide || height < MinimumSide)
            {
                var grow = MathF.Max(MinimumSide / width, MinimumSide / height);
                width *= grow;
                height *= grow;
            }
        }

        var x = movesLeft ? start.Right - width : movesRight ? start.X : start.X + (start.Width - width) / 2;
        var y = movesTop ? start.Bottom - height : movesBottom ? start.Y : start.Y + (start.Height - height) / 2;
        return new PageBox(x, y, width, height);
    }

    /// <summary>An arrow key's move: <paramref name="direction"/> is (±1, 0) or (0, ±1).</summary>
    public static PageBox Nudge(PageBox box, Vector2 direction, bool far) => box.Offset(direction * (far ? NudgeStep * 10 : NudgeStep));

    private static (bool Left, bool Top, bool Right, bool Bottom) Sides(BoxHandle handle) => handle switch
    {
        BoxHandle.TopLeft => (true, true, false, false),
        BoxHandle.Top => (false, true, false, false),
        BoxHandle.TopRight => (false, true, true, false),
        BoxHandle.Right => (false, false, true, false),
        BoxHandle.BottomRight => (false, false, true, true),
        BoxHandle.Bottom => (false, false, false, true),
        BoxHandle.BottomLeft => (true, false, false, true),
        BoxHandle.Left => (true, false, false, false),
        _ => (false, false, false, false),
    };
}
