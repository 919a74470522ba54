using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Keeps its rectangle at <see cref="AspectRatio"/> (width / height) in the way
/// <see cref="Mode"/> says. It can be added at run time; it takes effect in the next layout
/// pass (or a forced one). The two parent modes stretch the anchors over the parent, zero the
/// anchored position and set the size delta, so the rectangle stays centred when its pivot
/// is. A ratio that is not a positive finite number leaves the rectangle as it is.
/// </summary>
public sealed class AspectRatioFitter : Component, ILayoutController
{
    private AspectMode _mode;
    private float _aspectRatio = 1f;

    public AspectMode Mode
    {
        get => _mode;
        set => LayoutSetting.Set(this, ref _mode, value);
    }

    public float AspectRatio
    {
        get => _aspectRatio;
        set => LayoutSetting.Set(this, ref _aspectRatio, value);
    }

    public void ApplyLayout()
    {
        var ratio = AspectRatio;
        if (Mode == AspectMode.None || !(ratio > 0f) || !float.IsFinite(ratio))
            return;
        var rectangle = UiRectangle.Of(SceneObject);
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                rectangle.SetSizeWithCurrentAnchors(UiAxis.Vertical, rectangle.Size.X / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rectangle.SetSizeWithCurrentAnchors(UiAxis.Horizontal, rectangle.Size.Y * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitToParent(rectangle, ratio, Mode == AspectMode.EnvelopeParent);
                break;
        }
    }

    private static void FitToParent(UiRectangle rectangle, float ratio, bool envelope)
    {
        var parentSize = rectangle.ParentRect.Size;
        var size = parentSize;
        // A parent wider than the ratio: an envelope takes the parent's width, a fit its height.
        var parentIsWider = parentSize.Y * ratio < parentSize.X;
        if (parentIsWider == envelope)
            size.Y = parentSize.X / ratio;
        else
            size.X = parentSize.Y * ratio;

        rectangle.SetAnchors(Vector2.Zero, Vector2.One);
        rectangle.SizeDelta = size - parentSize;
        rectangle.AnchoredPosition = Vector2.Zero;
    }
}
