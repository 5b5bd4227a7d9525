/*
 * Builds the authoring screen in code and keeps its marker panel in step with the picked marker.
 * Build makes the canvas, hands the top and bottom bar controls that carry state to the
 * CC_CreateManager, routes their events to it or to the AuthoringEditor, then adds the marker
 * panel and hides it. ShowMarker decides which marker the panel edits by setting _shown. Panel
 * buttons change that marker through Edit and typed values through SetField; both do nothing while
 * _shown is null, and after a change both tell the manager and call ShowMarker again to redraw.
 */
using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat.Scenes;

/// <summary>
/// The authoring scene's controls: the song, play, rebuild and save along the top, the speed
/// and the marker buttons below them, the song position along the bottom with the last
/// result, and a panel with the picked marker's fields. Built on a canvas whose short side is
/// 1080 units, so a portrait and a landscape window both hold it.
/// </summary>
public sealed class AuthoringUi : MonoBehaviour
{
    public CC_CreateManager? manager;
    public AuthoringEditor? editor;
    public GameObject? panel;
    public Text? panelTitle;
    public Button? kindButton, startTypeButton, endTypeButton;
    /// <summary>
    /// Filled by BuildPanel with one input for each entry of FieldNames, under the same key that
    /// SetField and Value switch on. ShowMarker walks it to refill the panel.
    /// </summary>
    public readonly Dictionary<string, InputField> fields = new();

    /// <summary>
    /// The marker that Edit and SetField write to, or null when none is picked. Only ShowMarker
    /// assigns it, so the panel's contents and the target of an edit change together.
    /// </summary>
    [NonSerialized] private CityItemInfo? _shown;

    private static readonly Color Bar = new(0.08f, 0.09f, 0.14f, 0.82f);
    private static readonly Color Ink = new(0.95f, 0.96f, 1f);
    private static readonly Color Dim = new(0.7f, 0.74f, 0.88f);
    private static readonly Color Blue = new(0.25f, 0.55f, 0.95f);
    private static readonly Color Green = new(0.2f, 0.7f, 0.45f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.2f);
    private static readonly Color Grey = new(0.32f, 0.35f, 0.46f);
    private static readonly Color Red = new(0.85f, 0.3f, 0.35f);
    private static readonly Color Field = new(0.93f, 0.94f, 0.98f);
    private static readonly Color FieldInk = new(0.12f, 0.13f, 0.2f);

    /// <summary>The marker fields of the panel, in the order shown.</summary>
    public static readonly string[] FieldNames = { "x", "y", "z", "CJumpHeight", "CSwingHieght", "CSwingDown", "CSwingStartDis", "CSwingEndDis" };

    /// <summary>
    /// Wires the manager at once but leaves editor unset for the caller to assign. The button
    /// handlers look up ui.editor at the moment of the click, so it can be set after Build returns;
    /// until then Play, Add, Delete and Scenery do nothing.
    /// </summary>
    public static AuthoringUi Build(CC_CreateManager m, List<string> keys, string key)
    {
        var root = new GameObject("Authoring Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>().sortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1080);
        var ui = root.AddComponent<AuthoringUi>();
        ui.manager = m;
        var rt = (RectTransform)root.transform;

        // the top bar: song, play, rebuild, save
        var top = UiBuild.Rect(rt, "Top Bar", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 250));
        UiBuild.Panel(top, Bar, 0);
        m.BGM_DropDown = SongList(top, keys, key);
        // Attached after SongList has chosen its starting entry, and that choice is made without
        // notifying, so building the screen does not call ChangeBgm.
        m.BGM_DropDown.onValueChanged.AddListener(m.ChangeBgm);
        var play = UiBuild.Button(top, "Play", Green, Ink, new(420, -20), new(190, 100), 38);
        play.onClick.AddListener(() => ui.editor.OrNull()?.TogglePlay());
        UiBuild.Button(top, "Build", Blue, Ink, new(625, -20), new(190, 100), 38).onClick.AddListener(() => m.CreateCity());
        UiBuild.Button(top, "Save", Orange, Ink, new(830, -20), new(190, 100), 38).onClick.AddListener(() => m.SaveLevel());

        // the second row: speed, and the marker buttons
        Caption(top, "Speed Label", "Speed", new(20, -140), new(130, 90));
        // The manager gets both the input and the Text that draws it, so the two references must
        // come from the same Input call.
        m.PlayerSpeedInput = Input(top, "Speed", new(150, -140), new(200, 90), out var speedText);
        m.PlayerSpeed = speedText;
        UiBuild.Button(top, "Add", Grey, Ink, new(420, -140), new(190, 90), 36).onClick.AddListener(() => ui.editor.OrNull()?.AddAtFocus());
        UiBuild.Button(top, "Delete", Red, Ink, new(625, -140), new(190, 90), 36).onClick.AddListener(() => ui.editor.OrNull()?.DeleteSelected());
        UiBuild.Button(top, "Scenery", Grey, Ink, new(830, -140), new(190, 90), 34).onClick.AddListener(() => ui.editor.OrNull()?.ToggleScenery());

        // the bottom bar: song position and the last result
        var bottom = UiBuild.Rect(rt, "Bottom Bar", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.zero, new(0, 230));
        UiBuild.Panel(bottom, Bar, 0);
        m.CurSlider = MakeSlider(bottom);
        m.CurSlider.onValueChanged.AddListener(_ => m.ChangeSlider());
        var pct = UiBuild.Label(UiBuild.Rect(bottom, "Percent", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(150, 80)), "Text", "0%", 40, Ink, TextAnchor.MiddleRight, bold: true);
        m.CurSliderText = pct;
        var status = UiBuild.Label(UiBuild.Rect(bottom, "Status", new(0, 0), new(1, 0), new(0, 0), new(20, 70), new(-40, 60)), "Text", "", 30, Ink, TextAnchor.MiddleLeft);
        m.StatusText = status;
        // Only a caption: the keys named here are not bound by this text, so it has to be edited
        // by hand when a shortcut changes.
        UiBuild.Label(UiBuild.Rect(bottom, "Help", new(0, 0), new(1, 0), new(0, 0), new(20, 10), new(-40, 56)), "Text",
            "Left: pick and drag (shift: height)   Right: turn   Wheel: zoom   Middle: slide   N add  Del remove  Space play  B build  H scenery  Ctrl+S save", 24, Dim, TextAnchor.MiddleLeft);

        ui.BuildPanel(rt);
        ui.ShowMarker(null);
        return ui;
    }

    private static Dropdown SongList(RectTransform parent, List<string> keys, string key)
    {
        var dd = UiBuild.Rect(parent, "BGM_DropDown", new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(380, 100));
        var img = UiBuild.Panel(dd, Field, 20);
        var drop = dd.gameObject.AddComponent<Dropdown>();
        drop.targetGraphic = img;
        drop.listSprite = UiSprites.RoundedRect(20);
        drop.itemHeight = 80f;
        drop.itemFontSize = 36;
        drop.maxListHeight = 800f;
        var cap = UiBuild.Label(dd, "Caption", "", 40, FieldInk, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)cap.transform).offsetMin = new Vector2(28, 0);
        UiBuild.Label(dd, "Arrow", "▾", 44, Blue, TextAnchor.MiddleRight, bold: true).rectTransform.offsetMax = new Vector2(-24, 0);
        drop.captionText = cap;
        drop.AddOptions(keys);
        // IndexOf gives -1 for a key that is not in the list, and Max turns that into 0, so the
        // first song is shown instead. With keys A, B, C and key C the index is 2.
        drop.SetValueWithoutNotify(Math.Max(0, keys.IndexOf(key)));
        return drop;
    }

    private static Text Caption(RectTransform parent, string name, string text, Vector2 topLeft, Vector2 size) =>
        UiBuild.Label(UiBuild.Rect(parent, name, new(0, 1), new(0, 1), new(0, 1), topLeft, size), "Text", text, 34, Dim, TextAnchor.MiddleLeft);

    /// <summary>
    /// The position is measured from the parent's top left corner, so y is negative going down. The
    /// Text comes back through the out parameter for callers that need the drawn text as well as
    /// the input.
    /// </summary>
    private static InputField Input(RectTransform parent, string name, Vector2 topLeft, Vector2 size, out Text text)
    {
        var rt = UiBuild.Rect(parent, name, new(0, 1), new(0, 1), new(0, 1), topLeft, size);
        var img = UiBuild.Panel(rt, Field, 16);
        var input = rt.gameObject.AddComponent<InputField>();
        input.targetGraphic = img;
        input.contentType = InputField.ContentType.DecimalNumber;
        input.characterLimit = 12;
        text = UiBuild.Label(rt, "Text", "", 34, FieldInk, TextAnchor.MiddleLeft);
        ((RectTransform)text.transform).offsetMin = new Vector2(18, 0);
        input.textComponent = text;
        input.caretColor = Blue;
        return input;
    }

    private static Slider MakeSlider(RectTransform parent)
    {
        // Stretches with the bar: it starts 40 from the left and is 250 narrower than its parent,
        // so it ends 210 short of the right edge. The percent label begins 170 from that edge,
        // which leaves a gap of 40.
        var rt = UiBuild.Rect(parent, "CurSlider", new(0, 1), new(1, 1), new(0, 1), new(40, -30), new(-250, 60));
        var back = UiBuild.Rect(rt, "Background", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(0, 14));
        UiBuild.Panel(back, Grey, 7);
        // Inset by 20 at each end, the same as the handle area below, so the fill and the handle
        // travel the same distance. The fill is 40 wider than its anchors span, which gives the 20
        // back on both sides: at full value it covers the whole track, and in between its end
        // stays hidden under the 56 wide handle.
        var fillArea = UiBuild.Rect(rt, "Fill Area", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(-40, 14));
        var fill = UiBuild.Rect(fillArea, "Fill", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(40, 0));
        UiBuild.Panel(fill, Blue, 7);
        var handleArea = UiBuild.Rect(rt, "Handle Area", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-40, 0));
        var handle = UiBuild.Rect(handleArea, "Handle", new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.zero, new(56, 0));
        var himg = handle.gameObject.AddComponent<Image>();
        himg.sprite = UiSprites.Circle(56);
        himg.color = Ink;
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        s.targetGraphic = himg;
        s.SetValueWithoutNotify(0f);
        return s;
    }

    // --- the marker panel ------------------------------------------------------------------------

    private void BuildPanel(RectTransform root)
    {
        // The height allows 96 for title and margins plus 72 a row: two button rows and the
        // fields. With eight fields that is 96 + 72 * 10 = 816. The last row starts at -738 and is
        // 62 high, so it ends at -800 with 16 to spare. A new name in FieldNames makes the panel
        // taller by itself.
        var p = UiBuild.Rect(root, "Marker Panel", new(1, 1), new(1, 1), new(1, 1), new(-10, -260), new(400, 96 + 72 * (2 + FieldNames.Length)));
        UiBuild.Panel(p, Bar, 20);
        panel = p.gameObject;
        panelTitle = UiBuild.Label(UiBuild.Rect(p, "Title", new(0, 1), new(1, 1), new(0, 1), new(20, -14), new(-40, 64)), "Text", "", 36, Ink, TextAnchor.MiddleLeft, bold: true);
        float y = -90;
        kindButton = UiBuild.Button(p, "Kind", Grey, Ink, new(20, y), new(360, 62), 30);
        // Flipping the kind also swaps which type button is visible, because Edit ends up in
        // ShowMarker, which chooses between them from the new kind.
        kindButton.onClick.AddListener(() => Edit(m => m.CCityItemPointType = m.CCityItemPointType == CityItemPointType.起点 ? CityItemPointType.终点 : CityItemPointType.起点));
        y -= 72;
        startTypeButton = UiBuild.Button(p, "StartType", Grey, Ink, new(20, y), new(360, 62), 30);
        // Each click steps once round the cycle 普通跳, 蛛丝跳, 滑墙跳 and back to 普通跳; a value outside
        // these also goes to 普通跳.
        startTypeButton.onClick.AddListener(() => Edit(m => m.CCityItemStartType = m.CCityItemStartType switch
        {
            CityItemStartType.普通跳 => CityItemStartType.蛛丝跳,
            CityItemStartType.蛛丝跳 => CityItemStartType.滑墙跳,
            _ => CityItemStartType.普通跳,
        }));
        // shown in the same place as the start type: a marker has one or the other
        endTypeButton = UiBuild.Button(p, "EndType", Grey, Ink, new(20, y), new(360, 62), 30);
        endTypeButton.onClick.AddListener(() => Edit(m => m.CCityItemEndType = m.CCityItemEndType == CityItemEndType.正常落地 ? CityItemEndType.滑墙落地 : CityItemEndType.正常落地));
        foreach (var name in FieldNames)
        {
            y -= 72;
            UiBuild.Label(UiBuild.Rect(p, name + " Label", new(0, 1), new(0, 1), new(0, 1), new(20, y), new(200, 62)), "Text", FieldLabel(name), 28, Dim, TextAnchor.MiddleLeft);
            var input = Input(p, name, new(220, y), new(160, 62), out _);
            var field = name;
            // Applied when editing ends, not at each keystroke, so a half-typed number such as "-"
            // is not refused while the user is still typing.
            input.onEndEdit.AddListener(text => SetField(field, text));
            fields[name] = input;
        }
    }

    /// <summary>
    /// Changes only what is displayed. The names themselves are keys and must stay spelled alike in
    /// FieldNames, SetField and Value, including "CSwingHieght".
    /// </summary>
    private static string FieldLabel(string name) => name switch
    {
        "CJumpHeight" => "Jump height",
        "CSwingHieght" => "Rope height",
        "CSwingDown" => "Rope sag",
        "CSwingStartDis" => "Rope in",
        "CSwingEndDis" => "Rope out",
        _ => name,
    };

    public static string KindText(CityItemInfo m) => m.CCityItemPointType == CityItemPointType.起点 ? "Take-off" : "Landing";

    public static string StartTypeText(CityItemStartType t) => t switch
    {
        CityItemStartType.普通跳 => "Air: jump",
        CityItemStartType.蛛丝跳 => "Air: rope swing",
        CityItemStartType.滑墙跳 => "Air: jump off a wall",
        _ => t.ToString(),
    };

    public static string EndTypeText(CityItemEndType t) => t == CityItemEndType.滑墙落地 ? "Then: wall run" : "Then: run";

    /// <summary>
    /// The one path for button changes: apply the change to the shown marker, redraw the panel from
    /// it, then notify the manager. A change made outside this path would leave the labels stale.
    /// </summary>
    private void Edit(Action<CityItemInfo> change)
    {
        if (_shown == null) return;
        change(_shown);
        ShowMarker(_shown);
        manager.OrNull()?.NotifyChanged();
    }

    /// <summary>
    /// Takes a typed value into the shown marker. Text that is not a number is refused with a
    /// line on screen and the field shows the marker's value again.
    /// </summary>
    public bool SetField(string name, string text)
    {
        // Kept in a local so that the closing ShowMarker redraws the marker that was edited,
        // whatever the manager calls in between do to _shown.
        var m = _shown;
        if (m == null) return false;
        // Parsing ignores the machine's locale: "1.5" is read the same everywhere and "1,5" is
        // refused. TryParse accepts "NaN" and "Infinity", so IsFinite is needed to keep them out
        // of positions and jump values.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            if (manager != null && manager.StatusText != null) manager.StatusText.text = $"'{LogText.Safe(text)}' is not a number; {FieldLabel(name)} stays {Value(m, name).ToString(CultureInfo.InvariantCulture)}";
            ShowMarker(m);
            return false;
        }
        // The position is replaced as a whole vector, so the two axes not being edited are carried
        // over from this copy.
        var p = m.transform.position;
        switch (name)
        {
            case "x": m.transform.position = new Vector3(v, p.y, p.z); break;
            case "y": m.transform.position = new Vector3(p.x, v, p.z); break;
            case "z": m.transform.position = new Vector3(p.x, p.y, v); break;
            case "CJumpHeight": m.CJumpHeight = v; break;
            case "CSwingHieght": m.CSwingHieght = v; break;
            case "CSwingDown": m.CSwingDown = v; break;
            case "CSwingStartDis": m.CSwingStartDis = v; break;
            case "CSwingEndDis": m.CSwingEndDis = v; break;
            // An unknown name leaves before the manager is told, since nothing has changed.
            default: return false;
        }
        // A new z can change a marker's place in the order, so it goes to SortMarkers; other
        // fields only need NotifyChanged. ShowMarker comes after either call because the title is
        // taken from the sibling index, which has to be read once sorting is done.
        if (name == "z") manager.OrNull()?.SortMarkers();
        else manager.OrNull()?.NotifyChanged();
        ShowMarker(m);
        return true;
    }

    /// <summary>
    /// The reading half of SetField's switch. A name added to FieldNames needs a case in both:
    /// without one here its field shows 0, and without one there typed values are dropped.
    /// </summary>
    private static float Value(CityItemInfo m, string name) => name switch
    {
        "x" => m.transform.position.x,
        "y" => m.transform.position.y,
        "z" => m.transform.position.z,
        "CJumpHeight" => m.CJumpHeight,
        "CSwingHieght" => m.CSwingHieght,
        "CSwingDown" => m.CSwingDown,
        "CSwingStartDis" => m.CSwingStartDis,
        "CSwingEndDis" => m.CSwingEndDis,
        _ => 0f,
    };

    /// <summary>Fills the panel from <paramref name="m"/>, or hides it when no marker is picked.</summary>
    public void ShowMarker(CityItemInfo? m)
    {
        // Set before the panel check, so SetField still works on the marker when there is no panel
        // to draw.
        _shown = m;
        if (panel == null) return;
        panel.SetActive(m != null);
        if (m == null) return;
        int index = m.transform.GetSiblingIndex();
        if (panelTitle != null) panelTitle.text = $"Marker {index}";
        SetLabel(kindButton, KindText(m));
        // a take-off shapes the air after it, a landing the ground after it
        bool start = m.CCityItemPointType == CityItemPointType.起点;
        if (startTypeButton != null) startTypeButton.gameObject.SetActive(start);
        if (endTypeButton != null) endTypeButton.gameObject.SetActive(!start);
        SetLabel(startTypeButton, StartTypeText(m.CCityItemStartType));
        SetLabel(endTypeButton, EndTypeText(m.CCityItemEndType));
        // A field being typed in is skipped so a redraw does not overwrite the user's text, and
        // the others are set without notifying. Values are rounded to three decimals for display:
        // 1.23456 shows as 1.235 and 2 as "2".
        foreach (var (name, input) in fields)
            if (!input.isFocused) input.SetTextWithoutNotify(Value(m, name).ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Accepts a missing button or one without a Text child and then does nothing, so ShowMarker
    /// can call it without checking first.
    /// </summary>
    private static void SetLabel(Button? b, string text)
    {
        var label = b != null ? b.GetComponentInChildren<Text>() : null;
        if (label != null) label.text = text;
    }
}
