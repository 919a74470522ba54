/*
 * Plays taps, drags, pinches, mouse presses and wheel notches through TouchGestures and checks the
 * touches the engine's input then reports. Each test starts a gesture and calls Frame, which lets
 * the gestures queue their touches for the coming frame and then steps the host so that InputState
 * takes them in. The fixture fixes a frame at 0.1 s, so the durations in the tests translate
 * directly into numbers of frames. Gesture, input and host are shared by the helpers and made anew
 * for each test.
 */
using System.Numerics;
using Tamsi.Desktop.Input;
using Tamsi.Platform.Input;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Input;

public sealed class TouchGesturesTests : IDisposable
{
    private readonly TestHost _host = TestHost.Create();
    private readonly InputState _input;
    private readonly TouchGestures _gestures;

    public TouchGesturesTests()
    {
        // The frame counts in the tests rest on this step: a 0.3 s drag, for example, ends three
        // frames after the finger goes down.
        _host.FrameDelta = 0.1;
        _input = InputState.Of(_host.Engine);
        _gestures = new TouchGestures(_input);
    }

    [Fact]
    public void ATapIsDownInOneFrameAndUpInTheNext()
    {
        // Down and up need separate frames, or the engine could not see both; a third frame then
        // clears the ended touch.
        _gestures.Tap(new Vector2(100, 200));

        Frame();
        Assert.True(_input.PointerDownThisFrame);
        Assert.Equal(new Vector2(100, 200), _input.PointerPosition);
        Frame();
        Assert.True(_input.PointerUpThisFrame);
        Frame();
        Assert.Equal(0, _input.TouchCount);
        Assert.Equal(0, _gestures.FingersDown);
    }

    [Fact]
    public void ADragMovesTheFingerEvenlyAndLiftsItAtTheEnd()
    {
        // 300 pixels in 0.3 s is 100 a frame: x reads 400, 300, 200, then 100 in the frame that
        // also lifts the finger.
        _gestures.Drag(new Vector2(400, 500), new Vector2(100, 500), 0.3f);

        Frame();
        Assert.Equal(new Vector2(400, 500), _input.PointerPosition);
        Frame();
        Assert.Equal(300f, _input.PointerPosition.X, 1);
        Frame();
        Assert.Equal(200f, _input.PointerPosition.X, 1);
        Assert.True(_input.PointerHeld);
        Frame();
        Assert.Equal(100f, _input.PointerPosition.X, 1);
        Assert.True(_input.PointerUpThisFrame);
    }

    [Fact]
    public void APinchSpreadsTwoFingersAboutItsCentre()
    {
        _gestures.Pinch(new Vector2(270, 480), 2f, 0.2f);

        Frame();
        Assert.Equal(2, _input.TouchCount);
        Assert.Equal(TouchGestures.PinchStartDistance, Spread(), 1);
        Frame();
        Frame();
        Assert.Equal(TouchGestures.PinchStartDistance * 2f, Spread(), 1);
        Assert.Equal(new Vector2(270, 480), (_input.GetTouch(0).Position + _input.GetTouch(1).Position) * 0.5f);
        // Both fingers lift in the same frame that reaches the full spread, so the final distance
        // can still be read from the ended touches.
        Assert.All(_input.Touches.ToArray(), t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void AClosingPinchStartsWideEnoughToClose()
    {
        // With no duration the start and the end still take a frame each, so the engine sees the
        // distance halve.
        _gestures.Pinch(new Vector2(270, 480), 0.5f, 0f);

        Frame();
        var start = Spread();
        Frame();

        Assert.Equal(start * 0.5f, Spread(), 1);
    }

    [Fact]
    public void TheMirroredMouseFingersMoveApartFromThePressPoint()
    {
        _gestures.MouseDown(new Vector2(200, 300), mirrored: true);
        Frame();
        _gestures.MouseMove(new Vector2(240, 300));
        Frame();

        var first = _input.GetTouch(0).Position;
        var second = _input.GetTouch(1).Position;
        Assert.Equal(new Vector2(200, 300), (first + second) * 0.5f);
        // Each finger starts MirrorOffset from the press point, and the mouse's 40 pixels are
        // added on both sides, so the gap grows by 80.
        Assert.Equal(2 * (TouchGestures.MirrorOffset + 40f), Vector2.Distance(first, second), 2);

        _gestures.MouseUp(new Vector2(240, 300));
        Frame();
        Frame();
        Assert.Equal(0, _input.TouchCount);
        Assert.False(_gestures.IsMouseDown);
    }

    [Fact]
    public void WheelNotchesInARowMakeOneShortPinch()
    {
        _gestures.Wheel(new Vector2(270, 480), 1f);
        _gestures.Wheel(new Vector2(270, 480), 1f);

        Frame();
        var start = Spread();
        Frame();
        Frame();

        // Notches multiply: two of them give 1.15 × 1.15 = 1.3225 times the starting distance,
        // within a single pinch.
        Assert.Equal(start * 1.15f * 1.15f, Spread(), 1);
        Frame();
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void FingersOfGesturesAtTheSameTimeNeverShareAnId()
    {
        _gestures.MouseDown(new Vector2(10, 10), mirrored: false);
        _gestures.Hold(new Vector2(50, 50), 1f);
        _gestures.Pinch(new Vector2(270, 480), 1.5f, 1f);

        Frame();

        var ids = _input.Touches.ToArray().Select(t => t.FingerId).ToArray();
        // One finger each for the mouse and the hold and two for the pinch make four; a shared id
        // would merge two of them into one touch.
        Assert.Equal(4, ids.Length);
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    public void Dispose() => _host.Dispose();

    private float Spread() => Vector2.Distance(_input.GetTouch(0).Position, _input.GetTouch(1).Position);

    private void Frame()
    {
        // The clock still shows the last frame here, so the gestures are given the time the next
        // step will reach; they must queue their touches before that step reads them.
        _gestures.Update(_host.Engine.Clock.GameTime + _host.FrameDelta);
        _host.Step();
    }
}
