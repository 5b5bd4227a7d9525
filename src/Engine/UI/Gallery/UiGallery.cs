/*
 * Builds a demonstration screen entirely in code, from the canvas down to the widgets. Build
 * creates the canvas and a 1080-wide column, then hands a parent rectangle to one method per
 * section, which fills it using hand-computed offsets. The small wrappers at the end pass the
 * drawing work to UiBuild, while the toggle and slider are assembled here from their parts. The
 * static fields hold only colours and song titles. Live behaviour, such as the press counter, the
 * slider readout and opening the dialog, sits in listeners that capture local variables, so a
 * second Build gets its own state.
 */
using System.Globalization;

namespace Skyline.Engine;

/// <summary>
/// One screen with every interface widget, for looking at the toolkit as a whole (--ui-gallery):
/// buttons, toggles, a filled ring and bars, a slider with its value, a text field, a choice list,
/// a scrolled list of 40 rows, and a dialog over a dimmed mask.
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// These initializers run Hex once, when the type is first initialised, so a colour changed
    /// here reaches the sections that use it without touching them.
    /// </summary>
    private static readonly Color Background = Hex("#151A2E"), BackgroundTop = Hex("#232B4D");
    private static readonly Color Card = Hex("#20274A"), CardLine = Hex("#2C3560");
    private static readonly Color Accent = Hex("#5B8CFF"), Pink = Hex("#FF5C8A"), Mint = Hex("#3DDC97"), Gold = Hex("#FFC940");
    private static readonly Color TextMain = Hex("#F4F6FF"), TextDim = Hex("#9AA3C7"), Ink = Hex("#1E2340");

    /// <summary>
    /// The parser's success flag is dropped, so pass only literals it accepts; a mistyped one would
    /// show up as a wrong colour, not as an error.
    /// </summary>
    private static Color Hex(string s) { Color.TryParseHtml(s, out var c); return c; }

    /// <summary>Builds the gallery in the active scene and returns its canvas.</summary>
    public static Canvas Build()
    {
        // The RectTransform is asked for in the constructor because the cast of root.transform
        // below depends on it.
        var root = new GameObject("Gallery Canvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var croot = (RectTransform)root.transform;

        var bg = Stretch(croot, "Background").gameObject.AddComponent<Image>();
        bg.sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        // The backdrop is only a picture, so it stays out of pointer hit tests.
        bg.raycastTarget = false;

        // a centred portrait column, so landscape windows keep the same arrangement
        var column = Rt(croot, "Column", new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.zero, new(1080, 0));

        TitleBar(column);
        // Tops are distances down from the column's top edge, with 26 units between cards: 196 +
        // 350 + 26 = 572, 572 + 392 + 26 = 990, 990 + 250 + 26 = 1266. If a card's height changes,
        // the tops of the cards below it must move too. The last card ends at 1890.
        var shop = ButtonsCard(Card_(column, "Buttons", 196, 350));
        ProgressCard(Card_(column, "Progress", 572, 392));
        InputCard(Card_(column, "Input", 990, 250));
        ListCard(Card_(column, "Songs", 1266, 624));
        // the dialog starts open; Shop opens it again
        var dialog = Dialog(croot);
        // The Shop button is made before the dialog exists, which is why ButtonsCard returns it
        // and the link is made here.
        shop.onClick.AddListener(() => dialog.SetActive(true));
        return canvas;
    }

    private static void TitleBar(RectTransform column)
    {
        // The anchors span the column's width, so the size's x is added to the parent's: 1080 - 80
        // = 1000, a margin of 40 on each side. The bar ends at 36 + 136 = 172, leaving 24 units
        // above the first card.
        var bar = Rt(column, "Title Bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -36), new(-80, 136));
        var title = Label(bar, "Title", "Skyline UI", 64, TextMain, TextAnchor.UpperLeft, bold: true);
        title.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -4);
        Label(bar, "Subtitle", "Every widget on one screen", 32, TextDim, TextAnchor.LowerLeft);

        var coins = Rt(bar, "Coins", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), Vector2.zero, new(280, 92));
        // A radius of 46 is half the panel's height of 92, which makes the ends fully round.
        Panel(coins, Ink, 46);
        var coin = Rt(coins, "Coin", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14, 0), new(64, 64)).gameObject.AddComponent<Image>();
        coin.sprite = UiSprites.Circle(64); coin.color = Gold;
        var amount = Label(coins, "Amount", "12,480", 42, TextMain, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)amount.transform).offsetMax = new Vector2(-30, 0);
    }

    /// <summary>
    /// The top value counts downwards while the y axis points up, so it is negated. The returned
    /// rectangle is the whole card, heading included, so callers must start their content below the
    /// heading; most begin 90 units down.
    /// </summary>
    private static RectTransform Card_(RectTransform column, string title, float top, float height)
    {
        var card = Rt(column, title + " Card", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -top), new(-80, height));
        var img = Panel(card, Card, 36);
        img.gameObject.AddComponent<Outline>().effectColor = new Color(CardLine.r, CardLine.g, CardLine.b, 0.8f);
        var head = Label(card, "Heading", title.ToUpperInvariant(), 30, TextDim, TextAnchor.UpperLeft, bold: true);
        var hr = (RectTransform)head.transform;
        hr.offsetMin = new Vector2(40, 0); hr.offsetMax = new Vector2(-40, -28);
        return card;
    }

    private static Button ButtonsCard(RectTransform card)
    {
        // Buttons are placed by their top left corner with gaps of 30: 40 + 300 + 30 = 370 and 370
        // + 260 + 30 = 660.
        var play = MakeButton(card, "Play", Accent, TextMain, new(40, -90), new(300, 120));
        var shop = MakeButton(card, "Shop", Pink, TextMain, new(370, -90), new(260, 120));
        var off = MakeButton(card, "Locked", Accent, TextMain, new(660, -90), new(260, 120));
        off.interactable = false;

        var clicks = Label(card, "Click Count", "Tap a button", 32, TextDim, TextAnchor.UpperLeft);
        var cr = (RectTransform)clicks.transform;
        // Re-anchors the label as a strip 40 high. It fits between the buttons, which end at 90 +
        // 120 = 210, and the toggles, which start at 262: 222 + 40 = 262.
        cr.anchorMin = new(0, 1); cr.anchorMax = new(1, 1); cr.pivot = new(0, 1);
        cr.anchoredPosition = new(40, -222); cr.sizeDelta = new(-80, 40);
        // The count lives in the listener's closure, not in the button, so it starts at zero for
        // each Build. The increment comes before the text is formed, so the first press shows 1.
        int n = 0;
        play.onClick.AddListener(() => clicks.text = $"Play pressed {++n}×");

        MakeToggle(card, "Music", true, new(40, -262));
        MakeToggle(card, "Vibration", false, new(500, -262));
        return shop;
    }

    private static void ProgressCard(RectTransform card)
    {
        // ring: a dim track with the filled part over it, the share in the middle
        var ringRoot = Rt(card, "Ring", new(0, 1), new(0, 1), new(0, 1), new(50, -90), new(270, 270));
        var track = Stretch(ringRoot, "Track").gameObject.AddComponent<Image>();
        track.sprite = UiSprites.Ring(256, 28); track.color = CardLine; track.raycastTarget = false;
        var fill = Stretch(ringRoot, "Fill").gameObject.AddComponent<Image>();
        // Uses the same sprite arguments as the track, so the coloured arc lies exactly over the
        // dim one.
        fill.sprite = UiSprites.Ring(256, 28); fill.color = Mint; fill.raycastTarget = false;
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Radial360;
        // The arc starts at the top and covers 0.72 of the circle, about 259 degrees. The label
        // below is a separate literal, so change both together.
        fill.fillOrigin = (int)Image.Origin360.Top; fill.fillClockwise = true; fill.fillAmount = 0.72f;
        Label(ringRoot, "Percent", "72%", 60, TextMain, TextAnchor.MiddleCenter, bold: true);

        // level bar
        var right = Rt(card, "Right", new(0, 0), new(1, 1), new(0, 1), new(370, -90), new(-410, -110));
        // Level and Next overlap in the same rectangle and share a line only because one is
        // aligned left and the other right.
        var lvl = Label(right, "Level", "Lv. 12", 40, TextMain, TextAnchor.UpperLeft, bold: true);
        var next = Label(right, "Next", "350 / 800", 32, TextDim, TextAnchor.UpperRight);
        ((RectTransform)next.transform).offsetMax = new Vector2(0, -6);
        var barBack = Rt(right, "Bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -64), new(0, 36));
        Panel(barBack, CardLine, 18);
        var barFill = Rt(barBack, "Fill", Vector2.zero, Vector2.one, new(0, 0.5f), Vector2.zero, Vector2.zero);
        var bf = Panel(barFill, Pink, 18);
        // The bar's length comes from its right anchor, with no added size, so it stays a share of
        // the track at any width. The share is 350 / 800 = 0.4375, rounded to 0.44, and does not
        // follow the text by itself.
        barFill.anchorMax = new Vector2(0.44f, 1);
        _ = lvl; _ = bf;

        // slider with its value in two decimals
        var sLabel = Label(right, "Slider Label", "Sensitivity", 34, TextDim, TextAnchor.UpperLeft);
        ((RectTransform)sLabel.transform).offsetMax = new Vector2(0, -136);
        var sValue = Label(right, "Slider Value", "0.50", 34, TextMain, TextAnchor.UpperRight, bold: true);
        ((RectTransform)sValue.transform).offsetMax = new Vector2(0, -136);
        var slider = MakeSlider(right, new(0, -196), 0.5f);
        // The listener is attached after MakeSlider has set the starting value, so that first
        // value does not pass through it; the label's literal "0.50" has to match the 0.5 given
        // above. The invariant culture keeps a point as the decimal sign on any system.
        slider.onValueChanged.AddListener(v => sValue.text = v.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private static void InputCard(RectTransform card)
    {
        var field = Rt(card, "Name Field", new(0, 1), new(0, 1), new(0, 1), new(40, -90), new(520, 110));
        var fimg = Panel(field, Hex("#F4F6FF"), 24);
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = fimg;
        input.characterLimit = 16;
        var ph = Label(field, "Placeholder", "Player name", 40, new Color(0.45f, 0.48f, 0.6f, 1f), TextAnchor.MiddleLeft);
        ((RectTransform)ph.transform).offsetMin = new Vector2(32, 0);
        var tx = Label(field, "Text", "", 40, Ink, TextAnchor.MiddleLeft);
        ((RectTransform)tx.transform).offsetMin = new Vector2(32, 0);
        // The two labels are connected before the text is set, so the field has its display parts
        // when it receives its first value.
        input.textComponent = tx; input.placeholder = ph;
        input.caretColor = Accent;
        input.text = "Runner";

        // Starts 30 units after the name field, which ends at 40 + 520 = 560. In a card 1000 wide
        // the width is 1000 - 630 = 370, ending 40 short of the right edge.
        var dd = Rt(card, "Difficulty", new(0, 1), new(1, 1), new(0, 1), new(590, -90), new(-630, 110));
        var dimg = Panel(dd, Hex("#F4F6FF"), 24);
        var drop = dd.gameObject.AddComponent<Dropdown>();
        drop.targetGraphic = dimg;
        drop.listSprite = UiSprites.RoundedRect(24);
        var cap = Label(dd, "Caption", "", 40, Ink, TextAnchor.MiddleLeft);
        ((RectTransform)cap.transform).offsetMin = new Vector2(32, 0);
        var arrow = Label(dd, "Arrow", "▾", 44, Accent, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)arrow.transform).offsetMax = new Vector2(-28, 0);
        drop.captionText = cap;
        drop.AddOptions(new List<string> { "Easy", "Normal", "Hard", "Expert" });
        // The index counts from zero, so 1 selects "Normal". It is set after AddOptions because it
        // must refer to an entry that already exists.
        drop.value = 1;
    }

    /// <summary>
    /// Rows take titles by remainder, so the list may be shorter than the row count but must not be
    /// empty. With ten titles, row 11 shows the first one again.
    /// </summary>
    private static readonly string[] Titles =
    {
        "Neon Skyline", "Rooftop Rush", "Midnight Run", "Glass Towers", "Pulse Avenue", "Satellite Hearts",
        "Concrete Waves", "Lantern District", "Overpass", "Skybridge Echo",
    };

    private static void ListCard(RectTransform card)
    {
        // In a card of 1000 by 624 this gives a view of 960 by 504. Moving it 40 down turns equal
        // margins of 60 into 100 above, clear of the heading, and 20 below.
        var view = Rt(card, "Viewport", Vector2.zero, Vector2.one, new(0.5f, 0.5f), new(0, -40), new(-40, -120));
        view.gameObject.AddComponent<RectMask2D>();
        var viewImg = view.gameObject.AddComponent<Image>();
        viewImg.color = new Color(0, 0, 0, 0); // takes the drag anywhere in the view
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;

        // Starts with no height and hangs from the view's top edge; the size fitter below supplies
        // the height from the grid. For 40 rows that is 40 × 112 + 39 × 14 + 12 = 5038 units, far
        // more than the view, so the list scrolls.
        var content = Rt(view, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 0));
        scroll.content = content;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(960, 112);
        grid.spacing = new Vector2(0, 14);
        grid.padding = new RectOffset(0, 0, 6, 6);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.UpperCenter;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        for (int i = 0; i < 40; i++)
        {
            // The centred position is only a starting point, since the grid on the parent lays the
            // rows out. The size repeats the grid's cell size, so change the two together.
            var row = Rt(content, "Row " + (i + 1), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(960, 112));
            Panel(row, i % 2 == 0 ? Hex("#2A3258") : Hex("#262E52"), 28);
            var badge = Rt(row, "Badge", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(20, 0), new(76, 76));
            var bimg = badge.gameObject.AddComponent<Image>();
            bimg.sprite = UiSprites.Circle(76); bimg.color = i < 3 ? Gold : Accent; bimg.raycastTarget = false;
            Label(badge, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 34, i < 3 ? Ink : TextMain, TextAnchor.MiddleCenter, bold: true);
            var name = Label(row, "Title", Titles[i % Titles.Length], 38, TextMain, TextAnchor.MiddleLeft, bold: true);
            // The left inset clears the badge, which ends at 20 + 76 = 96, and the right inset of
            // 240 clears the button, which takes 180 + 20 = 200. The raised lower edge lifts the
            // title to leave room for the info line.
            var nr = (RectTransform)name.transform; nr.offsetMin = new Vector2(120, 18); nr.offsetMax = new Vector2(-240, 0);
            // Made-up but repeatable details derived from the index. For i = 5 the minutes are 2 +
            // 2 = 4, the seconds 85 % 60 = 25 and the stars 1 + 1 = 2, giving "4:25 · 2 stars".
            var info = Label(row, "Info", $"{2 + i % 3}:{(i * 17 % 60):00} · {(i % 4) + 1} stars", 28, TextDim, TextAnchor.LowerLeft);
            var ir = (RectTransform)info.transform; ir.offsetMin = new Vector2(120, 14); ir.offsetMax = new Vector2(-240, -10);
            var play = MakeButton(row, i % 5 == 0 ? "Free" : "Play", i % 5 == 0 ? Mint : Accent, i % 5 == 0 ? Ink : TextMain, Vector2.zero, new(180, 76), 32);
            var pr = (RectTransform)play.transform;
            // MakeButton places by the top left corner, so the button is re-anchored here to the
            // middle of the row's right edge.
            pr.anchorMin = pr.anchorMax = new Vector2(1, 0.5f); pr.pivot = new Vector2(1, 0.5f); pr.anchoredPosition = new Vector2(-20, 0);
        }
    }

    private static GameObject Dialog(RectTransform croot)
    {
        // The mask is the parent of the whole dialog and is what gets returned, so switching this
        // one object hides or shows the dimming and the panel together. Unlike the backdrop, its
        // image is left as a pointer target, so presses beside the panel do not reach the cards.
        var mask = Stretch(croot, "Dialog Mask");
        var dim = mask.gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.03f, 0.08f, 0.6f);

        var panel = Rt(mask, "Dialog", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(820, 900));
        var pimg = Panel(panel, Hex("#FFFFFF"), 48);
        var sh = pimg.gameObject.AddComponent<Shadow>();
        sh.effectDistance = new Vector2(0, -10); sh.effectColor = new Color(0, 0, 0, 0.35f);

        ModelPreview(panel);
        var title = Label(panel, "Title", "Unlock this song?", 52, Ink, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)title.transform).offsetMax = new Vector2(0, -396);
        var body = Label(panel, "Body", "Watch a short video or spend 200 coins to play \u201cNeon Skyline\u201d right away.", 36, Hex("#5A6080"), TextAnchor.UpperCenter);
        var br = (RectTransform)body.transform; br.offsetMin = new Vector2(70, 0); br.offsetMax = new Vector2(-70, -490);

        var cancel = MakeButton(panel, "Later", Hex("#E6E9F5"), Ink, Vector2.zero, new(320, 120));
        // The two buttons mirror each other about the bottom centre: this one's right edge sits at
        // -15 and the other's left edge at +15, a gap of 30.
        var cr = (RectTransform)cancel.transform; cr.anchorMin = cr.anchorMax = new Vector2(0.5f, 0); cr.pivot = new Vector2(1, 0); cr.anchoredPosition = new Vector2(-15, 56);
        var ok = MakeButton(panel, "Unlock", Pink, TextMain, Vector2.zero, new(320, 120));
        var or = (RectTransform)ok.transform; or.anchorMin = or.anchorMax = new Vector2(0.5f, 0); or.pivot = new Vector2(0, 0); or.anchoredPosition = new Vector2(15, 56);
        // Both buttons merely deactivate the mask. Nothing is destroyed, which is what lets Shop
        // show the same dialog again.
        cancel.onClick.AddListener(() => mask.gameObject.SetActive(false));
        ok.onClick.AddListener(() => mask.gameObject.SetActive(false));
        return mask.gameObject;
    }

    /// <summary>A 3D figure turning on the interface layer, drawn by its own camera into the dialog.</summary>
    private static void ModelPreview(RectTransform panel)
    {
        const int uiLayer = 5;
        var stage = new GameObject("Preview Stage");
        // The figure, the camera and its aim are all placed relative to the stage, so the whole
        // set can be moved by changing this position alone.
        stage.transform.position = new Vector3(0f, -500f, 0f);
        var figure = StickFigureBuilder.Build(new StickFigureStyle { accentColor = Pink }, "Preview Figure", stage.transform);
        figure.AddComponent<Turntable>();
        // The camera draws just this layer, so a part left on another one would be missing from
        // the preview. Passing true includes inactive children; parts added to the figure later
        // need the layer set as well.
        foreach (var t in figure.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = uiLayer;
        var camGo = new GameObject("Preview Camera");
        camGo.transform.SetParent(stage.transform, false);
        camGo.transform.localPosition = new Vector3(0f, 1.1f, 3.2f);
        // Aims after the camera has been parented and placed, because the direction depends on its
        // final position. The target is 0.15 lower than the camera, so it looks slightly down.
        camGo.transform.LookAt(stage.transform.position + new Vector3(0f, 0.95f, 0f));
        var cam = camGo.AddComponent<Camera>();
        // The mask has one bit per layer, so layer 5 becomes 1 << 5 = 32.
        cam.cullingMask = 1 << uiLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.92f, 0.94f, 1f, 1f);
        cam.fieldOfView = 40f;
        cam.enabled = false; // it draws only into the dialog

        var view = Rt(panel, "Model View", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -48), new(320, 320));
        view.gameObject.AddComponent<RawImage>();
        var mv = view.gameObject.AddComponent<UIModelView>();
        mv.targetCamera = cam;
        // Matches the 320 by 320 rectangle above; keep both square, or the figure may look
        // stretched.
        mv.pixelWidth = mv.pixelHeight = 320;
    }

    /// <summary>Turns its object slowly, in real time so a paused game still shows it moving.</summary>
    private sealed class Turntable : MonoBehaviour
    {
        /// <summary>
        /// The step is scaled by the frame's duration, so the speed is 40 degrees per second at any
        /// frame rate, a full turn in 9 seconds.
        /// </summary>
        protected override void Update() => transform.Rotate(0f, 40f * Time.unscaledDeltaTime, 0f);
    }

    // --- building blocks ---------------------------------------------------------------------

    private static RectTransform Rt(Transform parent, string name, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        UiBuild.Rect(parent, name, amin, amax, pivot, pos, size);

    private static RectTransform Stretch(Transform parent, string name) => UiBuild.Stretch(parent, name);
    private static Image Panel(RectTransform rt, Color color, int radius) => UiBuild.Panel(rt, color, radius);

    /// <summary>
    /// Callers treat the label as filling its parent and then inset it through offsetMin and
    /// offsetMax, so a change to how UiBuild stretches labels would shift text in every section.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, int size, Color color, TextAnchor align, bool bold = false) =>
        UiBuild.Label(parent, name, text, size, color, align, bold);

    private static Button MakeButton(RectTransform parent, string label, Color color, Color textColor, Vector2 topLeft, Vector2 size, int fontSize = 42) =>
        UiBuild.Button(parent, label, color, textColor, topLeft, size, fontSize);

    private static Toggle MakeToggle(RectTransform parent, string label, bool on, Vector2 topLeft)
    {
        var rt = Rt(parent, label + " Toggle", new(0, 1), new(0, 1), new(0, 1), topLeft, new(420, 64));
        var hit = rt.gameObject.AddComponent<Image>();
        // Fully transparent, but it covers the whole 420 by 64 row, so pressing the caption works
        // as well as pressing the box.
        hit.color = new Color(0, 0, 0, 0);
        var box = Rt(rt, "Box", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.zero, new(64, 64));
        var boxImg = Panel(box, CardLine, 16);
        var check = Rt(box, "Check", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(40, 40));
        var checkImg = Panel(check, Mint, 10);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = boxImg;
        t.graphic = checkImg;
        var text = Label(rt, "Label", label, 38, TextMain, TextAnchor.MiddleLeft);
        ((RectTransform)text.transform).offsetMin = new Vector2(88, 0);
        // Set once the check mark is assigned, so the toggle already has the graphic that shows
        // its state.
        t.isOn = on;
        return t;
    }

    private static Slider MakeSlider(RectTransform parent, Vector2 topLeft, float value)
    {
        var rt = Rt(parent, "Slider", new(0, 1), new(1, 1), new(0.5f, 1), topLeft, new(0, 60));
        var back = Rt(rt, "Background", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(0, 16));
        Panel(back, CardLine, 8);
        // The fill and handle areas are 40 narrower than the slider, so the handle's centre stays
        // 20 inside each end. The fill adds those 40 back: on a slider 590 wide the area is 550,
        // and a full fill is 550 + 40 = 590, the whole rail.
        var fillArea = Rt(rt, "Fill Area", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(-40, 16));
        var fill = Rt(fillArea, "Fill", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(40, 0));
        Panel(fill, Accent, 8);
        var handleArea = Rt(rt, "Handle Area", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-40, 0));
        var handle = Rt(handleArea, "Handle", new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.zero, new(56, 0));
        var himg = handle.gameObject.AddComponent<Image>();
        himg.sprite = UiSprites.Circle(56); himg.color = TextMain;
        var s = rt.gameObject.AddComponent<Slider>();
        // The moving parts are handed over before the value is set, so the slider has something to
        // position when the value arrives.
        s.fillRect = fill; s.handleRect = handle; s.targetGraphic = himg;
        s.value = value;
        return s;
    }
}
