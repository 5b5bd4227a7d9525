/*
 * Turns drag, wheel and script input into movement of content.anchoredPosition. The pointer
 * handlers and the normalized-position setters move the content directly, while LateUpdate runs
 * once a frame to spring it back, let it coast, measure drag speed and raise onValueChanged. They
 * share the cached view and content bounds, both in the viewport's local space. UpdateBounds must
 * run after a move and before CalculateOffset, because the offset is worked out from those cached
 * rectangles.
 */
namespace Skyline.Engine;

/// <summary>
/// A scrolled view: the content moves inside the viewport by dragging (with inertia) and by the
/// mouse wheel. Elastic movement lets the content overshoot and springs it back; clamped movement
/// stops at the ends. The viewport usually carries a <see cref="RectMask2D"/> to clip the content.
/// </summary>
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    [Serializable] public class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring in LateUpdate; smaller values pull the content back
    /// faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second of coasting: 1000 units per second falls to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public RectTransform? viewport;
    private ScrollRectEvent _onValueChanged = new();
    /// <summary>
    /// Assigning null stores an empty event, so LateUpdate can invoke it without a null check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>
    /// The pointer start is in the viewport's local space, the two content positions are anchored
    /// positions, and the velocity is in units per second.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocal, _contentStartPosition, _velocity, _prevPosition;
    [NonSerialized] private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _dragging holds back spring and inertia, _scrolling lasts until the end of the next
    /// LateUpdate, and _hasPrev stays false until there is a first state to compare with.
    /// </summary>
    [NonSerialized] private bool _dragging, _scrolling, _hasPrev;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public RectTransform viewRect => viewport.OrNull() ?? (RectTransform)transform;

    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>
    /// Runs on the press, before any drag is certain, so touching a coasting view stops it even if
    /// the pointer never moves.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // Drags are measured from this pair of start points, not from frame to frame, so rounding
        // and limiting in one event do not build up in the next.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out _pointerStartLocal);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The cached bounds belong to the current position, so the offset is asked for the step
        // from there to the wanted position, not for the whole drag.
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at its limit. Clamped movement stops there; elastic
        // movement then gives back a damped part of the overshoot below.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is kept, so LateUpdate carries the content on from the speed measured
        // during the drag.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // wheel up shows what is above: the content moves down
        delta.y *= -1f;
        // A view that scrolls along one axis takes whichever wheel axis is larger, so a sideways
        // wheel also moves a vertical list. The unused axis is then cleared.
        if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0; }
        // Makes the spring in LateUpdate three times slower for this frame, so it fights the wheel
        // less at the ends.
        if (data.IsScrolling()) _scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is limited here; elastic content may pass its end and is pulled
        // back in LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Drag, wheel and LateUpdate moves end here. A switched-off axis keeps its current coordinate,
    /// and the bounds are refreshed only when something really moved. Callers must have checked
    /// that content is not null.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var cur = content!.anchoredPosition;
        if (!horizontal) position.x = cur.x;
        if (!vertical) position.y = cur.y;
        if (position.x != cur.x || position.y != cur.y)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        // Unscaled time keeps the spring and inertia running when game time is slowed or stopped.
        // The checks for dt above zero below guard the divisions by it.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero) && dt > 0f)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Each axis decides for itself: one can spring back from an overshoot while the
                // other still coasts. An axis inside its limits has a zero offset and takes the
                // inertia branch.
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    float smooth = elasticity;
                    if (_scrolling) smooth *= 3f;
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smooth, dt);
                    // Speeds under one unit per second count as rest; without this the tail of the
                    // motion would go on for many frames.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to the power dt makes the slowdown the same at any frame
                    // rate: two steps of 0.01 s multiply to the same factor as one of 0.02 s.
                    _velocity[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(_velocity[axis]) < 1f) _velocity[axis] = 0f;
                    position[axis] += _velocity[axis] * dt;
                }
                else _velocity[axis] = 0f;
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0f)
        {
            // Needs _prevPosition from the previous pass, so it must come before UpdatePrevData.
            // Blending by dt * 10 moves the speed about 16% towards the newest reading at 0.016 s
            // a frame, which evens out jerky pointer input.
            var v = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, dt * 10f);
        }
        if (!_hasPrev || !Same(_viewBounds, _prevViewBounds) || !Same(_contentBounds, _prevContentBounds) || content.anchoredPosition != _prevPosition)
        {
            // The first pass only records a baseline and raises nothing. UpdatePrevData comes
            // after the event, so a listener that moves the content has its move recorded too and
            // does not cause another event next frame.
            if (_hasPrev) _onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = content!.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private static bool Same(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    // --- normalized position: 0 = left / bottom, 1 = right / top -------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are set one after the other, and each call refreshes the bounds before it
        // measures.
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>0 at the content's start edge, 1 at its end; content no bigger than the view reads 0 or 1.</summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = _contentBounds.size[axis], view = _viewBounds.size[axis];
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin, viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        // UpdateBounds widens small content to the view, so content that fits lands here and the
        // division below never meets a zero difference.
        if (content <= view + 0.001f) return viewMin > contentMin ? 1f : 0f;
        // For example, content 300 wide starting at -50 in a view 100 wide starting at 0 gives 50
        // / 200 = 0.25.
        return (viewMin - contentMin) / (content - view);
    }

    /// <summary>
    /// Moves the content so that the given share of its hidden length lies before the view's start.
    /// The value is not limited to 0..1; LateUpdate later corrects an overshoot unless movement is
    /// unrestricted. It writes the position directly, so it also works on an axis closed to
    /// dragging, and the event follows from LateUpdate.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = (axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height);
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        // Wanted start edge minus present one: with 200 hidden, the view at 0 and a value of 0.25,
        // the edge belongs at -50, so content now at 0 moves by -50.
        float delta = viewMin - value * hidden - contentMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var ap = content.anchoredPosition;
        ap[axis] += delta;
        content.anchoredPosition = ap;
        _velocity[axis] = 0f;
        UpdateBounds();
    }

    // --- bounds, in the viewport's local space -------------------------------------------------

    protected void UpdateBounds()
    {
        var vr = viewRect;
        _viewBounds = vr.rect;
        if (content == null) { _contentBounds = default; return; }
        var cr = content.rect;
        var a = vr.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMin, cr.yMin, 0)));
        var b = vr.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMax, cr.yMax, 0)));
        // Scaling or rotation between the two transforms can swap the corners, so they are sorted
        // again.
        float x0 = MathF.Min(a.x, b.x), x1 = MathF.Max(a.x, b.x), y0 = MathF.Min(a.y, b.y), y1 = MathF.Max(a.y, b.y);
        // content smaller than the view behaves as if it filled the view, around its pivot
        var pivot = content.pivot;
        float ex = _viewBounds.width - (x1 - x0), ey = _viewBounds.height - (y1 - y0);
        // With pivot 0, a 40-wide content at the left of a 100-wide view spans -50..-10: the
        // centre is -30, ex is 60, so cx = -30 + 60 * 0.5 = 0 and the bounds become -50..50.
        // Content resting at its pivot's side therefore has no offset.
        if (ex > 0) { float cx = (x0 + x1) / 2f - ex * (pivot.x - 0.5f); x0 = cx - _viewBounds.width / 2f; x1 = cx + _viewBounds.width / 2f; }
        if (ey > 0) { float cy = (y0 + y1) / 2f - ey * (pivot.y - 0.5f); y0 = cy - _viewBounds.height / 2f; y1 = cy + _viewBounds.height / 2f; }
        _contentBounds = Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content would have to move back to be inside its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.xMin + delta.x, maxX = _contentBounds.xMax + delta.x;
        float minY = _contentBounds.yMin + delta.y, maxY = _contentBounds.yMax + delta.y;
        if (horizontal)
        {
            // A gap at the left edge is closed first, and the right edge is looked at only if
            // there is none. With the view at 0..100 and content at 0..300, a delta of 20 leaves a
            // gap of 20 and gives -20.
            if (minX > _viewBounds.xMin + 0.001f) offset.x = _viewBounds.xMin - minX;
            else if (maxX < _viewBounds.xMax - 0.001f) offset.x = _viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            // Vertically the top edge has priority, the mirror of the left edge above.
            if (maxY < _viewBounds.yMax - 0.001f) offset.y = _viewBounds.yMax - maxY;
            else if (minY > _viewBounds.yMin + 0.001f) offset.y = _viewBounds.yMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overshoot so that it grows ever more slowly and stays below the view size: 100
    /// units over in a view of 100 gives 1 - 1 / 1.55, about 35 units. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Moves current towards target like a damped spring and updates velocity for the next call; dt
    /// must be above zero. With smoothTime 0.1, dt 0.016 and no speed, an overshoot of 50 shrinks
    /// to about 47.9 in the first step.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed or reached the target from its starting side; the result then
        // snaps to the target, which also makes the velocity zero.
        if (target - current > 0f == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
