using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Anchors a node that is turned by 90 degrees so that, turned, it fills its parent: its own
/// size becomes the parent's height by the parent's width, centred on the parent. Fitted on
/// creation, when its rectangle changes size and in any layout pass that finds the parent's
/// size changed. A parent without area (zero or negative width or height) has no aspect
/// ratio: the node then keeps its anchors until the parent has a size.
/// </summary>
public sealed class RotatedNodeFillParent : Component, ILayoutController
{
    private UiRectangle? _rectangle;
    private Vector2 _fittedParentSize;

    /// <summary>The anchors (min, max) for a parent of <paramref name="parentSize"/>, or null when it has no area.</summary>
    public static (Vector2 Min, Vector2 Max)? AnchorsFor(Vector2 parentSize)
    {
        if (!(parentSize.X > 0f && parentSize.Y > 0f) || !float.IsFinite(parentSize.X) || !float.IsFinite(parentSize.Y))
            return null;
        var a = parentSize.X / parentSize.Y;
        var b = 1f / a * 0.5f;
        return (new Vector2(0.5f - b, 0.5f - a * 0.5f), new Vector2(b + 0.5f, a * 0.5f + 0.5f));
    }

    public void ApplyLayout()
    {
        if (_rectangle?.Parent is { } parent && parent.Size != _fittedParentSize)
            Fit();
    }

    protected override void OnCreation()
    {
        _rectangle = FindComponent<UiRectangle>();
        Fit();
    }

    protected override void WhenRectangleSizeChanged() => Fit();

    private void Fit()
    {
        if (_rectangle?.Parent is not { } parent || AnchorsFor(parent.Size) is not { } anchors)
            return;
        _fittedParentSize = parent.Size;
        _rectangle.SetAnchors(anchors.Min, anchors.Max);
        _rectangle.AnchoredPosition = Vector2.Zero;
        _rectangle.OffsetMin = Vector2.Zero;
        _rectangle.OffsetMax = Vector2.Zero;
    }
}
