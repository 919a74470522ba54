using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The AR tracking engine's main component, on the AR camera's scene object. Disabling it
/// switches the engine off (no camera image, every target loses its pose, no cloud queries);
/// enabling it switches the engine on again and statuses are recomputed at once. Its scene
/// object follows the phone camera's pose, so whatever is drawn through it lines up with the
/// camera image. Without one in the scene the engine simply runs.
/// </summary>
public sealed class ArEngineComponent : Component
{
    private ArTrackingEngine? _ar;

    protected internal override void OnCreation()
    {
        _ar = ArTrackingEngine.Find(Engine);
        if (_ar is null)
        {
            SystemLog.Warning($"'{Name}' found no AR tracking engine");
            return;
        }

        if (!_ar.AttachMainComponent(this))
        {
            SystemLog.Error($"More than one {nameof(ArEngineComponent)} in scene");
            _ar = null;
        }
    }

    protected internal override void WhenEnabled() => _ar?.SetRunning(true);

    protected internal override void WhenDisabled() => _ar?.SetRunning(false);

    protected internal override void WhenDestroyed() => _ar?.DetachMainComponent(this);
}
