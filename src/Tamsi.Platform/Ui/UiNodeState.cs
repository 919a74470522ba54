using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>What a UI element inherits from above while the tree is walked top-down.</summary>
internal struct UiNodeState
{
    public Matrix4x4 LocalToWorld;
    public Rect ParentRect;
    public float Alpha;
    public bool Interactable;
    public bool BlocksInput;
    public bool HasClip;
    public Rect Clip;

    /// <summary>The innermost mask, for exact clipping of what lies flat and unturned in its plane: its rectangle and the way into its local space.</summary>
    public bool HasPlaneClip;
    public Rect PlaneClip;
    public Matrix4x4 WorldToPlaneClip;

    public static UiNodeState ForRoot(SceneObject root)
    {
        var parentRect = root.Parent?.FindComponent<UiRectangle>()?.Rect ?? Rect.Zero;
        return new UiNodeState
        {
            LocalToWorld = root.Transform.LocalToWorld,
            ParentRect = parentRect,
            Alpha = 1f,
            Interactable = true,
            BlocksInput = true,
        };
    }

    /// <summary>Folds in the fade group on the element, if any.</summary>
    public void Apply(FadeGroup? group)
    {
        if (group is null || !group.IsActiveAndEnabled)
            return;
        if (group.IgnoreParentGroups)
        {
            Alpha = group.Alpha;
            Interactable = group.Interactable;
            BlocksInput = group.BlocksInput;
            return;
        }

        Alpha *= group.Alpha;
        Interactable &= group.Interactable;
        BlocksInput &= group.BlocksInput;
    }

    /// <summary>The state a child starts from.</summary>
    public readonly UiNodeState ForChild(Transform child, Rect ownRect)
    {
        var next = this;
        next.LocalToWorld = UiGeometry.LocalMatrix(child) * LocalToWorld;
        next.ParentRect = ownRect;
        return next;
    }
}
