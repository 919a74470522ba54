using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Sizes a list layout gives its element: minimum and preferred width and height, −1 when
/// not set. With <see cref="IgnoreLayout"/> the element is left out of its parent's list.
/// </summary>
public sealed class LayoutElement : Component
{
    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public bool IgnoreLayout { get; set; }
}
