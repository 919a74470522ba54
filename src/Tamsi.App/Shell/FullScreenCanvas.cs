using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// Marks the one scene object that hosts the app's full-screen UI layer, so that any part
/// of the app can reach it (<see cref="GetInstance"/>). What the host holds is up to the
/// scene. A second host in a scene is a configuration error; the first one stays registered.
/// </summary>
public sealed class FullScreenCanvas : Component
{
    private static SceneObject? _instance;

    /// <summary>The host's scene object, or null when the scene has none.</summary>
    public static SceneObject? GetInstance() => SceneInstance.IsLive(_instance) ? _instance : null;

    protected override void OnCreation()
    {
        if (GetInstance() is not null)
            throw new InvalidOperationException("More than one instance of FullScreenCanvas in scene");
        _instance = SceneObject;
    }

    protected override void WhenDestroyed()
    {
        if (_instance == SceneObject)
            _instance = null;
    }
}
