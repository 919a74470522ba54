using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Stacks its active children top to bottom inside its padding, <see cref="Spacing"/> apart,
/// in sibling order. A child's height is its preferred height: the <see cref="LayoutElement"/>'s
/// preferred height (at least its minimum), else a text label's height for the width it gets,
/// else its current height. With <see cref="ControlChildWidth"/> children are as wide as the
/// list's inner width; otherwise they keep their width and line up by
/// <see cref="ChildAlignment"/>. With <see cref="FitHeightToChildren"/> the list takes the
/// height its children need. Children are anchored at the list's top-left corner.
/// </summary>
public sealed class VerticalListLayout : Component, ILayoutController
{
    private float _paddingLeft;
    private float _paddingRight;
    private float _paddingTop;
    private float _paddingBottom;
    private float _spacing;
    private bool _controlChildWidth = true;
    private HorizontalAlignment _childAlignment = HorizontalAlignment.Left;
    private bool _fitHeightToChildren;

    public float PaddingLeft
    {
        get => _paddingLeft;
        set => LayoutSetting.Set(this, ref _paddingLeft, value);
    }

    public float PaddingRight
    {
        get => _paddingRight;
        set => LayoutSetting.Set(this, ref _paddingRight, value);
    }

    public float PaddingTop
    {
        get => _paddingTop;
        set => LayoutSetting.Set(this, ref _paddingTop, value);
    }

    public float PaddingBottom
    {
        get => _paddingBottom;
        set => LayoutSetting.Set(this, ref _paddingBottom, value);
    }

    public float Spacing
    {
        get => _spacing;
        set => LayoutSetting.Set(this, ref _spacing, value);
    }

    public bool ControlChildWidth
    {
        get => _controlChildWidth;
        set => LayoutSetting.Set(this, ref _controlChildWidth, value);
    }

    public HorizontalAlignment ChildAlignment
    {
        get => _childAlignment;
        set => LayoutSetting.Set(this, ref _childAlignment, value);
    }

    public bool FitHeightToChildren
    {
        get => _fitHeightToChildren;
        set => LayoutSetting.Set(this, ref _fitHeightToChildren, value);
    }

    /// <summary>The height the children need, padding included.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Lays the children out now, so that a child added this frame is placed in this frame.</summary>
    public void RebuildNow() => ApplyLayout();

    public void ApplyLayout()
    {
        var rectangle = UiRectangle.Of(SceneObject);
        var innerWidth = MathF.Max(0f, rectangle.Size.X - PaddingLeft - PaddingRight);

        var total = PaddingTop;
        var placed = 0;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i], out var child, out var element))
                continue;
            if (placed++ > 0)
                total += Spacing;
            var width = ControlChildWidth ? innerWidth : child.Size.X;
            total += PreferredHeightOf(child, element, width);
        }

        PreferredHeight = total + PaddingBottom;
        if (FitHeightToChildren)
            rectangle.SetSizeWithCurrentAnchors(UiAxis.Vertical, PreferredHeight);

        var y = PaddingTop;
        placed = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!TakesPart(children[i], out var child, out var element))
                continue;
            if (placed++ > 0)
                y += Spacing;
            var width = ControlChildWidth ? innerWidth : child.Size.X;
            var height = PreferredHeightOf(child, element, width);
            var x = ChildAlignment switch
            {
                HorizontalAlignment.Center => PaddingLeft + (innerWidth - width) * 0.5f,
                HorizontalAlignment.Right => PaddingLeft + innerWidth - width,
                _ => PaddingLeft,
            };

            var topLeft = new Vector2(0f, 1f);
            child.SetAnchors(topLeft, topLeft);
            child.SizeDelta = new Vector2(width, height);
            child.AnchoredPosition = new Vector2(x + child.Pivot.X * width, -(y + (1f - child.Pivot.Y) * height));
            y += height;
        }
    }

    private static bool TakesPart(SceneObject node, out UiRectangle rectangle, out LayoutElement? element)
    {
        rectangle = null!;
        element = null;
        if (!node.ActiveSelf || node.IsGoingAway || node.FindComponent<UiRectangle>() is not { } found)
            return false;
        element = node.FindComponent<LayoutElement>();
        if (element is { IgnoreLayout: true } && element.IsActiveAndEnabled)
            return false;
        rectangle = found;
        return true;
    }

    private static float PreferredHeightOf(UiRectangle child, LayoutElement? element, float width)
    {
        if (element is { } e && e.IsActiveAndEnabled && (e.PreferredHeight >= 0f || e.MinHeight >= 0f))
            return MathF.Max(e.PreferredHeight, e.MinHeight);
        if (child.SceneObject.FindComponent<TextLabel>() is { } label && label.IsActiveAndEnabled)
            return label.GetPreferredHeight(width);
        return child.Size.Y;
    }
}
