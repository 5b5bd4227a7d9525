/*
 * Provides a slider, an on/off toggle and the group that keeps toggles exclusive. Slider input
 * becomes a 0..1 position, which passes through normalizedValue and value into Set; Set limits it,
 * redraws the fill and handle, and raises the event. A toggle reports to its group when it turns
 * on, and the group turns the others off through the same setters. Toggles are registered with
 * their group only while enabled, so disabled ones do not count.
 */
namespace Skyline.Engine;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging the handle or pressing on the track.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    [Serializable] public class SliderEvent : UIEvent<float> { }

    private RectTransform? _fillRect, _handleRect;
    private Direction _direction;
    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;
    private SliderEvent _onValueChanged = new();
    /// <summary>
    /// Where the handle was grabbed, in the handle's own local space; zero after a press on the
    /// track. UpdateDrag subtracts it.
    /// </summary>
    [NonSerialized] private Vector2 _offset;

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Changing the range or rounding puts the current value through Set again without an event:
    /// raising the minimum from 0 to 0.5 moves a value of 0.2 to 0.5 silently.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }
    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public virtual float value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits would leave no length to divide by, so the position reads 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        // Goes through value, so limiting, rounding and the event apply: 0.37 on a whole-number
        // range of 0 to 10 gives 3.7 and stores 4.
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // The limits are sorted, so a minimum above the maximum still gives a usable clamp.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but still redraws, because the range, direction or
        // rectangles may have changed around it.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        // The visuals are updated before the event, so listeners find the slider already drawn at
        // its new value.
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); Set(_value, false); }

    private void UpdateVisuals()
    {
        float nv = normalizedValue;
        if (_fillRect != null)
        {
            // A filled image shows the value by its fill amount and keeps its anchors; any other
            // fill is resized by its anchors.
            if (_fillRect.gameObject.GetComponent<Image>().OrNull() is { type: Image.Type.Filled } fi) fi.fillAmount = nv;
            else
            {
                var amin = Vector2.zero; var amax = Vector2.one;
                // The fill grows from the starting side: at 0.3 it covers 0..0.3, or 0.7..1 when
                // reversed.
                if (reverse) amin[axis] = 1f - nv; else amax[axis] = nv;
                _fillRect.anchorMin = amin; _fillRect.anchorMax = amax;
            }
        }
        if (_handleRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            // Both anchors meet at one point on the sliding axis, so the handle keeps its own
            // length there, while on the other axis it spans its parent.
            amin[axis] = amax[axis] = reverse ? 1f - nv : nv;
            _handleRect.anchorMin = amin; _handleRect.anchorMax = amax;
        }
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    /// <summary>
    /// The handle's parent comes first because the handle's anchors are fractions of that
    /// rectangle; measuring the pointer in it makes the two agree. The fill's parent and then the
    /// slider itself are fallbacks.
    /// </summary>
    private RectTransform? ClickRect => (_handleRect.OrNull()?.parent as RectTransform).OrNull() ?? (_fillRect.OrNull()?.parent as RectTransform).OrNull() ?? transform as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        if (area == null) return;
        var r = area.rect;
        if (r.size[axis] <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
        // Moves the origin to the rectangle's low corner. In an area 200 wide starting at -100, a
        // pointer at 20 becomes 120; with a grab offset of 10 that is 110 / 200 = 0.55, or 0.45
        // when reversed.
        local -= r.position;
        float v = Mathf.Clamp01((local - _offset)[axis] / r.size[axis]);
        normalizedValue = reverse ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        // grabbing the handle keeps it under the finger; pressing the track jumps there
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, null, out var lp);
            _offset = lp;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData) { if (MayDrag(eventData)) UpdateDrag(eventData); }

    /// <summary>
    /// Without the threshold the handle follows from the first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable] public class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleEvent _onValueChanged = new();

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic;
    public ToggleEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group.OrNull()?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle is not registered here; OnEnable does it later.
            if (value != null && isActiveAndEnabled) value.RegisterToggle(this);
            if (value != null && _isOn && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    private void Set(bool v, bool send)
    {
        if (_isOn == v) { Show(); return; }
        // the group may refuse to switch its last toggle off
        if (!v && _group != null && _group.isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled) return;
        // Set before the group is told, so listeners of the toggles being turned off already see
        // this one as on. Their events come before this toggle's own.
        _isOn = v;
        if (v && _group != null && _group.isActiveAndEnabled) _group.NotifyToggleOn(this, send);
        Show();
        if (send) _onValueChanged.Invoke(v);
    }

    /// <summary>
    /// A zero-length fade applies the alpha at once.
    /// </summary>
    private void Show() { if (graphic != null) graphic.CrossFadeAlpha(_isOn ? 1f : 0f, 0f, true); }

    protected override void OnEnable() { base.OnEnable(); _group.OrNull()?.RegisterToggle(this); Show(); }
    /// <summary>
    /// Leaves the group but keeps _isOn, so the state survives being disabled.
    /// </summary>
    protected override void OnDisable() { _group.OrNull()?.UnregisterToggle(this); base.OnDisable(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData) { if (isActiveAndEnabled && IsInteractable()) isOn = !isOn; }
}

/// <summary>
/// Holds the enabled toggles and the rule on whether the last one may be turned off. Toggle.Set
/// asks IsOnlyOn before it turns off.
/// </summary>
public class ToggleGroup : MonoBehaviour
{
    [NonSerialized] private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    /// <summary>
    /// Both the group setter and OnEnable can register the same toggle; the check keeps it in the
    /// list once.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var x in _toggles) if (!ReferenceEquals(x, t) && x.isOn) return false;
        return true;
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Works on a copy, because listeners may enable, disable or regroup toggles and so change
        // the list during the loop.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            // switching the others off is allowed even when switching off is not
            bool keep = allowSwitchOff;
            allowSwitchOff = true;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            // Restored after each toggle, so the relaxed rule covers only that one change and its
            // listeners.
            allowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.isOn) return true; return false; }
    /// <summary>
    /// Evaluated lazily over the live list: copy the result before doing anything that registers or
    /// unregisters toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() { foreach (var t in _toggles) if (t.isOn) yield return t; }
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Lifted for the whole loop; otherwise the last toggle still on would refuse to turn off.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}
