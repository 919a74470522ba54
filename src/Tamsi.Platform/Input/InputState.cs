using System.Numerics;
using System.Runtime.InteropServices;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Input;

/// <summary>
/// Touches, the primary pointer, the back key, motion sensors and the screen, as components
/// read them during a frame. The host (the desktop window, or a test) queues what happened
/// with the <c>Queue…</c> methods from any thread; the queue is applied in step 2 of the next
/// frame, before the UI event system runs, so every component sees the same state for the
/// whole frame.
/// <para>
/// Positions are screen pixels, origin at the bottom-left corner, y up. A host whose window
/// counts from the top converts once, when it queues (y = height − 1 − windowY).
/// </para>
/// <para>
/// A finger that goes down and up between two frames is seen down in one frame and up in the
/// next: each finger makes at most one begin or end per frame, later events wait a frame.
/// </para>
/// </summary>
public sealed class InputState : IFrameEventSource
{
    private readonly object _queueLock = new();
    private List<InputEvent> _queued = new();
    private List<InputEvent> _applying = new();
    private readonly List<InputEvent> _deferred = new();
    private readonly List<int> _transitioned = new();
    private readonly List<int> _waiting = new();
    private readonly List<Touch> _touches = new();
    private int _primaryFinger = -1;

    public InputState()
    {
        Gyroscope = new Gyroscope();
    }

    public int EventOrder => FrameEventOrder.Input;

    /// <summary>Fingers on the screen this frame, in the order they went down (ended ones included in the frame they ended).</summary>
    public int TouchCount => _touches.Count;

    public ReadOnlySpan<Touch> Touches => CollectionsMarshal.AsSpan(_touches);

    /// <summary>The primary pointer went down in this frame (the first finger on an empty screen).</summary>
    public bool PointerDownThisFrame { get; private set; }

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer was lifted in this frame.</summary>
    public bool PointerUpThisFrame { get; private set; }

    /// <summary>Where the primary pointer is, or was last.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The back key (Escape on the desktop) went down in this frame.</summary>
    public bool BackPressedThisFrame { get; private set; }

    /// <summary>Acceleration in the device frame, in units of g (upright portrait phone at rest: (0, −1, 0)).</summary>
    public Vector3 Acceleration { get; private set; } = new(0f, -1f, 0f);

    public Gyroscope Gyroscope { get; }

    public int ScreenWidth { get; private set; } = 1080;

    public int ScreenHeight { get; private set; } = 1920;

    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    public ScreenOrientation Orientation { get; private set; } = ScreenOrientation.Portrait;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels (origin bottom-left).</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 1080, 1920);

    /// <summary>What the app asks for (portrait, landscape left or automatic rotation); the host honours it.</summary>
    public ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The engine's input state, made and registered on first use.</summary>
    public static InputState Of(Engine.Engine engine)
    {
        if (engine.Services.TryGet<InputState>() is { } existing)
            return existing;
        var created = new InputState();
        engine.Services.Set(created);
        engine.AddEventSource(created);
        return created;
    }

    /// <summary>The touch at <paramref name="index"/> (0 ≤ index &lt; <see cref="TouchCount"/>).</summary>
    public Touch GetTouch(int index) => _touches[index];

    public void QueueTouchDown(int fingerId, Vector2 position) => Queue(new InputEvent(InputEventKind.TouchDown, fingerId, position));

    public void QueueTouchMove(int fingerId, Vector2 position) => Queue(new InputEvent(InputEventKind.TouchMove, fingerId, position));

    public void QueueTouchUp(int fingerId, Vector2 position) => Queue(new InputEvent(InputEventKind.TouchUp, fingerId, position));

    /// <summary>The system took the finger away (a call came in): ends it without a click.</summary>
    public void QueueTouchCancel(int fingerId) => Queue(new InputEvent(InputEventKind.TouchCancel, fingerId));

    public void QueueBackKey() => Queue(new InputEvent(InputEventKind.BackKey));

    public void QueueAcceleration(Vector3 acceleration) => Queue(new InputEvent(InputEventKind.Acceleration, Vector: acceleration));

    public void QueueGyroscope(Quaternion attitude, Vector3 rotationRate) =>
        Queue(new InputEvent(InputEventKind.Gyroscope, Vector: rotationRate, Attitude: attitude));

    public void QueueGyroscopeSupported(bool supported) => Queue(new InputEvent(InputEventKind.GyroscopeSupported, Flag: supported));

    /// <summary>The screen's size in pixels, its orientation and its safe area (pixels, origin bottom-left).</summary>
    public void QueueScreen(int width, int height, ScreenOrientation orientation, Rect safeArea)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"the screen needs a positive size, got {width} x {height}");
        if (orientation == ScreenOrientation.AutoRotation)
            throw new ArgumentException("automatic rotation is a request, not an orientation the screen can have", nameof(orientation));
        Queue(new InputEvent(InputEventKind.Screen, Width: width, Height: height, Orientation: orientation, SafeArea: safeArea));
    }

    /// <summary>Same as <see cref="QueueScreen(int, int, ScreenOrientation, Rect)"/> with the whole screen safe.</summary>
    public void QueueScreen(int width, int height, ScreenOrientation orientation) =>
        QueueScreen(width, height, orientation, new Rect(0, 0, width, height));

    /// <summary>Applies the queued host input; step 2 of the frame.</summary>
    public void DeliverEvents()
    {
        lock (_queueLock)
            (_queued, _applying) = (_applying, _queued);

        BeginFrame();
        _transitioned.Clear();
        _waiting.Clear();

        // What waited from the last frame goes first, then what arrived since.
        var deferredCount = _deferred.Count;
        for (var i = 0; i < deferredCount; i++)
            Apply(_deferred[i]);
        _deferred.RemoveRange(0, deferredCount);
        for (var i = 0; i < _applying.Count; i++)
            Apply(_applying[i]);
        _applying.Clear();

        UpdatePrimaryPointer();
    }

    private void Queue(InputEvent e)
    {
        lock (_queueLock)
            _queued.Add(e);
    }

    private void BeginFrame()
    {
        _touches.RemoveAll(static t => !t.IsDown);
        for (var i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        BackPressedThisFrame = false;
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
            case InputEventKind.TouchMove:
            case InputEventKind.TouchUp:
            case InputEventKind.TouchCancel:
                ApplyTouch(e);
                break;
            case InputEventKind.BackKey:
                BackPressedThisFrame = true;
                break;
            case InputEventKind.Acceleration:
                Acceleration = e.Vector;
                break;
            case InputEventKind.Gyroscope:
                Gyroscope.SetReading(e.Attitude, e.Vector);
                break;
            case InputEventKind.GyroscopeSupported:
                Gyroscope.Supported = e.Flag;
                break;
            case InputEventKind.Screen:
                ScreenWidth = e.Width;
                ScreenHeight = e.Height;
                Orientation = e.Orientation;
                SafeArea = e.SafeArea;
                break;
        }
    }

    private void ApplyTouch(InputEvent e)
    {
        // One begin or end per finger and frame: a second one waits for the next frame, and
        // so does everything of that finger after it, to keep the order.
        var isMove = e.Kind == InputEventKind.TouchMove;
        if (_waiting.Contains(e.FingerId) || (!isMove && _transitioned.Contains(e.FingerId)))
        {
            if (!_waiting.Contains(e.FingerId))
                _waiting.Add(e.FingerId);
            _deferred.Add(e);
            return;
        }

        var index = IndexOfFinger(e.FingerId);
        switch (e.Kind)
        {
            case InputEventKind.TouchDown when index < 0:
                _touches.Add(new Touch(e.FingerId, e.Position, Vector2.Zero, TouchPhase.Began, e.Position));
                _transitioned.Add(e.FingerId);
                break;
            case InputEventKind.TouchDown:
            case InputEventKind.TouchMove when index >= 0:
                Move(index, e.Position);
                break;
            case InputEventKind.TouchUp when index >= 0:
                Move(index, e.Position);
                _touches[index] = _touches[index] with { Phase = TouchPhase.Ended };
                _transitioned.Add(e.FingerId);
                break;
            case InputEventKind.TouchCancel when index >= 0:
                _touches[index] = _touches[index] with { Phase = TouchPhase.Canceled };
                _transitioned.Add(e.FingerId);
                break;
        }
    }

    private void Move(int index, Vector2 position)
    {
        var touch = _touches[index];
        if (!touch.IsDown)
            return;
        var delta = touch.DeltaPosition + (position - touch.Position);
        var phase = touch.Phase == TouchPhase.Began ? TouchPhase.Began : (delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        _touches[index] = touch with { Position = position, DeltaPosition = delta, Phase = phase };
    }

    private int IndexOfFinger(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == fingerId)
                return i;
        }

        return -1;
    }

    private void UpdatePrimaryPointer()
    {
        if (_primaryFinger < 0)
        {
            // The first finger on an empty screen becomes the pointer until it lifts.
            for (var i = 0; i < _touches.Count; i++)
            {
                if (_touches[i].Phase == TouchPhase.Began)
                {
                    _primaryFinger = _touches[i].FingerId;
                    PointerDownThisFrame = true;
                    break;
                }
            }
        }

        if (_primaryFinger < 0)
            return;
        var index = IndexOfFinger(_primaryFinger);
        if (index < 0)
        {
            _primaryFinger = -1;
            PointerHeld = false;
            return;
        }

        var touch = _touches[index];
        PointerPosition = touch.Position;
        PointerHeld = touch.IsDown;
        if (!touch.IsDown)
        {
            PointerUpThisFrame = true;
            _primaryFinger = -1;
        }
    }
}
