using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>The UI pieces of one scene object that drawing and hit testing both walk by.</summary>
internal static class UiNodeParts
{
    /// <summary>
    /// Finds the object's rectangle, fade group and live mask in one pass over its components.
    /// False when the object starts a nested canvas that is switched off: nothing below it counts.
    /// </summary>
    public static bool TryRead(SceneObject node, Canvas? root, out UiRectangle? rectangle, out FadeGroup? group, out Mask? mask)
    {
        rectangle = null;
        group = null;
        mask = null;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiRectangle r:
                    rectangle = r;
                    break;
                case FadeGroup g:
                    group = g;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case Canvas c when c != root && !c.Enabled:
                    return false;
            }
        }

        return true;
    }
}
