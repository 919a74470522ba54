using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// Marks the one scene object that hosts the app's full-screen UI layer, so that any part
/// of the app can reach it (<see cref="GetInstance"/>). What the host holds is up to the
/// scene. A second host in a scene is a configuration error; the first one stays registered.
/// </summary>
public sealed class FullScreenCanvas : Component
{
    /// <summary>The host's scene object, or null when the scene has none.</summary>
    public static SceneObject? GetInstance() => SceneInstance.Current<FullScreenCanvas>()?.SceneObject;

    protected override void OnCreation()
    {
        if (!SceneInstance.TryRegister(this))
            throw new InvalidOperationException("More than one instance of FullScreenCanvas in scene");
    }

    protected override void WhenDestroyed() => SceneInstance.Unregister(this);
}
