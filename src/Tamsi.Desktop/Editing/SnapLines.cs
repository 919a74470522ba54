using System.Numerics;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// The lines a dragged box snaps to: the page's edges and middle, the edges and middles of
/// the other items, and with the grid on every grid line. An edge within the tolerance of a
/// line jumps onto it; a box being moved snaps its nearest edge or middle on each axis.
/// </summary>
public sealed class SnapLines
{
    private readonly List<float> _xs = [];
    private readonly List<float> _ys = [];

    /// <param name="tolerance">How close, in page units, an edge must come to a line to snap.</param>
    public SnapLines(float aspect, IEnumerable<PageBox> others, float tolerance, bool grid)
    {
        Tolerance = tolerance;
        AddBox(new PageBox(0, 0, 1, aspect));
        foreach (var box in others)
            AddBox(box);
        if (grid)
        {
            for (var x = 0f; x <= 1 + 1e-4f; x += BoxEditing.GridStep)
                _xs.Add(x);
            for (var y = 0f; y <= aspect + 1e-4f; y += BoxEditing.GridStep)
                _ys.Add(y);
            // On the grid every position snaps: no point lies further than half a step from a line.
            Tolerance = MathF.Max(tolerance, BoxEditing.GridStep / 2);
        }
    }

    public float Tolerance { get; }

    public float SnapX(float x) => Snap(x, _xs);

    public float SnapY(float y) => Snap(y, _ys);

    /// <summary>How far to shift a moved box so its nearest edge or middle on each axis lies on a line.</summary>
    public Vector2 MoveCorrection(PageBox box) =>
        new(Correction([box.X, box.X + box.Width / 2, box.Right], _xs), Correction([box.Y, box.Y + box.Height / 2, box.Bottom], _ys));

    private float Snap(float value, List<float> lines) => value + Correction([value], lines);

    private float Correction(ReadOnlySpan<float> edges, List<float> lines)
    {
        var best = 0f;
        var bestDistance = Tolerance;
        foreach (var edge in edges)
        {
            foreach (var line in lines)
            {
                var distance = MathF.Abs(line - edge);
                if (distance <= bestDistance)
                {
                    best = line - edge;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    private void AddBox(PageBox box)
    {
        _xs.Add(box.X);
        _xs.Add(box.X + box.Width / 2);
        _xs.Add(box.Right);
        _ys.Add(box.Y);
        _ys.Add(box.Y + box.Height / 2);
        _ys.Add(box.Bottom);
    }
}
