// TEMPORARY STUB - not committed; replaced by the shell branch.
using System.Collections;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Shows UI by fading a group in over frames or switching it at once, and records alerts in a
/// static list shared by the whole process. The fade ends in the state SetVisible(true) sets
/// directly: alpha 1, blocking input, interactable.
/// </summary>
public static class CanvasAnimations
{
    public static IEnumerator ShowFadeGroupRoutine(FadeGroup? fadeGroup, float time, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(fadeGroup);
        fadeGroup.Interactable = false;
        fadeGroup.BlocksInput = true;
        fadeGroup.Alpha = 0;
        var t = 0f;
        // A time of zero or less skips the loop, so nothing divides by zero and complete runs on
        // the routine's first step.
        while (t < time)
        {
            fadeGroup.Alpha = t / time;
            yield return null;
            t += Engine.Current.Clock.FrameDelta;
        }

        fadeGroup.Alpha = 1;
        fadeGroup.Interactable = true;
        complete?.Invoke();
    }
}

public static class FadeGroupExtensions
{
    public static void SetVisible(this FadeGroup? fadeGroup, bool visible)
    {
        if (fadeGroup is null)
            return;
        fadeGroup.Alpha = visible ? 1 : 0;
        fadeGroup.BlocksInput = visible;
        fadeGroup.Interactable = visible;
    }
}

public sealed class AlertScreen : Component
{
    public static List<(string, string)> Shown { get; } = new();

    public static void ShowAlert(string title, string description) => Shown.Add((title, description));
}
