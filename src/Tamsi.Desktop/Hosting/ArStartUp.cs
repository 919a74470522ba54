using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// The simulated AR engine starts with the program, beside the service, the desk and the
/// window, as a phone's does: what start-up already took counts towards its delay.
/// Runs on a fixed frame time keep the whole delay in game time, so a script gives the same
/// frames on a fast machine and a slow one.
/// </summary>
public static class ArStartUp
{
    /// <summary>The delay left once <paramref name="secondsSinceLaunch"/> have passed; never negative.</summary>
    public static double RemainingDelay(double delaySeconds, double secondsSinceLaunch) =>
        Math.Max(0, delaySeconds - Math.Max(0, secondsSinceLaunch));

    /// <summary>Called just before the first frame of a real-time run.</summary>
    public static void CountFromLaunch(Engine engine, double secondsSinceLaunch)
    {
        if (ArTrackingEngine.Find(engine) is { } ar)
            ar.Settings.InitializationDelaySeconds = RemainingDelay(ar.Settings.InitializationDelaySeconds, secondsSinceLaunch);
    }
}
