using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// The rule for the scene-wide single components that keep a static reference to
/// themselves: a registration counts only while its object has not been destroyed and its
/// engine is the one the process runs (a later scene, or a later engine, may register anew).
/// </summary>
internal static class SceneInstance
{
    public static bool IsLive(Component? component) => component is not null && IsLive(component.SceneObject);

    public static bool IsLive(SceneObject? sceneObject) =>
        sceneObject is { IsDestroyed: false }
        && Engine.HasCurrent
        && ReferenceEquals(Engine.Current, sceneObject.Engine);

    /// <summary>Whether a target handed to a routine or helper is still there (not destroyed nor marked for it).</summary>
    public static bool Exists(Component? component) => component is not null && !component.SceneObject.IsGoingAway;
}
