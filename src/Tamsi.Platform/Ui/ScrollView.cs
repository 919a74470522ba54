using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Lets a pointer drag <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle
/// unless set), horizontally and/or vertically. While dragging, the content follows the
/// finger one to one; after release it keeps gliding and slows down when
/// <see cref="Inertia"/> is on, stops at once when it is off, and springs back inside the
/// viewport (<see cref="ScrollMovementType.Elastic"/>). Settling runs after every frame's
/// updates. Every move the view itself makes goes through
/// <see cref="SetContentAnchoredPosition"/>, which a subclass may override to hold the
/// content still. Only one pointer drags the content at a time.
/// <para>
/// The content is expected to be a child of the viewport without scale of its own parent
/// chain in between, so that viewport units and the content's anchored units agree.
/// </para>
/// </summary>
public class ScrollView : Component, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _viewMin;
    private Vector2 _viewMax;
    private Vector2 _contentMin;
    private Vector2 _contentMax;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPreviousPosition;
    private int _dragPointer = -1;

    public UiRectangle? Content { get; set; }

    /// <summary>None: the scroll view's own rectangle.</summary>
    public UiRectangle? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic spring-back roughly takes.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragPointer >= 0;

    /// <summary>Raised with <see cref="NormalizedPosition"/> after a frame in which the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalizedPosition(0), GetNormalizedPosition(1));
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private UiRectangle ViewRectangle => Viewport ?? UiRectangle.Of(SceneObject);

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public virtual void OnPotentialDrag(PointerEventData eventData)
    {
        if (!IsDragging)
            Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (IsDragging || Content is null || !IsActiveAndEnabled)
            return;
        UpdateBounds();
        // Measured from the press, so the content stays under the finger from the first move.
        if (!ViewRectangle.ScreenPointToLocal(eventData.PressPosition, out _pointerStart))
            return;
        _contentStart = Content.AnchoredPosition;
        _dragPointer = eventData.PointerId;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _dragPointer || Content is null || !IsActiveAndEnabled)
            return;
        if (!ViewRectangle.ScreenPointToLocal(eventData.Position, out var pointer))
            return;
        UpdateBounds();
        var position = _contentStart + (pointer - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _dragPointer)
            _dragPointer = -1;
    }

    /// <summary>Moves the content; the drag and the settling both go through here. Axes the view does not scroll stay put.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void AfterFrameUpdates()
    {
        if (Content is null)
            return;
        var dt = Engine.Clock.FrameDelta;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        var velocity = Velocity;
        if (!IsDragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == ScrollMovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Math.Max(Elasticity, 0.0001f), dt);
                    velocity[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                }
                else if (Inertia)
                {
                    var speed = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    velocity[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0f;
                }
            }

            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }

        var now = Content.AnchoredPosition;
        if (IsDragging && Inertia && dt > 0f && _hasPreviousPosition)
            Velocity = Vector2.Lerp(Velocity, (now - _previousPosition) / dt, MathF.Min(1f, dt * 10f));
        if (_hasPreviousPosition && now != _previousPosition)
            OnValueChanged.Invoke(NormalizedPosition);
        _previousPosition = now;
        _hasPreviousPosition = true;
    }

    protected internal override void WhenDisabled()
    {
        _dragPointer = -1;
        Velocity = Vector2.Zero;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        return target + (change + temp) * decay;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = _contentMax[axis] - _contentMin[axis];
        var viewSize = _viewMax[axis] - _viewMin[axis];
        if (contentSize <= viewSize + 0.001f)
            return _viewMin[axis] > _contentMin[axis] ? 1f : 0f;
        return (_viewMin[axis] - _contentMin[axis]) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
            return;
        UpdateBounds();
        var hidden = _contentMax[axis] - _contentMin[axis] - (_viewMax[axis] - _viewMin[axis]);
        var wantedMin = _viewMin[axis] - value * hidden;
        var delta = wantedMin - _contentMin[axis];
        if (MathF.Abs(delta) <= 0.01f)
            return;
        var position = Content.AnchoredPosition;
        position[axis] += delta;
        Content.AnchoredPosition = position;
        var velocity = Velocity;
        velocity[axis] = 0f;
        Velocity = velocity;
        UpdateBounds();
    }

    /// <summary>The viewport's rectangle and the content's bounding box in viewport coordinates.</summary>
    private void UpdateBounds()
    {
        var view = ViewRectangle;
        var viewRect = view.Rect;
        _viewMin = viewRect.Min;
        _viewMax = viewRect.Max;
        if (Content is null)
        {
            _contentMin = _viewMin;
            _contentMax = _viewMax;
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        // Content smaller than the view is treated as view-sized, grown around its pivot.
        var excess = (_viewMax - _viewMin) - (max - min);
        var pivot = Content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }

        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }

        _contentMin = min;
        _contentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted)
            return offset;
        var min = _contentMin;
        var max = _contentMax;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewMin.X + 0.001f)
                offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X - 0.001f)
                offset.X = _viewMax.X - max.X;
        }

        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewMax.Y - 0.001f)
                offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y + 0.001f)
                offset.Y = _viewMin.Y - min.Y;
        }

        return offset;
    }
}
