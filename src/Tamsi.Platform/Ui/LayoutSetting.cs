using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>Writes a setting that a layout depends on, and marks the owner's canvas for layout when the value changed.</summary>
internal static class LayoutSetting
{
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        UiRectangle.MarkLayoutChanged(owner.SceneObject);
    }
}
