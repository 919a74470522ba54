using Tamsi.App.Publication;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Storage;

namespace Tamsi.App.Recognition;

/// <summary>
/// Which variant the scene is: the offline variant shows only its built-in pages. Before its
/// first frame it reports "FirstLaunch" with the device's identifier the first time the app
/// runs on a device, in both variants, and marks the launch done ("FirstLaunch" = 0).
/// </summary>
public sealed class TamsiSettings : Component
{
    public const string FirstLaunchKey = "FirstLaunch";
    public const string FirstLaunchEvent = "FirstLaunch";

    /// <summary>Scene-configured: true in the offline variant.</summary>
    public bool Offline { get; set; }

    protected override void BeforeFirstFrame()
    {
        if (Engine.Services.TryGet<PreferenceStore>() is not { } preferences)
        {
            SystemLog.Warning("No preference store is registered; the first launch is not reported");
            return;
        }

        if (preferences.Get(FirstLaunchKey, 1) != 1)
            return;
        var device = Engine.Services.TryGet<DeviceSystem>()?.DeviceIdentifier ?? "";
        StartRoutine(LogService.LogEvent(FirstLaunchEvent, device));
        preferences.Set(FirstLaunchKey, 0);
    }
}
