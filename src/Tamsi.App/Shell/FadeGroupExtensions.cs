using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>Immediate visibility of a fade group.</summary>
public static class FadeGroupExtensions
{
    /// <summary>
    /// Shows (opaque, blocking input, interactable) or hides (transparent, passing input
    /// through, not interactable) <paramref name="fadeGroup"/> at once. A missing group is ignored.
    /// </summary>
    public static void SetVisible(this FadeGroup? fadeGroup, bool visible)
    {
        if (!SceneInstance.Exists(fadeGroup))
            return;
        fadeGroup!.Alpha = visible ? 1f : 0f;
        fadeGroup.BlocksInput = visible;
        fadeGroup.Interactable = visible;
    }
}
