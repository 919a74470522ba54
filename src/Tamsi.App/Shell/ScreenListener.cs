using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// A listener of the screen watcher's events: an owner and one of its parameterless
/// operations. Two listeners are equal when both are; one whose owner has been destroyed is
/// skipped when the event is raised.
/// </summary>
public readonly record struct ScreenListener(Component Owner, Action Operation)
{
    internal bool IsLive => SceneInstance.Exists(Owner) && !Owner.SceneObject.IsDestroyed;
}
