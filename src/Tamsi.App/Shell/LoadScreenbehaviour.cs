using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// The loading screen: destroys its own object in the first frame in which the AR tracking
/// engine reports that it has finished initialising. Without an AR engine it stays.
/// </summary>
public sealed class LoadScreenbehaviour : Component
{
    protected override void EveryFrame()
    {
        if (ArTrackingEngine.Find(Engine) is { IsInitialized: true })
            SceneObject.Destroy();
    }
}
