using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A UI group with an alpha (0 to 1), an interactable flag and a blocks-input flag, applied to
/// its object and everything below it. Alphas multiply down the tree; a group that is not
/// interactable makes every control below it ignore pointers; a group that does not block
/// input lets pointers pass through its graphics to whatever lies behind.
/// <para>
/// A group that blocks input but is not interactable (a panel fading in or out) catches
/// pointers and hands them to nobody: its controls do not react and what lies behind gets
/// nothing. With <see cref="IgnoreParentGroups"/> the group starts afresh instead of
/// combining with the groups above it.
/// </para>
/// </summary>
public sealed class FadeGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksInput { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}
