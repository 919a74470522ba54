using System.Collections;
using System.Numerics;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Panel animations as routines: fading a fade group in or out, and sliding a rectangle down
/// from (or up to) one rectangle-height above its rest position. The caller starts the
/// routine on one of its own components; the first step runs inside that call, every later
/// step once per frame, and the routine ends with that component's object. Progress follows
/// game time (the frame delta), so the length does not depend on the frame rate. A duration
/// of zero or less finishes inside the starting call. Steps allocate nothing.
/// </summary>
public static class CanvasAnimations
{
    /// <summary>
    /// Fades <paramref name="fadeGroup"/> in over <paramref name="time"/> seconds. While it runs
    /// the group blocks input but is not interactable; at the end it is opaque, interactable and
    /// blocking input (even when a fade out that ended meanwhile let input through) and
    /// <paramref name="complete"/> is called. A group destroyed during the fade ends it without
    /// the call, except right before the end step, where only the final writes are skipped.
    /// </summary>
    public static IEnumerator ShowFadeGroupRoutine(FadeGroup? fadeGroup, float time, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(fadeGroup);
        var clock = fadeGroup.Engine.Clock;
        fadeGroup.Interactable = false;
        fadeGroup.BlocksInput = true;
        fadeGroup.Alpha = 0f;
        var t = 0f;

        while (t < time)
        {
            if (!SceneInstance.Exists(fadeGroup))
                yield break;
            fadeGroup.Alpha = t / time;
            yield return null;
            t += clock.FrameDelta;
        }

        if (SceneInstance.Exists(fadeGroup))
        {
            fadeGroup.Alpha = 1f;
            fadeGroup.Interactable = true;
            fadeGroup.BlocksInput = true;
        }

        complete?.Invoke();
    }

    /// <summary>
    /// Fades <paramref name="fadeGroup"/> out over <paramref name="time"/> seconds. While it runs
    /// the group blocks input but is not interactable; at the end it is transparent, passes input
    /// through and <paramref name="complete"/> is called. A group destroyed during the fade ends
    /// it without the call.
    /// </summary>
    public static IEnumerator HideFadeGroupRoutine(FadeGroup? fadeGroup, float time, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(fadeGroup);
        var clock = fadeGroup.Engine.Clock;
        fadeGroup.Interactable = false;
        fadeGroup.BlocksInput = true;
        fadeGroup.Alpha = 1f;
        var t = 0f;

        while (t < time)
        {
            if (!SceneInstance.Exists(fadeGroup))
                yield break;
            fadeGroup.Alpha = 1f - t / time;
            yield return null;
            t += clock.FrameDelta;
        }

        if (!SceneInstance.Exists(fadeGroup))
            yield break;
        fadeGroup.Alpha = 0f;
        fadeGroup.Interactable = false;
        fadeGroup.BlocksInput = false;
        complete?.Invoke();
    }

    /// <summary>
    /// Slides <paramref name="rect"/> down from one height (its size delta's height, read at
    /// every step) above its rest position into the rest position (0, 0), then calls
    /// <paramref name="complete"/>. The horizontal position is held at 0.
    /// </summary>
    public static IEnumerator AnimateFromTop(UiRectangle? rect, float duration, Action? complete = null) =>
        Slide(rect, duration, complete, fromTop: true);

    /// <summary>
    /// Slides <paramref name="rect"/> up from its rest position to one height above it, then
    /// calls <paramref name="complete"/>. The horizontal position is held at 0.
    /// </summary>
    public static IEnumerator AnimateToTop(UiRectangle? rect, float duration, Action? complete = null) =>
        Slide(rect, duration, complete, fromTop: false);

    private static IEnumerator Slide(UiRectangle? rect, float duration, Action? complete, bool fromTop)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var clock = rect.Engine.Clock;
        rect.Transform.LocalPosition = new Vector3(0f, fromTop ? rect.SizeDelta.Y : 0f, 0f);
        var t = 0f;

        while (t < duration)
        {
            // A rectangle that went away ends the slide, like a destroyed fade group ends a fade.
            if (!SceneInstance.Exists(rect))
                yield break;
            var raised = fromTop ? 1f - t / duration : t / duration;
            rect.AnchoredPosition = new Vector2(0f, raised * rect.SizeDelta.Y);
            yield return null;
            t += clock.FrameDelta;
        }

        if (!SceneInstance.Exists(rect))
            yield break;
        rect.AnchoredPosition = new Vector2(0f, fromTop ? 0f : rect.SizeDelta.Y);
        complete?.Invoke();
    }
}
