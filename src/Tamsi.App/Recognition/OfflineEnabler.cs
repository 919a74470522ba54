using Tamsi.Platform.Engine;

namespace Tamsi.App.Recognition;

/// <summary>
/// Sits on a scene object that belongs to one variant only: on creation it keeps the object
/// active exactly when the scene's <see cref="TamsiSettings.Offline"/> matches
/// <see cref="ShouldBeActiveWhileOffline"/>. Without settings in the scene the object is left as it is.
/// </summary>
public sealed class OfflineEnabler : Component
{
    /// <summary>Scene-configured: true for an object of the offline variant, false for one of the online variant.</summary>
    public bool ShouldBeActiveWhileOffline { get; set; }

    protected override void OnCreation()
    {
        if (Engine.FindFirstInScene<TamsiSettings>() is not { } settings)
            return;
        SceneObject.SetActive(ShouldBeActiveWhileOffline == settings.Offline);
    }
}
