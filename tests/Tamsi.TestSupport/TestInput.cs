using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.TestSupport;

/// <summary>
/// Drives the touch screen and the back key of a <see cref="TestHost"/> as a reader would:
/// every touch event is queued on the engine's <see cref="InputState"/> and followed by one
/// frame, so a finger that goes down is seen down in that frame. Points are screen pixels,
/// origin bottom-left; a control is touched at the centre of its rectangle, seen the way its
/// canvas is seen (<see cref="CentreOf"/>).
/// </summary>
public sealed class TestInput
{
    private readonly TestHost _host;

    public TestInput(TestHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        State = InputState.Of(host.Engine);
    }

    public InputState State { get; }

    /// <summary>The screen point at the centre of <paramref name="control"/>'s rectangle.</summary>
    public static Vector2 CentreOf(SceneObject control)
    {
        var rectangle = control.FindComponent<UiRectangle>()
            ?? throw new ArgumentException($"'{control.Name}' has no UI rectangle", nameof(control));
        return rectangle.LocalToScreenPoint(rectangle.Rect.Center);
    }

    /// <summary>A finger goes down at <paramref name="at"/> and up a frame later, without moving.</summary>
    public void Tap(Vector2 at, int finger = 0)
    {
        Press(at, finger);
        Lift(at, finger);
    }

    public void Tap(SceneObject control, int finger = 0) => Tap(CentreOf(control), finger);

    /// <summary>A finger goes down at <paramref name="at"/> and stays down.</summary>
    public void Press(Vector2 at, int finger = 0)
    {
        State.QueueTouchDown(finger, at);
        _host.Step();
    }

    /// <summary>The finger moves to <paramref name="to"/> in one frame.</summary>
    public void Move(Vector2 to, int finger = 0)
    {
        State.QueueTouchMove(finger, to);
        _host.Step();
    }

    /// <summary>The finger moves from <paramref name="from"/> to <paramref name="to"/> in equal steps, one a frame.</summary>
    public void MoveTo(Vector2 from, Vector2 to, int steps, int finger = 0)
    {
        for (var i = 1; i <= steps; i++)
            Move(Vector2.Lerp(from, to, (float)i / steps), finger);
    }

    public void Lift(Vector2 at, int finger = 0)
    {
        State.QueueTouchUp(finger, at);
        _host.Step();
    }

    /// <summary>Down at <paramref name="from"/>, <paramref name="steps"/> frames of moving to <paramref name="to"/>, up there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int finger = 0)
    {
        Press(from, finger);
        MoveTo(from, to, steps, finger);
        Lift(to, finger);
    }

    /// <summary>A finger rests on <paramref name="at"/> for <paramref name="seconds"/> of game time, then lifts.</summary>
    public void Hold(Vector2 at, double seconds, int finger = 0)
    {
        Press(at, finger);
        _host.StepFor(seconds);
        Lift(at, finger);
    }

    /// <summary>
    /// Two fingers (0 and 1) mirrored about <paramref name="centre"/> on a horizontal line go
    /// from <paramref name="startDistance"/> to <paramref name="endDistance"/> pixels apart in
    /// <paramref name="steps"/> frames, then lift (or, without <paramref name="lift"/>, stay down).
    /// </summary>
    public void Pinch(Vector2 centre, float startDistance, float endDistance, int steps = 10, bool lift = true)
    {
        Vector2 Offset(float distance) => new(distance / 2f, 0f);
        State.QueueTouchDown(0, centre - Offset(startDistance));
        State.QueueTouchDown(1, centre + Offset(startDistance));
        _host.Step();
        for (var i = 1; i <= steps; i++)
        {
            var distance = startDistance + (endDistance - startDistance) * i / steps;
            State.QueueTouchMove(0, centre - Offset(distance));
            State.QueueTouchMove(1, centre + Offset(distance));
            _host.Step();
        }

        if (!lift)
            return;
        State.QueueTouchUp(0, centre - Offset(endDistance));
        State.QueueTouchUp(1, centre + Offset(endDistance));
        _host.Step();
    }

    /// <summary>The back key (Escape on the desktop) goes down; one frame runs.</summary>
    public void PressBack()
    {
        State.QueueBackKey();
        _host.Step();
    }
}
