/*
 * Keeps a chosen index into a list of options, shows it in a caption and opens a temporary list to
 * change it. A click or submit leads to Show, which builds a blocker and a scrolling list of
 * button rows under the root canvas; a row's click goes through the value setter and then Hide,
 * which destroys both objects. The value setter and SetValueWithoutNotify meet in Set, which
 * clamps and refreshes the caption. Code that edits options directly must call RefreshShownValue
 * for the caption to follow.
 */
namespace Skyline.Engine;

/// <summary>
/// A choice from a list: shows the chosen option's text, and on a click opens a list of the options
/// over the interface (a click outside closes it). The list is built in code from the style fields.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
    }

    [Serializable] public class DropdownEvent : UIEvent<int> { }

    private int _value;
    private DropdownEvent _onValueChanged = new();
    public List<OptionData> options = new();
    public Text? captionText;

    // look of the list
    public float itemHeight = 96f;
    public float maxListHeight = 600f;
    public int itemFontSize = 40;
    public Sprite? listSprite;
    public Color listColor = new(1f, 1f, 1f, 1f);
    public Color itemTextColor = new(0.15f, 0.16f, 0.22f, 1f);
    public Color selectedItemColor = new(0.85f, 0.9f, 1f, 1f);

    /// <summary>
    /// Filled together by Show and cleared together by Hide.
    /// </summary>
    [NonSerialized] private GameObject? _blocker, _list;

    public DropdownEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new DropdownEvent(); }
    public bool isExpanded => Object.IsAlive(_list);

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // Clamps to the options present: with five of them 9 becomes 4 and -2 becomes 0; an empty
        // list gives 0.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // An unchanged index raises no event, yet the caption is written again since the option's
        // text may have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) _onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        // The clamp covers options removed directly from the list, which can leave _value past the
        // end.
        if (captionText != null) captionText.text = options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)].text : "";
    }

    public void AddOptions(List<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(List<OptionData> list) { options.AddRange(list); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    protected override void Start() => RefreshShownValue();

    /// <summary>
    /// IsInteractable is tested here and in OnSubmit, not in Show, so a direct call to Show does
    /// not depend on it.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) { if (IsInteractable()) Show(); }
    public virtual void OnSubmit(BaseEventData eventData) { if (IsInteractable()) Show(); }
    /// <summary>
    /// The open list hangs under the root canvas, not under this object, so switching the dropdown
    /// off must take it down explicitly.
    /// </summary>
    protected override void OnDisable() { Hide(); base.OnDisable(); }

    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled || options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>().OrNull()?.rootCanvas;
        if (canvas == null) return;
        var croot = canvas.rectTransform;
        var me = (RectTransform)transform;

        // a full-screen catcher under the list: a press outside closes it
        _blocker = new GameObject("Blocker", typeof(RectTransform));
        var brt = (RectTransform)_blocker.transform;
        brt.SetParent(croot, false);
        brt.anchorMin = Vector2.zero; brt.anchorMax = Vector2.one; brt.sizeDelta = Vector2.zero;
        var bimg = _blocker.AddComponent<Image>();
        bimg.color = new Color(0, 0, 0, 0.001f);
        var bb = _blocker.AddComponent<Button>();
        bb.transition = Transition.None;
        bb.onClick.AddListener(Hide);

        var r = me.rect;
        var bottomLeft = croot.InverseTransformPoint(me.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
        // Converts the width to the root canvas's units, where the list lives: 300 at scale 1
        // under a root at scale 0.5 gives 600.
        float width = r.width * me.lossyScale.x / croot.lossyScale.x;
        float height = MathF.Min(maxListHeight, itemHeight * options.Count);

        _list = new GameObject("Dropdown List", typeof(RectTransform));
        var lrt = (RectTransform)_list.transform;
        lrt.SetParent(croot, false);
        lrt.pivot = new Vector2(0, 1);
        lrt.sizeDelta = new Vector2(width, height);
        // open downwards, or upwards when there is no room below
        float below = bottomLeft.y - croot.rect.yMin;
        // The pivot is the list's upper-left corner, so opening upwards adds its height. With the
        // control's bottom at -300, its height 80, the root's bottom at -540 and a list of 288,
        // only 240 is free below: the top goes to 76 and the lower edge to -212, 8 above the
        // control.
        lrt.anchoredPosition = below >= height ? new Vector2(bottomLeft.x, bottomLeft.y - 8f) : new Vector2(bottomLeft.x, bottomLeft.y + r.height + height + 8f);
        var bg = _list.AddComponent<Image>();
        bg.sprite = listSprite; bg.type = listSprite != null && listSprite.border != Vector4.zero ? Image.Type.Sliced : Image.Type.Simple;
        bg.color = listColor;
        // Clips rows beyond the list's height; UISystem also refuses pointer hits outside the
        // clip.
        _list.AddComponent<RectMask2D>();
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var content = new GameObject("Content", typeof(RectTransform));
        var crt = (RectTransform)content.transform;
        crt.SetParent(lrt, false);
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
        // Full height of the rows, uncapped: ten rows of 96 make 960, which scrolls inside a list
        // cut to 600.
        crt.sizeDelta = new Vector2(0, itemHeight * options.Count);
        scroll.content = crt;

        for (int i = 0; i < options.Count; i++)
        {
            // Each listener needs its own copy: i is shared by the whole loop and ends at
            // options.Count, which Set would clamp to the last option for every row.
            int index = i;
            var item = new GameObject("Item " + i + ": " + options[i].text, typeof(RectTransform));
            var irt = (RectTransform)item.transform;
            irt.SetParent(crt, false);
            irt.anchorMin = new Vector2(0, 1); irt.anchorMax = new Vector2(1, 1); irt.pivot = new Vector2(0.5f, 1);
            irt.sizeDelta = new Vector2(0, itemHeight);
            irt.anchoredPosition = new Vector2(0, -itemHeight * i);
            var ibg = item.AddComponent<Image>();
            ibg.color = i == _value ? selectedItemColor : new Color(1, 1, 1, 0f);
            var ib = item.AddComponent<Button>();
            var cb = ib.colors; cb.highlightedColor = new Color(0.93f, 0.95f, 1f, 1f); cb.normalColor = Color.white; ib.colors = cb;
            // Listeners of onValueChanged run while the list is still open; choosing the current
            // option raises nothing and just closes it.
            ib.onClick.AddListener(() => { value = index; Hide(); });

            var label = new GameObject("Label", typeof(RectTransform));
            var lr = (RectTransform)label.transform;
            lr.SetParent(irt, false);
            lr.anchorMin = Vector2.zero; lr.anchorMax = Vector2.one; lr.offsetMin = new Vector2(32, 0); lr.offsetMax = new Vector2(-32, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i].text; t.fontSize = itemFontSize; t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft; t.raycastTarget = false;
        }
        // show the chosen option in the list
        if (options.Count * itemHeight > height) scroll.verticalNormalizedPosition = 1f - Mathf.Clamp01(_value / (float)Math.Max(1, options.Count - 1));
    }

    public void Hide()
    {
        if (Object.IsAlive(_list)) Destroy(_list);
        if (Object.IsAlive(_blocker)) Destroy(_blocker);
        // Clears the references so that isExpanded is false at once, whenever Destroy takes
        // effect.
        _list = null; _blocker = null;
    }
}
