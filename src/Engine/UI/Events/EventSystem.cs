/*
 * Process runs one frame of input: it reads the mouse, raycasts for the topmost element, then
 * handles hover, press, release, drag, scroll and finally the keyboard. One event data object is
 * reused from frame to frame, so what Press stores in it (press target, drag target, click count)
 * is what Drag and Release later act on. Selection is kept separately and changes through
 * SetSelectedGameObject, which Press calls to drop it. Handlers run synchronously in the middle of
 * these steps and can see or change the shared state.
 */
namespace Skyline.Engine;

/// <summary>
/// Turns the pointer and keyboard into interface events each frame, after input is read and before
/// the components' Update. The mouse is one pointer: id -1 for its left button, and the first
/// touch (id 0) for questions about touches. One exists per engine boot: <see cref="current"/>.
/// </summary>
public sealed class EventSystem
{
    public const float DoubleClickTime = 0.3f;

    public static EventSystem? current { get; internal set; }

    private readonly PointerEventData _mouse = new() { pointerId = -1 };
    /// <summary>
    /// Reused for keyboard events and for selection changes made without a pointer, so its used
    /// flag must be reset before each send that depends on it.
    /// </summary>
    private readonly BaseEventData _base = new();
    private readonly List<RaycastResult> _hits = new();
    private bool _firstFrame = true;
    private GameObject? _selected;
    /// <summary>
    /// Kept apart from pressPosition, which Press overwrites before it tests for a double click.
    /// </summary>
    private Vector2 _lastPressPosition;

    /// <summary>Movement (in pixels at a 1080-wide reference screen) before a press becomes a drag; scaled to the window.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    /// <summary>
    /// A selected object that has been destroyed reads as null here, although the field still holds
    /// it.
    /// </summary>
    public GameObject? currentSelectedGameObject => Object.IsAlive(_selected) ? _selected : null;
    public GameObject? firstSelectedGameObject { get; set; }
    public bool alreadySelecting { get; private set; }
    public bool isFocused => Application.isFocused;

    /// <summary>The drag threshold in window pixels.</summary>
    public float dragThresholdPixels => MathF.Max(2f, pixelDragThreshold * MathF.Min(Screen.width / 1080f, Screen.height / 1920f) * 2f);

    /// <summary>The mouse pointer's state as of the last processed frame.</summary>
    public PointerEventData mousePointer => _mouse;

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, _base);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        // Select and deselect handlers run inside this method; a nested selection from one of them
        // is logged and dropped, so the outer change completes.
        if (alreadySelecting) { Debug.LogError("Attempting to select " + selected.OrNull()?.name + " while already selecting an object."); return; }
        if (ReferenceEquals(selected, _selected) && Object.IsAlive(selected)) return;
        alreadySelecting = true;
        try
        {
            var data = pointer ?? _base;
            if (Object.IsAlive(_selected)) ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
            // Assigned between the two events: deselect handlers still see the old selection,
            // select handlers already see the new one.
            _selected = selected;
            if (Object.IsAlive(selected)) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    /// <summary>True when the pointer is over any interface element that takes the pointer.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>For the mouse (-1, -2, -3 for its buttons) and the first touch (0), which is the mouse too.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < -3 || pointerId > 0) return false;
        var p = Input.mousePosition;
        return UISystem.RaycastTop(new Vector2(p.x, p.y)).isValid;
    }

    /// <summary>Every element under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        UISystem.RaycastAll(eventData.position, raycastResults);
    }

    internal void Process()
    {
        var data = _mouse;
        data.Reset();
        var m = Input.mousePosition;
        var pos = new Vector2(m.x, m.y);
        // There is no previous position on the first frame, so the distance from (0, 0) must not
        // count as movement.
        data.delta = _firstFrame ? Vector2.zero : pos - data.position;
        _firstFrame = false;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;

        var hit = UISystem.RaycastTop(pos);
        data.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        HandleEnterExit(data, over);
        // Press comes before Release so that a button going down and up within one frame still
        // gives a full click.
        if (Input.GetMouseButtonDown(0)) Press(data, over, hit);
        if (Input.GetMouseButtonUp(0)) Release(data, over);
        if (Input.GetMouseButton(0)) Drag(data);
        if (data.IsScrolling() && over != null)
        {
            var scrolled = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.Execute(scrolled, data, ExecuteEvents.scrollHandler);
        }
        Keyboard();
    }

    private void Press(PointerEventData data, GameObject? over, RaycastResult hit)
    {
        data.eligibleForClick = true;
        // Drag runs later in this same frame; a zero delta makes it return at once, so no drag
        // starts on the frame of the press.
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = hit;

        // pressing elsewhere drops the selection (a text field loses focus)
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Pressing the selected object keeps its selection. Nothing new is selected here; that is
        // left to the handlers.
        if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(null, data);

        // An object with just a click handler is taken as the press target too, because Release
        // compares the click handler with pointerPress.
        var pressed = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over).OrNull() ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        // The time runs from the previous press, not the first of the series: presses at 1.00,
        // 1.25 and 1.60 s on one spot count 1, 2, then 1, as the last gap of 0.35 s is too long.
        bool again = pressed != null && ReferenceEquals(pressed, data.lastPress)
                     && now - data.clickTime < DoubleClickTime
                     && (data.position - _lastPressPosition).magnitude <= dragThresholdPixels;
        data.clickCount = again ? data.clickCount + 1 : 1;
        data.clickTime = now;
        _lastPressPosition = data.position;

        if (pressed != null) ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerDownHandler);
        data.pointerPress = pressed;
        data.rawPointerPress = over;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent after useDragThreshold went back to true, so a handler can clear it to have the
        // drag begin with the first movement.
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the same object as the press; sliding off before
        // letting go gives the up event alone.
        if (data.pointerPress != null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        data.eligibleForClick = false;
        // The setter moves the old value into lastPress, which the next Press needs to recognise a
        // double click.
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;
        // A dead drag target gets no end event; the drag state is simply cleared.
        if (!Object.IsAlive(data.pointerDrag)) { data.pointerDrag = null; data.dragging = false; return; }
        if (!data.dragging)
        {
            // Measured from the press point, so slow movement adds up over frames. With the
            // default of 10, the threshold is 20 pixels in a 1080 × 1920 window and 10 in a 540 ×
            // 960 one.
            bool start = !data.useDragThreshold || (data.position - data.pressPosition).magnitude >= dragThresholdPixels;
            if (!start) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        // a drag takes the press away from what was pressed (a button in a scroll list does not click)
        if (data.pointerPress != null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // The up event is sent now because clearing pointerPress leaves Release nothing to
            // send it to. An object that is both pressed and dragged skips this and can still be
            // clicked.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Finds the nearest shared ancestor, counting the objects themselves: for a parent and its
    /// child it is the parent. Null means separate trees.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            for (var u = b.transform; u != null; u = u.parent)
                if (ReferenceEquals(t, u)) return t.gameObject;
        return null;
    }

    private static void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        var hovered = data.hovered;
        if (newEnter == null || data.pointerEnter == null || !Object.IsAlive(data.pointerEnter))
        {
            // The recorded list is used rather than the parent chain, which can't be relied on
            // once the hovered object is destroyed.
            for (int i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.pointerExitHandler);
            hovered.Clear();
            data.pointerEnter = null;
            if (newEnter == null) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        // Moving between two buttons of one panel gives the panel as root: the first button exits,
        // the second enters, and the panel and its ancestors get no event. A null root makes both
        // walks run to the top.
        var root = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (root != null && ReferenceEquals(root.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null; t = t.parent)
        {
            if (root != null && ReferenceEquals(root.transform, t)) break;
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            hovered.Add(t.gameObject);
        }
    }

    private void Keyboard()
    {
        var sel = currentSelectedGameObject;
        if (sel == null) return;
        _base.Reset();
        ExecuteEvents.Execute(sel, _base, ExecuteEvents.updateSelectedHandler);
        // A handler that uses the update event, such as a text field taking the key, keeps submit
        // from being sent this frame.
        if (_base.used) return;
        if (sendNavigationEvents && Input.GetKeyDown(KeyCode.Return))
        {
            _base.Reset();
            // The selection is read again because the update handler may have changed it.
            ExecuteEvents.Execute(currentSelectedGameObject, _base, ExecuteEvents.submitHandler);
        }
    }
}
