using System.Numerics;
using Tamsi.Platform.Input;

namespace Tamsi.Desktop.Input;

/// <summary>
/// Fingers on the simulated touch screen: the mouse's finger (or its mirrored pair for a
/// pinch) and timed gestures from scripts and the mouse wheel (tap, drag, pinch, hold). Each
/// frame, before the engine runs it, <see cref="Update"/> queues the touch events that
/// frame sees. Positions are screen points (pixels, origin bottom-left). Every finger gets an
/// id no other finger on the screen has.
/// </summary>
public sealed class TouchGestures
{
    /// <summary>Distance between the two fingers of a pinch that spreads them.</summary>
    public const float PinchStartDistance = 160f;

    /// <summary>How far apart the mirrored mouse fingers start, each side of the press point.</summary>
    public const float MirrorOffset = 60f;

    private readonly InputState _input;
    private readonly List<Gesture> _gestures = new();
    private readonly HashSet<int> _fingersInUse = new();
    private MouseFingers? _mouse;
    private float _pendingWheelScale = 1f;
    private Vector2 _wheelCentre;
    private Gesture? _wheelPinch;

    public TouchGestures(InputState input)
    {
        _input = input;
    }

    /// <summary>Fingers on the screen now, the mouse's included.</summary>
    public int FingersDown => _fingersInUse.Count;

    public bool IsMouseDown => _mouse is not null;

    public void Tap(Vector2 at) => Start(new Gesture(GestureKind.Hold, at, at, 1f, 0f));

    public void Hold(Vector2 at, float seconds) => Start(new Gesture(GestureKind.Hold, at, at, 1f, seconds));

    public void Drag(Vector2 from, Vector2 to, float seconds) => Start(new Gesture(GestureKind.Drag, from, to, 1f, seconds));

    /// <summary>Two fingers around <paramref name="centre"/> whose distance grows to <paramref name="scale"/> times its start.</summary>
    public void Pinch(Vector2 centre, float scale, float seconds) => Start(new Gesture(GestureKind.Pinch, centre, centre, scale, seconds));

    /// <summary>One notch of the mouse wheel: a short pinch about the pointer, notches in a row add up.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        _pendingWheelScale *= MathF.Pow(1.15f, notches);
        _wheelCentre = at;
    }

    /// <summary>The mouse button went down: one finger, or with <paramref name="mirrored"/> two fingers mirrored about the press point.</summary>
    public void MouseDown(Vector2 at, bool mirrored)
    {
        if (_mouse is not null)
            return;
        var first = TakeFinger();
        var second = mirrored ? TakeFinger() : -1;
        _mouse = new MouseFingers(first, second, at);
        MouseAt(at, TouchEvent.Down);
    }

    public void MouseMove(Vector2 at)
    {
        if (_mouse is not null)
            MouseAt(at, TouchEvent.Move);
    }

    public void MouseUp(Vector2 at)
    {
        if (_mouse is not { } mouse)
            return;
        MouseAt(at, TouchEvent.Up);
        Release(mouse.First);
        if (mouse.Second >= 0)
            Release(mouse.Second);
        _mouse = null;
    }

    /// <summary>Queues the events of the frame that reaches <paramref name="gameTime"/> seconds.</summary>
    public void Update(double gameTime)
    {
        if (_pendingWheelScale != 1f && _wheelPinch is null)
        {
            _wheelPinch = new Gesture(GestureKind.Pinch, _wheelCentre, _wheelCentre, _pendingWheelScale, 0.12f);
            _pendingWheelScale = 1f;
            Start(_wheelPinch);
        }

        for (var i = 0; i < _gestures.Count; i++)
        {
            var gesture = _gestures[i];
            if (!gesture.Started)
            {
                gesture.Started = true;
                gesture.StartTime = gameTime;
                gesture.First = TakeFinger();
                gesture.Second = gesture.Kind == GestureKind.Pinch ? TakeFinger() : -1;
                Place(gesture, 0f, TouchEvent.Down);
                continue;
            }

            // Frame times are sums of deltas: a hair short of the end counts as the end.
            var elapsed = gameTime - gesture.StartTime;
            var progress = gesture.Seconds <= 0 || elapsed >= gesture.Seconds - 1e-6 ? 1f : (float)Math.Clamp(elapsed / gesture.Seconds, 0, 1);
            Place(gesture, progress, progress >= 1f ? TouchEvent.Up : TouchEvent.Move);
            if (progress >= 1f)
                gesture.Done = true;
        }

        for (var i = _gestures.Count - 1; i >= 0; i--)
        {
            var gesture = _gestures[i];
            if (!gesture.Done)
                continue;
            Release(gesture.First);
            if (gesture.Second >= 0)
                Release(gesture.Second);
            if (gesture == _wheelPinch)
                _wheelPinch = null;
            _gestures.RemoveAt(i);
        }
    }

    private void Start(Gesture gesture) => _gestures.Add(gesture);

    private void MouseAt(Vector2 at, TouchEvent kind)
    {
        var mouse = _mouse!;
        if (mouse.Second < 0)
        {
            Queue(mouse.First, at, kind);
            return;
        }

        var offset = at - mouse.Press + new Vector2(MirrorOffset, 0);
        Queue(mouse.First, mouse.Press + offset, kind);
        Queue(mouse.Second, mouse.Press - offset, kind);
    }

    private void Place(Gesture gesture, float progress, TouchEvent kind)
    {
        if (gesture.Kind != GestureKind.Pinch)
        {
            Queue(gesture.First, Vector2.Lerp(gesture.From, gesture.To, progress), kind);
            return;
        }

        var start = gesture.Scale >= 1f ? PinchStartDistance : PinchStartDistance * 2f;
        var distance = start + (start * gesture.Scale - start) * progress;
        var half = new Vector2(distance * 0.5f, 0);
        Queue(gesture.First, gesture.From - half, kind);
        Queue(gesture.Second, gesture.From + half, kind);
    }

    private void Queue(int finger, Vector2 at, TouchEvent kind)
    {
        switch (kind)
        {
            case TouchEvent.Down:
                _input.QueueTouchDown(finger, at);
                break;
            case TouchEvent.Move:
                _input.QueueTouchMove(finger, at);
                break;
            default:
                _input.QueueTouchUp(finger, at);
                break;
        }
    }

    private int TakeFinger()
    {
        var id = 0;
        while (_fingersInUse.Contains(id))
            id++;
        _fingersInUse.Add(id);
        return id;
    }

    private void Release(int finger) => _fingersInUse.Remove(finger);

    private enum TouchEvent
    {
        Down,
        Move,
        Up,
    }

    private enum GestureKind
    {
        Hold,
        Drag,
        Pinch,
    }

    private sealed class Gesture(GestureKind kind, Vector2 from, Vector2 to, float scale, float seconds)
    {
        public GestureKind Kind { get; } = kind;

        public Vector2 From { get; } = from;

        public Vector2 To { get; } = to;

        public float Scale { get; } = scale;

        public float Seconds { get; } = seconds;

        public bool Started { get; set; }

        public bool Done { get; set; }

        public double StartTime { get; set; }

        public int First { get; set; } = -1;

        public int Second { get; set; } = -1;
    }

    private sealed record MouseFingers(int First, int Second, Vector2 Press);
}
