/*
 * Checks how an Animator plays clips bound to trigger names, by stepping the scene a fixed number
 * of frames and reading the transform. One test covers a running spin that a trigger bound to null
 * ends, the other a pulse that ends by itself.
 */
using System.Numerics;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class AnimatorTests
{
    [Fact]
    public void StartPlaysOnceTheObjectIsShownAndStopPutsItBack()
    {
        using var scene = UiScene.Create();
        var indicator = UiScene.Child(scene.Root, "Scan", new Vector2(100, 100));
        var animator = UiScene.With<Animator>(indicator);
        animator.Bind("Start", AnimationClip.Spin(90));
        animator.Bind("Stop", null);
        indicator.SceneObject.SetActive(false);

        animator.SetTrigger("Start");
        // The trigger waits while the object is hidden. Were these 30 frames counted, the later
        // angle would be 135 degrees instead of 90.
        scene.Host.StepFrames(30);
        Assert.Equal(Quaternion.Identity, indicator.Transform.LocalRotation);

        indicator.SceneObject.SetActive(true);
        scene.Host.StepFrames(60);
        Assert.Equal(90f, indicator.Transform.LocalEulerAngles.Z, 1);

        animator.SetTrigger("Stop");
        // No frame is stepped after the trigger, so the reset has to happen inside SetTrigger.
        Assert.Equal(Quaternion.Identity, indicator.Transform.LocalRotation);
        Assert.Null(animator.Playing);
        Assert.Equal((1, 1), (animator.TimesFired("Start"), animator.TimesFired("Stop")));
    }

    [Fact]
    public void AOneOffHighlightEndsWhereItStarted()
    {
        using var scene = UiScene.Create();
        var button = UiScene.Child(scene.Root, "Link", new Vector2(100, 100));
        var animator = UiScene.With<Animator>(button);
        animator.Bind("Highlight", AnimationClip.Pulse(1.2f, 0.5f, loops: false));

        animator.SetTrigger("Highlight");
        // Frame 15 catches the peak of 1.2; by frame 45 the clip has ended.
        scene.Host.StepFrames(15);
        var middle = button.Transform.LocalScale.X;
        scene.Host.StepFrames(30);

        Assert.Equal(1.2f, middle, 2);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Null(animator.Playing);
        // A name without a binding is still recorded as the last trigger.
        animator.SetTrigger("Unknown");
        Assert.Equal("Unknown", animator.LastTrigger);
    }
}
