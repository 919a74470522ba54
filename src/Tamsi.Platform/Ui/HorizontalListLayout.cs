using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Lines its active children up left to right in sibling order, each keeping its own size and
/// centred vertically, with no gaps. Children are anchored at the list's left edge, halfway
/// up. With <see cref="FitWidthToChildren"/> the list takes the width its children need, so a
/// scroll view whose content it is can reach the last child.
/// </summary>
public sealed class HorizontalListLayout : Component, ILayoutController
{
    private static readonly Vector2 s_leftMiddle = new(0f, 0.5f);

    private bool _fitWidthToChildren = true;

    public bool FitWidthToChildren
    {
        get => _fitWidthToChildren;
        set => LayoutSetting.Set(this, ref _fitWidthToChildren, value);
    }

    /// <summary>The width the children need.</summary>
    public float PreferredWidth { get; private set; }

    public void ApplyLayout()
    {
        var x = 0f;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var node = children[i];
            if (!node.ActiveSelf || node.IsGoingAway || node.FindComponent<UiRectangle>() is not { } child)
                continue;
            child.SetAnchors(s_leftMiddle, s_leftMiddle);
            var size = child.Size;
            child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, (child.Pivot.Y - 0.5f) * size.Y);
            x += size.X;
        }

        PreferredWidth = x;
        if (FitWidthToChildren)
            UiRectangle.Of(SceneObject).SetSizeWithCurrentAnchors(UiAxis.Horizontal, x);
    }
}
