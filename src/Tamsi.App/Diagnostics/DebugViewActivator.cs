using Tamsi.App.Hosting;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Diagnostics;

/// <summary>
/// Holding a finger on this control for more than five seconds switches demo mode on for
/// good (the "DemoView" preference, which makes page lookups ask for demo content) and says
/// so with an alert. Lifting the finger, or moving it off the control, ends the hold; every
/// press starts the count again. Once demo mode is on, holding does nothing more.
/// </summary>
public sealed class DebugViewActivator : Component, IPointerPressHandler, IPointerLeaveHandler
{
    public const string DemoViewKey = "DemoView";
    public const float HoldSeconds = 5.0f;

    private float timeMouseDown;

    /// <summary>Seconds the current press has lasted.</summary>
    public float TimeMouseDown => timeMouseDown;

    // Shared by every activator of the engine: a press is in progress.
    private bool MouseDown
    {
        get => AppState.Of(Engine).DebugViewPressed;
        set => AppState.Of(Engine).DebugViewPressed = value;
    }

    public void OnPointerPress(PointerEventData eventData)
    {
        timeMouseDown = 0f;
        MouseDown = true;
    }

    public void OnPointerLeave(PointerEventData eventData) => EndPress();

    protected override void OnCreation() => MouseDown = false;

    // A press on a control that goes away (a scene change) has ended; left standing, the next
    // scene's activator would count a hold nobody makes.
    protected override void WhenDisabled() => EndPress();

    protected override void EveryFrame()
    {
        if (!MouseDown)
            return;
        timeMouseDown += Engine.Clock.FrameDelta;
        if (timeMouseDown <= HoldSeconds)
            return;

        if (Engine.Services.TryGet<PreferenceStore>() is not { } preferences)
        {
            SystemLog.Warning("No preference store is registered; demo mode cannot be switched on");
            EndPress();
            return;
        }

        if (preferences.Get(DemoViewKey, 0) == 1)
            return;
        preferences.Set(DemoViewKey, 1);
        AlertScreen.ShowAlert("Demo", "Demo mode has been enabled");
    }

    private void EndPress()
    {
        MouseDown = false;
        timeMouseDown = 0f;
    }
}
