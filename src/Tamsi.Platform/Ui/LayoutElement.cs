using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Sizes a list layout gives its element: minimum and preferred width and height, −1 when
/// not set. With <see cref="IgnoreLayout"/> the element is left out of its parent's list.
/// </summary>
public sealed class LayoutElement : Component
{
    private float _minWidth = -1f;
    private float _minHeight = -1f;
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private bool _ignoreLayout;

    public float MinWidth
    {
        get => _minWidth;
        set => LayoutSetting.Set(this, ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => LayoutSetting.Set(this, ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => LayoutSetting.Set(this, ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => LayoutSetting.Set(this, ref _preferredHeight, value);
    }

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => LayoutSetting.Set(this, ref _ignoreLayout, value);
    }
}
