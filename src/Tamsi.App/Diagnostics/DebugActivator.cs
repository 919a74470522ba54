using Tamsi.Platform.Engine;

namespace Tamsi.App.Diagnostics;

/// <summary>
/// Ten quick taps on the control bound to <see cref="RegisterTap"/> reveal the debug console
/// for the rest of the run. A tap more than three seconds after the one before starts the
/// series again; the series as a whole has no time limit.
/// </summary>
public sealed class DebugActivator : Component
{
    public const int TapsToActivate = 10;
    public const float MaxSecondsBetweenTaps = 3.0f;

    private float _lastTap = -1f;
    private int taps;
    private bool _activated;

    /// <summary>Taps counted in the current series.</summary>
    public int Taps => taps;

    public bool IsActivated => _activated;

    /// <summary>Counts one tap; bound to the chosen control.</summary>
    public void RegisterTap()
    {
        if (_activated)
            return;

        var now = (float)Engine.Clock.GameTime;
        if (now - _lastTap > MaxSecondsBetweenTaps)
        {
            taps = 1;
        }
        else
        {
            taps++;
            if (taps >= TapsToActivate)
            {
                _activated = true;
                VeskarDebugger.SetVisible();
                VeskarDebugger.Log("Debug mode activated");
            }
        }

        _lastTap = now;
    }
}
