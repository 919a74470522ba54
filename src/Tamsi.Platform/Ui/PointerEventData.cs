using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// One pointer (one finger) as the event handlers see it. Positions are screen pixels,
/// origin bottom-left. The object is reused for the pointer's next press: read it inside the
/// handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>The finger's id.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press (or the click handler's object when nothing handled the press).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object whose drag handlers this pointer drives.</summary>
    public SceneObject? DragObject { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>What is under the pointer now; none over empty screen.</summary>
    public UiRaycastHit? CurrentHit { get; internal set; }

    /// <summary>What was under the pointer when it went down.</summary>
    public UiRaycastHit? PressHit { get; internal set; }

    /// <summary>A release may still be a click (no drag took the press away).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the pointer must move past the drag threshold before a drag begins; a potential-drag handler may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The camera the pressed canvas is seen through; none for canvases drawn over the screen.</summary>
    public Camera? PressEventCamera => PressHit?.Canvas.ViewingCamera;

    public Camera? EventCamera => CurrentHit?.Canvas.ViewingCamera;

    internal SceneObject? ClickObject { get; set; }

    internal bool IsPressed { get; set; }

    internal List<SceneObject> Hovered { get; set; } = new();

    internal List<SceneObject> NextHovered { get; set; } = new();

    internal void BeginPress(Vector2 position)
    {
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        PressedObject = null;
        DragObject = null;
        ClickObject = null;
        IsDragging = false;
        EligibleForClick = true;
        UseDragThreshold = true;
        IsPressed = true;
    }

    internal void EndPress()
    {
        PressedObject = null;
        DragObject = null;
        ClickObject = null;
        IsDragging = false;
        EligibleForClick = false;
        IsPressed = false;
    }
}
