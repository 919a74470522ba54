using Tamsi.App.Hosting;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// The registry of the scene-wide single components (alert screen, back-button handler, error
/// manager, full-screen canvas, debug console), one per type and engine, kept in the engine's
/// <see cref="AppState"/>. A registration counts only while its object has not been destroyed
/// (a later scene, or a later engine, may register anew). The static <c>Instance</c> entry
/// points read the current engine's registration through <see cref="Current{T}"/>.
/// </summary>
internal static class SceneInstance
{
    /// <summary>The live <typeparamref name="T"/> registered with the current engine, or null.</summary>
    public static T? Current<T>() where T : Component => Engine.TryGetCurrent() is { } engine ? Get<T>(engine) : null;

    /// <summary>The live <typeparamref name="T"/> registered with <paramref name="engine"/>, or null.</summary>
    public static T? Get<T>(Engine engine) where T : Component =>
        AppState.Of(engine).GetSceneInstance(typeof(T)) is T registered && IsLive(registered) ? registered : null;

    /// <summary>Registers <paramref name="component"/> with its engine, replacing any earlier one.</summary>
    public static void Set<T>(T component) where T : Component => AppState.Of(component.Engine).SetSceneInstance(typeof(T), component);

    /// <summary>
    /// Registers <paramref name="component"/> unless another live one is registered; false then
    /// (a configuration error the caller reports: "More than one … in scene").
    /// </summary>
    public static bool TryRegister<T>(T component) where T : Component
    {
        if (Get<T>(component.Engine) is { } existing && existing != component)
            return false;
        Set(component);
        return true;
    }

    /// <summary>Forgets <paramref name="component"/> if it is the one registered (called when it is destroyed).</summary>
    public static void Unregister<T>(T component) where T : Component
    {
        var state = AppState.Of(component.Engine);
        if (state.GetSceneInstance(typeof(T)) == component)
            state.SetSceneInstance(typeof(T), null);
    }

    public static bool IsLive(Component? component) => component is not null && IsLive(component.SceneObject);

    public static bool IsLive(SceneObject? sceneObject) => sceneObject is { IsDestroyed: false };

    /// <summary>Whether a target handed to a routine or helper is still there (not destroyed nor marked for it).</summary>
    public static bool Exists(Component? component) => component is not null && !component.SceneObject.IsGoingAway;
}
