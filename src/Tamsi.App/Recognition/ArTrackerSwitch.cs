using Tamsi.App.Shell;

namespace Tamsi.App.Recognition;

/// <summary>The tracker switch the full-screen viewers use: the current engine's AR tracking engine, through <see cref="TrackerUtils"/>.</summary>
public sealed class ArTrackerSwitch : ITrackerSwitch
{
    public void SwitchOff() => TrackerUtils.DisableTracker();

    public void SwitchOn() => TrackerUtils.EnableTracker();
}
