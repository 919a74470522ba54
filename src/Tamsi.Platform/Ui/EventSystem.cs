using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Turns the frame's touches into pointer events, in step 2 right after the input state has
/// been updated. Each finger is its own pointer. A finger going down is raycast against the
/// canvases front to back (see <see cref="UiSystem.Raycast"/>); the event goes to the hit
/// object, or to its nearest parent with a handler for it, and every enabled handler
/// component on that object hears it (a scroll view and a pager's drag handlers on one object
/// both do). Order per pointer: enter, press, potential drag; on moves past
/// <see cref="DragThreshold"/>: begin drag, then drag on every move; on lift: release,
/// click (when it went up over the object it went down on and no drag of another object took
/// it over), end drag, leave. A hit under a fade group that is not interactable catches the
/// pointer without sending anything.
/// </summary>
public sealed class EventSystem : IFrameEventSource
{
    private static readonly Action<IPointerPressHandler, PointerEventData> s_press = static (h, e) => h.OnPointerPress(e);
    private static readonly Action<IPointerReleaseHandler, PointerEventData> s_release = static (h, e) => h.OnPointerRelease(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerLeaveHandler, PointerEventData> s_leave = static (h, e) => h.OnPointerLeave(e);
    private static readonly Action<IPotentialDragHandler, PointerEventData> s_potentialDrag = static (h, e) => h.OnPotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, e) => h.OnEndDrag(e);

    private readonly UiSystem _ui;
    private readonly InputState _input;
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    internal EventSystem(UiSystem ui, InputState input)
    {
        _ui = ui;
        _input = input;
    }

    /// <summary>Runs right after the input state in step 2.</summary>
    public int EventOrder => FrameEventOrder.Input + 1;

    /// <summary>Pixels a finger must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Off: touches reach no UI element.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer of a finger that is down, if any.</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var data) && data.IsPressed ? data : null;

    public void DeliverEvents()
    {
        if (!Enabled)
            return;
        // By index on the input's own list: handlers read the input state but never change it.
        for (var i = 0; i < _input.TouchCount; i++)
        {
            var touch = _input.GetTouch(i);
            var data = PointerFor(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (data.IsPressed)
                        Release(data, allowClick: false);
                    Press(data, touch.Position);
                    break;
                case TouchPhase.Moved:
                    if (data.IsPressed)
                        Move(data, touch.Position);
                    break;
                case TouchPhase.Ended:
                    if (!data.IsPressed)
                        break;
                    if (touch.Position != data.Position)
                        Move(data, touch.Position);
                    Release(data, allowClick: true);
                    break;
                case TouchPhase.Canceled:
                    if (data.IsPressed)
                        Release(data, allowClick: false);
                    break;
            }
        }
    }

    /// <summary>Whether <paramref name="target"/> has an enabled component implementing <typeparamref name="T"/>.</summary>
    public static bool HasHandler<T>(SceneObject target) where T : class
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled && !components[i].IsRemoved)
                return true;
        }

        return false;
    }

    /// <summary>The object itself or its nearest parent with a handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandlerObject<T>(SceneObject? start) where T : class
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            if (!node.IsGoingAway && HasHandler<T>(node))
                return node;
        }

        return null;
    }

    private static bool Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsGoingAway || !target.ActiveInHierarchy)
            return false;
        var components = target.Components;
        var sent = false;
        // By index: a handler may add components to its object.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not T handler || !component.IsActiveAndEnabled || component.IsRemoved)
                continue;
            sent = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }

        return sent;
    }

    private static SceneObject? Target(UiRaycastHit? hit) => hit is { Interactable: true } found ? found.SceneObject : null;

    private PointerEventData PointerFor(int fingerId)
    {
        if (!_pointers.TryGetValue(fingerId, out var data))
        {
            data = new PointerEventData(fingerId);
            _pointers[fingerId] = data;
        }

        return data;
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        data.BeginPress(position);
        var hit = _ui.Raycast(position);
        data.PressHit = hit;
        data.CurrentHit = hit;
        var target = Target(hit);
        UpdateHover(data, target);
        if (target is null)
            return;

        var pressObject = FindHandlerObject<IPointerPressHandler>(target);
        Send(pressObject, data, s_press);
        data.ClickObject = FindHandlerObject<IPointerClickHandler>(target);
        data.PressedObject = pressObject ?? data.ClickObject;
        data.DragObject = FindHandlerObject<IDragHandler>(target);
        Send(data.DragObject, data, s_potentialDrag);
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = _ui.Raycast(position);
        data.CurrentHit = hit;
        UpdateHover(data, Target(hit));

        if (data.DragObject is null)
            return;
        if (!data.IsDragging)
        {
            var moved = position - data.PressPosition;
            if (data.UseDragThreshold && moved.LengthSquared() < DragThreshold * DragThreshold)
                return;
            Send(data.DragObject, data, s_beginDrag);
            data.IsDragging = true;
            if (data.PressedObject is { } pressed && pressed != data.DragObject)
            {
                // The drag takes the press over: the pressed control lets go and will not click.
                Send(pressed, data, s_release);
                data.PressedObject = null;
                data.EligibleForClick = false;
            }
        }

        if (data.Delta != Vector2.Zero)
            Send(data.DragObject, data, s_drag);
    }

    private void Release(PointerEventData data, bool allowClick)
    {
        Send(data.PressedObject, data, s_release);
        if (allowClick && data.EligibleForClick && data.ClickObject is { } clickObject
            && FindHandlerObject<IPointerClickHandler>(Target(data.CurrentHit)) == clickObject)
        {
            Send(clickObject, data, s_click);
        }

        if (data.IsDragging)
            Send(data.DragObject, data, s_endDrag);
        // A lifted finger leaves whatever it was over.
        UpdateHover(data, null);
        data.EndPress();
    }

    private static void UpdateHover(PointerEventData data, SceneObject? target)
    {
        var next = data.NextHovered;
        next.Clear();
        for (var node = target; node is not null; node = node.Parent)
            next.Add(node);

        var previous = data.Hovered;
        for (var i = 0; i < previous.Count; i++)
        {
            if (!next.Contains(previous[i]))
                Send(previous[i], data, s_leave);
        }

        for (var i = next.Count - 1; i >= 0; i--)
        {
            if (!previous.Contains(next[i]))
                Send(next[i], data, s_enter);
        }

        data.Hovered = next;
        data.NextHovered = previous;
    }
}
