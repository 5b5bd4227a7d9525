/*
 * Keeps the interaction state behind pressable widgets and shows it as a tint on a graphic.
 * Pointer and selection handlers only set flags; currentSelectionState turns the flags and the
 * interactable checks into one state, and DoStateTransition turns that state into a colour fade.
 * Subclasses reuse these steps, as Button does to show a press that came from the keyboard. A
 * change to the flags shows only after a transition is requested.
 */
using System.Collections;

namespace Skyline.Engine;

[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    /// <summary>
    /// Builds a new struct on each access, so changing the result affects no other widget.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Something the player can press: tracks whether the pointer is inside and down, and tints its
/// target graphic for the normal, highlighted, pressed, selected and disabled states.
/// </summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Graphic? _targetGraphic;
    [NonSerialized] private bool _groupsAllowInteraction = true;

    public Transition transition = Transition.ColorTint;

    public Graphic? targetGraphic { get => _targetGraphic; set { _targetGraphic = value; DoStateTransition(currentSelectionState, true); } }
    public Image? image { get => _targetGraphic as Image; set => targetGraphic = value; }
    /// <summary>
    /// The getter returns a copy, since ColorBlock is a struct. To change one colour, edit the copy
    /// and assign it back, which also repaints at once.
    /// </summary>
    public ColorBlock colors { get => _colors; set { _colors = value; DoStateTransition(currentSelectionState, true); } }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            // The field changes before the object is deselected, so a state worked out during the
            // deselection already reads Disabled.
            _interactable = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            DoStateTransition(currentSelectionState, true);
        }
    }

    /// <summary>
    /// Raw input facts, recorded even while the widget is not interactable; currentSelectionState
    /// decides which of them shows.
    /// </summary>
    [NonSerialized] protected bool isPointerInside, isPointerDown, hasSelection;

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable()
    {
        _groupsAllowInteraction = true;
        // Walks from this object up to the root. Disabled groups are skipped, the first
        // non-interactable one ends the search with a refusal, and ignoreParentGroups stops it
        // only after that group's own setting has been checked.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) { _groupsAllowInteraction = false; break; }
            if (g.ignoreParentGroups) break;
        }
        return _interactable && _groupsAllowInteraction;
    }

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority: a selected widget under the pointer shows Selected, and
            // pressing it shows Pressed. Disabled hides all the others.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        // A graphic assigned earlier is kept; only without one is the graphic on the same object
        // used.
        _targetGraphic = _targetGraphic.OrNull() ?? GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        // Normal is passed outright because the computed state could be Disabled, which would
        // leave that tint on the graphic.
        DoStateTransition(SelectionState.Normal, true);
    }

    protected void UpdateSelectionState() => DoStateTransition(currentSelectionState, false);

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Every tint change passes this check, so Transition.None or a missing graphic turns
        // requests into no-ops while the flags still update.
        if (transition != Transition.ColorTint || _targetGraphic == null || !Object.IsAlive(_targetGraphic)) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        // An instant change is a fade of zero seconds. The multiplier scales the chosen colour
        // before it is handed over.
        _targetGraphic.CrossFadeColor(c * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
    }

    public virtual void Select()
    {
        // Does nothing while the event system is already changing the selection, which avoids a
        // nested change from inside a select or deselect handler.
        if (EventSystem.current is { alreadySelecting: false } es) es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(gameObject, eventData);
        // Set after the selection call, so the final refresh shows Pressed, which outranks
        // Selected.
        isPointerDown = true;
        UpdateSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        UpdateSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; UpdateSelectionState(); }
    /// <summary>
    /// isPointerDown is left alone, so a widget held down stays Pressed when the pointer slides
    /// off, until the release arrives.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; UpdateSelectionState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; UpdateSelectionState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; UpdateSelectionState(); }
}

/// <summary>A pressable that fires <see cref="onClick"/> on a click or on Return while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable] public class ButtonClickedEvent : UIEvent { }

    private ButtonClickedEvent _onClick = new();
    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    private void Press()
    {
        // Checked at the moment of the press, so clicks and submits on a disabled or group-blocked
        // button raise nothing.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // A click listener may have disabled or deactivated this button, so the state is checked
        // again before the tint and the coroutine.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // show the press for the fade time, then settle back
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(FinishSubmit());
    }

    /// <summary>
    /// Waits in unscaled time, then returns to the state that holds at that moment, not the one
    /// before the submit. A fade of 0.1 s at 0.03 s a frame waits four frames; a fade of zero does
    /// not wait at all.
    /// </summary>
    private IEnumerator FinishSubmit()
    {
        float fade = colors.fadeDuration, elapsed = 0f;
        while (elapsed < fade) { elapsed += Time.unscaledDeltaTime; yield return null; }
        DoStateTransition(currentSelectionState, false);
    }
}
