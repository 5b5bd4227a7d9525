/*
 * Holds a string that typing edits only at its end, and mirrors it into a text component, a
 * placeholder and a caret. A click, submit or selection leads to ActivateInputField; while
 * focused, OnUpdateSelected turns keys into Append, Backspace or Finish. Every change of the text
 * passes through SetText, which stores, refreshes and then notifies. Return, deselection and
 * disabling all end in DeactivateInputField, which raises onEndEdit once per focus.
 */
namespace Skyline.Engine;

/// <summary>
/// A one-line text field: focused by a click, typed into from the keyboard (characters, Backspace,
/// Return to finish), with a blinking caret at the end of the text and a placeholder while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Password }
    [Serializable] public class OnChangeEvent : UIEvent<string> { }
    [Serializable] public class SubmitEvent : UIEvent<string> { }

    private string _text = "";
    private Text? _textComponent;
    private OnChangeEvent _onValueChanged = new();
    private SubmitEvent _onEndEdit = new();

    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 4;
    public Color caretColor = new(0.2f, 0.2f, 0.25f, 1f);
    public bool readOnly;

    [NonSerialized] private bool _focused;
    [NonSerialized] private float _focusTime;
    [NonSerialized] private Image? _caret;
    [NonSerialized] private float _nextRepeat;

    public Text? textComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }
    public OnChangeEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }
    public SubmitEvent onEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }
    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null counts as empty, and text beyond characterLimit is cut off. contentType is checked in
    /// Append, not here, so code may set text that typing would refuse.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (_text == value) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) _onValueChanged.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (_focused || !IsInteractable() || readOnly) return;
        // Set before selecting: SetSelectedGameObject can lead back here through OnSelect, and
        // that second call must stop at the first test.
        _focused = true;
        _focusTime = Time.unscaledTime;
        if (EventSystem.current is { alreadySelecting: false } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
            es.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener finds the field already unfocused and a repeated
        // call does nothing. The field's selection is left alone; OnUpdateSelected ignores keys
        // until it is focused again.
        _focused = false;
        Refresh();
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData) { base.OnSelect(eventData); ActivateInputField(); }
    public override void OnDeselect(BaseEventData eventData) { DeactivateInputField(); base.OnDeselect(eventData); }
    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();
    public virtual void OnSubmit(BaseEventData eventData) { if (!_focused) ActivateInputField(); }

    protected override void OnDisable() { DeactivateInputField(); base.OnDisable(); }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            // A line break ends the edit at once and drops the characters after it in the same
            // batch.
            char c = typed[i];
            if (c == '\b') Backspace();
            else if (c == '\n' || c == '\r') { Finish(); eventData.Use(); return; }
            else Append(c);
        }
        // One deletion on the press, then repeats while held: pressed at 10.0 s, the next comes
        // from 10.5 s, later ones at least 0.05 s apart.
        if (Input.GetKeyDown(KeyCode.Backspace)) { Backspace(); _nextRepeat = Time.unscaledTime + 0.5f; }
        else if (Input.GetKey(KeyCode.Backspace) && Time.unscaledTime >= _nextRepeat) { Backspace(); _nextRepeat = Time.unscaledTime + 0.05f; }
        if (Input.GetKeyDown(KeyCode.Return)) Finish();
        eventData.Use();
    }

    private void Finish()
    {
        DeactivateInputField();
    }

    private void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        // Removes a surrogate pair whole: "a" plus an emoji has length 3, so cut goes from 2 to 1
        // and "a" remains.
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        SetText(_text[..cut], true);
        _focusTime = Time.unscaledTime;
    }

    private void Append(char c)
    {
        if (char.IsControl(c)) return;
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        // For numbers a minus passes only as the first character and a point only once: after
        // "-1.5" another "-" or "." is refused.
        bool ok = contentType switch
        {
            ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && _text.Length == 0),
            ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && _text.Length == 0) || (c == '.' && !_text.Contains('.')),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
        if (!ok) return;
        SetText(_text + c, true);
        _focusTime = Time.unscaledTime;
    }

    private void Refresh()
    {
        if (_textComponent != null)
            _textComponent.text = contentType == ContentType.Password ? new string('•', _text.Length) : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        UpdateCaret();
    }

    protected override void LateUpdate() => UpdateCaret();

    private void UpdateCaret()
    {
        var tc = _textComponent;
        if (tc == null) return;
        if (!_focused) { if (_caret != null) _caret.enabled = false; return; }
        if (_caret == null || !Object.IsAlive(_caret))
        {
            var go = new GameObject("Caret", typeof(RectTransform));
            go.transform.SetParent(tc.transform, false);
            _caret = go.AddComponent<Image>();
            _caret.raycastTarget = false;
        }
        // A rate of 0.85 gives a cycle of about 1.18 s, lit for its first half. Edits reset
        // _focusTime, so the caret shows straight after typing; a rate of zero or less keeps it
        // lit.
        bool on = caretBlinkRate <= 0f || ((Time.unscaledTime - _focusTime) * caretBlinkRate * 2f % 2f) < 1f;
        _caret.enabled = on;
        _caret.color = caretColor;
        var rt = _caret.rectTransform;
        var end = tc.EndOfTextPosition();
        var r = tc.rectTransform.rect;
        float h = tc.fontSize * (tc.font.ascentEm + tc.font.descentEm);
        // Treats end.y as the baseline. With size 40, ascent 0.9 and descent 0.2 the caret is 44
        // high and centred 14 above it, reaching from 8 below to 36 above.
        float mid = end.y + (tc.font.ascentEm - tc.font.descentEm) * tc.fontSize / 2f;
        rt.sizeDelta = new Vector2(caretWidth, h);
        // Subtracting r.center turns the position into an offset from the middle of the text's
        // rectangle.
        rt.anchoredPosition = new Vector2(end.x + caretWidth / 2f + 2f - r.center.x, mid - r.center.y);
    }
}
