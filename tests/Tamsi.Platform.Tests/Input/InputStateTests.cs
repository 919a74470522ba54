/*
 * Checks that input handed to InputState through its Queue methods stays invisible until the
 * engine runs its next frame. A test creates its own host, gets the engine's state with
 * InputState.Of, queues events, and calls host.Step to run a frame before reading the results. The
 * cases cover touch phases and the pointer derived from them, flags that last one frame, sensor
 * and screen values, and arguments that are refused.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void QueuedInputAppliesAtTheNextFrameAndLastsOneFrame()
    {
        using var host = TestHost.Create();
        var input = InputState.Of(host.Engine);

        input.QueueTouchDown(3, new Vector2(10, 20));
        input.QueueBackKey();
        // Still zero, because queuing alone changes nothing; the step below applies both events.
        Assert.Equal(0, input.TouchCount);
        host.Step();

        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.PointerDownThisFrame);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.True(input.BackPressedThisFrame);

        // Nothing new is queued for this frame. The finger is still down, so its phase goes from
        // Began to Stationary and the pointer stays held, while the one-frame flags clear.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.False(input.PointerDownThisFrame);
        Assert.True(input.PointerHeld);
        Assert.False(input.BackPressedThisFrame);
    }

    [Fact]
    public void ATapBetweenTwoFramesIsSeenDownThenUp()
    {
        using var host = TestHost.Create();
        var input = InputState.Of(host.Engine);

        // Down, move and up all arrive before a single frame. The first step reports Began,
        // already at the moved position (7, 5), and the up waits for the second step, so code that
        // polls once a frame sees both edges. The third step drops the touch.
        input.QueueTouchDown(0, new Vector2(5, 5));
        input.QueueTouchMove(0, new Vector2(7, 5));
        input.QueueTouchUp(0, new Vector2(7, 5));
        host.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(7, 5), input.GetTouch(0).Position);

        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.PointerUpThisFrame);
        Assert.False(input.PointerHeld);

        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void MovesAddUpAndThePrimaryPointerStaysWithTheFirstFinger()
    {
        using var host = TestHost.Create();
        var input = InputState.Of(host.Engine);
        input.QueueTouchDown(0, new Vector2(100, 100));
        host.Step();

        // Two moves in one frame become one Moved touch. Its delta runs from last frame's (100,
        // 100) to the final (130, 90), which gives (30, -10) and not the last hop's (20, -10).
        input.QueueTouchMove(0, new Vector2(110, 100));
        input.QueueTouchMove(0, new Vector2(130, 90));
        input.QueueTouchDown(1, new Vector2(400, 400));
        host.Step();

        Assert.Equal(2, input.TouchCount);
        Assert.Equal(new Touch(0, new Vector2(130, 90), new Vector2(30, -10), TouchPhase.Moved, new Vector2(100, 100)), input.GetTouch(0));
        Assert.Equal(new Vector2(130, 90), input.PointerPosition);

        input.QueueTouchUp(0, new Vector2(130, 90));
        host.Step();
        input.QueueTouchMove(1, new Vector2(300, 400));
        host.Step();

        // The second finger does not take the pointer over while it stays down.
        Assert.False(input.PointerHeld);
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void SensorsAndScreenFollowTheHost()
    {
        using var host = TestHost.Create();
        var input = InputState.Of(host.Engine);
        var attitude = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);

        input.QueueAcceleration(new Vector3(0, -0.5f, -0.8f));
        input.QueueGyroscope(attitude, new Vector3(0, 1.5f, 0));
        input.QueueScreen(2400, 1080, ScreenOrientation.LandscapeLeft, new Rect(80, 0, 2240, 1080));
        host.Step();

        Assert.Equal(new Vector3(0, -0.5f, -0.8f), input.Acceleration);
        Assert.Equal((2400, 1080, ScreenOrientation.LandscapeLeft), (input.ScreenWidth, input.ScreenHeight, input.Orientation));
        Assert.Equal(new Rect(80, 0, 2240, 1080), input.SafeArea);

        // Without a gyroscope, or while it is off, it reads as still.
        input.Gyroscope.Enabled = true;
        Assert.Equal(Quaternion.Identity, input.Gyroscope.Attitude);
        // The attitude and rate were queued before support was declared, and are not queued again:
        // the readings must be kept while hidden, and show once support is applied.
        input.QueueGyroscopeSupported(true);
        host.Step();
        Assert.Equal(attitude, input.Gyroscope.Attitude);
        Assert.Equal(new Vector3(0, 1.5f, 0), input.Gyroscope.RotationRate);
        input.Gyroscope.Enabled = false;
        Assert.Equal(Vector3.Zero, input.Gyroscope.RotationRate);
    }

    [Fact]
    public void BadScreensAreRefused()
    {
        using var host = TestHost.Create();
        var input = InputState.Of(host.Engine);

        // Both calls throw while queuing, before any frame runs, so a bad screen never reaches the
        // state.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.QueueScreen(0, 100, ScreenOrientation.Portrait));
        Assert.Throws<ArgumentException>(() => input.QueueScreen(100, 100, ScreenOrientation.AutoRotation));
    }
}
