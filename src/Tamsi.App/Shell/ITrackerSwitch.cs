namespace Tamsi.App.Shell;

/// <summary>
/// Switches the AR tracker (camera picture and tracking) off while a full-screen viewer covers
/// the camera, and on again when it closes. The host registers the app's one with the engine's
/// services; the shell knows it only by this interface, so it does not depend on recognition.
/// </summary>
public interface ITrackerSwitch
{
    void SwitchOff();

    void SwitchOn();
}
