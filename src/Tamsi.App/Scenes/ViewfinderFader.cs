using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// Fades the viewfinder (the scan frame and the distance hint, on its own fade group inside the
/// scan area) out while a page is seen and back in when none is, so the frame never lies over
/// the content on the paper. It only multiplies into the scan area's own visibility, which the
/// overlays switch.
/// </summary>
internal sealed class ViewfinderFader : Component
{
    public const float FadeSeconds = 0.25f;

    private FadeGroup? _group;
    private ArTrackingEngine? _ar;

    protected override void OnCreation()
    {
        _group = FindComponent<FadeGroup>() ?? SceneObject.AddComponent<FadeGroup>();
        _ar = ArTrackingEngine.Find(Engine);
    }

    protected override void EveryFrame()
    {
        if (_group is null)
            return;
        var target = IsAPageSeen() ? 0f : 1f;
        var step = Engine.Clock.FrameDelta / FadeSeconds;
        _group.Alpha = target > _group.Alpha ? MathF.Min(target, _group.Alpha + step) : MathF.Max(target, _group.Alpha - step);
    }

    private bool IsAPageSeen()
    {
        if (_ar is null)
            return false;
        var targets = _ar.Targets;
        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i].Status.IsFound() && targets[i].IsActiveAndEnabled)
                return true;
        }

        return false;
    }
}
