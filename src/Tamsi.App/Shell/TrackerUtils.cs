using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// Switches the whole AR tracking engine, camera image and tracking, on and off. The
/// full-screen viewers switch it off while they cover the screen. Calls are not counted:
/// the first enable after any number of disables switches the engine back on.
/// </summary>
public static class TrackerUtils
{
    public static void EnableTracker() => SetTrackerEnabled(true);

    public static void DisableTracker() => SetTrackerEnabled(false);

    private static void SetTrackerEnabled(bool enabled)
    {
        if (!Engine.HasCurrent || ArTrackingEngine.Find(Engine.Current) is not { } ar)
        {
            SystemLog.Warning($"No AR tracking engine to switch {(enabled ? "on" : "off")}");
            return;
        }

        ar.SetMainComponentEnabled(enabled);
    }
}
