/*
 * Builds, entirely from code, the settings screen, the audio calibration screen and the two
 * tutorial screens, then leaves their roots with the UI manager. Each builder follows one pattern:
 * stretch a root, switch it off, add the screen's component, lay controls out in a centred column,
 * then store control references on that component and bind its methods to the buttons and sliders.
 * Values and behaviour live in those components; here there is just layout and wiring. The home
 * screen has to be finished first, because a gear button is added to its column and its tutorial
 * stage is filled in here. The small row and card builders at this level return the control they
 * made so the caller can attach listeners.
 */
using Skyline.Engine;
using static SkylineBeat.ScreenArt;

namespace SkylineBeat.Scenes;

/// <summary>The settings screen, its calibration, and the tutorial's two screens and stage.</summary>
public static partial class ScreenLayouts
{
    /// <summary>Above the home screen it is opened over, below the tips, the mask and the dialog.</summary>
    public const int SettingsOrder = 300;

    /// <summary>
    /// The position in this array is the number handed to SetSlider, so reordering the names
    /// changes what a preset button does. The cells are centred for three entries: a fourth would
    /// be placed 600 right of centre, past the card's edge at 500.
    /// </summary>
    private static readonly string[] PresetNames = { "GENTLE", "NORMAL", "QUICK" };

    /// <summary>Builds the settings and tutorial screens and the tutorial stage, and hands them to the manager.</summary>
    private static void BuildSettingsAndGuide(UIManager ui, RectTransform screens, GameRootUI home)
    {
        // Settings and calibration get a canvas of their own at order 300, while the tutorial
        // screens join the shared screens canvas. Calibration is built second, which makes it the
        // later sibling and so draws it over the settings screen it is opened from.
        var canvas = CanvasRoot(ui.transform, "Settings Canvas", SettingsOrder);
        ui.USettingUI = Settings(canvas).gameObject;
        ui.UCalibrationUI = Calibration(canvas).gameObject;
        SettingsButton(home);
        ui.UGuideSelectUI = GuideSelect(screens).gameObject;
        ui.UGuideUI = GuideStart(screens).gameObject;
        // The stage belongs to the map manager. Without one the screens above still exist, but no
        // stage is built and the home screen's GuideRoot stays unset.
        var map = MapManager.Instance;
        if (map == null) return;
        map.guideRootController = GuideStage.Build();
        // Build may give back null, so the home screen gets its reference only when there is a
        // stage to point at.
        if (map.guideRootController != null) home.GuideRoot = map.guideRootController.gameObject;
    }

    /// <summary>
    /// Adds the gear that opens the settings to the finished home screen. It stands left of the
    /// coin pill: the pill's left edge is 340 from the column's right side (40 margin plus 300
    /// width) and the gear starts at 356, leaving a gap of 16.
    /// </summary>
    private static void SettingsButton(GameRootUI home)
    {
        // Finds the column by the name that the Column helper gives it. The "!" merely quiets the
        // compiler, so renaming the column or calling this before the home screen is built fails
        // on the next line.
        var column = (RectTransform)home.transform.Find("Column")!;
        var b = Btn(column, "", CardGlass, TextMain, new(1, 1), new(-356, -48), new(104, 104), 40);
        b.name = "Settings Button";
        // The gear is a child image laid over an empty button label. It ignores raycasts, so a tap
        // on the picture lands on the button behind it.
        var icon = Rt(b.transform, "Gear", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(64, 64)).gameObject.AddComponent<Image>();
        icon.sprite = Gear(); icon.color = TextMain; icon.raycastTarget = false;
        // The manager is looked up at the moment of the tap rather than captured, and a missing
        // one makes the tap do nothing.
        b.onClick.AddListener(() => UIManager.Instance.OrNull()?.OpenSettingUI());
    }

    // --- settings --------------------------------------------------------------------------------------

    private static SettingUI Settings(RectTransform canvas)
    {
        // The root is switched off before anything is attached, so the screen starts closed. The
        // SettingUI component is added ahead of the controls because their handlers need it as
        // their target.
        var root = UiBuild.Stretch(canvas, "SettingUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        var s = root.gameObject.AddComponent<SettingUI>();
        var column = Column(root);

        var back = Btn(column, "Back", CardLine, TextMain, new(0, 1), new(40, -48), new(200, 104), 40);
        back.onClick.AddListener(s.Close);
        Heading(column, "SETTINGS");

        // steering: three presets over the slider, kept only by Save
        var steer = SettingsCard(column, "Steering", -190, 440, "STEERING SENSITIVITY");
        for (int i = 0; i < PresetNames.Length; i++)
        {
            // The index gives offsets of -300, 0 and 300 from the card's middle; with cells 280
            // wide that leaves 20 between neighbours.
            var cell = Rt(steer, "Preset " + i, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new((i - 1) * 300, -96), new(280, 104));
            // A cell holds two full-size faces, one for the idle look and one for the chosen look.
            // Selecting a preset is a matter of switching one face off and the other on, with no
            // recolouring.
            var off = UiBuild.Stretch(cell, "UnSelect");
            UiBuild.Panel(off, CardLine, 40).raycastTarget = false;
            UiBuild.Label(off, "Label", PresetNames[i], 38, TextDim, TextAnchor.MiddleCenter, bold: true);
            var on = UiBuild.Stretch(cell, "Select");
            UiBuild.Panel(on, Pink, 40).raycastTarget = false;
            UiBuild.Label(on, "Label", PresetNames[i], 38, TextMain, TextAnchor.MiddleCenter, bold: true);
            // All presets start in the idle look; which one is lit is left to SettingUI.
            on.gameObject.SetActive(false);
            // The painted panels ignore raycasts, so the cell carries a fully clear image to catch
            // the tap. Its alpha is zero but it still counts as a target, and the button needs it
            // whichever face is showing.
            var hit = cell.gameObject.AddComponent<Image>();
            hit.color = new Color(0, 0, 0, 0);
            var button = cell.gameObject.AddComponent<Button>();
            button.targetGraphic = hit;
            // A copy for the lambda. Capturing the loop variable itself would make all three
            // buttons send its final value, 3.
            int idx = i;
            button.onClick.AddListener(() => s.SetSlider(idx));
            // Both lists are filled in the same pass, so one index names the same preset in each.
            s.SelectArray.Add(on.gameObject);
            s.UnSelectArray.Add(off.gameObject);
        }
        var value = Rt(steer, "Value", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -222), new(400, 90));
        // Placeholder text for the sensitivity readout; it stays until SettingUI writes the real
        // value.
        s.SliderText = UiBuild.Label(value, "Text", "5.00", 72, TextMain, TextAnchor.MiddleCenter, bold: true);
        // The row is 64 tall from 330 down, so its 18-thick track is centred at 362 and ends at
        // 371. The end captions start at 378, just beneath it. No range is set on the slider here.
        s.settingSlider = SliderRow(steer, -330);
        // The new value passed by the event is ignored, since the handler takes no argument and
        // has the slider itself on the component.
        s.settingSlider.onValueChanged.AddListener(_ => s.OnSliderChange());
        EndLabels(steer, -378, "Slow", "Fast");

        // Two volume rows 120 apart. The second starts at 208 and its slider at 260, ending at 324
        // inside a card 340 tall. The slider and text fields are assigned before the listener is
        // added, so a change can't reach the handler with them unset.
        var sound = SettingsCard(column, "Sound", -660, 340, "SOUND");
        (s.MusicSlider, s.MusicText) = VolumeRow(sound, "Music", -88);
        s.MusicSlider.onValueChanged.AddListener(_ => s.OnMusicChange());
        (s.EffectsSlider, s.EffectsText) = VolumeRow(sound, "Effects", -208);
        s.EffectsSlider.onValueChanged.AddListener(_ => s.OnEffectsChange());

        var timing = SettingsCard(column, "Timing", -1030, 270, "AUDIO OFFSET");
        // Minus, readout and plus share the card's left side: 40 to 150, 160 to 420 and 430 to
        // 540. The calibrate button fills the right side from 600 to 960.
        var minus = Btn(timing, "-", CardLine, TextMain, new(0, 1), new(40, -96), new(110, 110), 60);
        // Both buttons use one method and the sign gives the direction, so one tap moves the
        // offset by 5, which the readout labels in milliseconds.
        minus.onClick.AddListener(() => s.StepOffset(-5f));
        var offset = Rt(timing, "Offset", new(0, 1), new(0, 1), new(0, 1), new(160, -96), new(260, 110));
        s.OffsetText = UiBuild.Label(offset, "Text", "0 ms", 52, TextMain, TextAnchor.MiddleCenter, bold: true);
        var plus = Btn(timing, "+", CardLine, TextMain, new(0, 1), new(430, -96), new(110, 110), 60);
        plus.onClick.AddListener(() => s.StepOffset(5f));
        var calibrate = Btn(timing, "CALIBRATE", Accent, TextMain, new(1, 1), new(-40, -96), new(360, 110), 40);
        calibrate.onClick.AddListener(s.OpenCalibration);
        var note = Rt(timing, "Note", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(-80, 44));
        UiBuild.Label(note, "Text", "Later sound needs a larger offset", 30, TextDim, TextAnchor.MiddleCenter);

        // The empty caption makes SettingsCard skip the heading, which leaves the vertical middle
        // free for the toggle row.
        var display = SettingsCard(column, "Display", -1330, 150, "");
        s.FullScreenToggle = ToggleRow(display, "Full screen");
        // Toggle switches just its own graphic, the disc at the right. The disc at the left must
        // be hidden separately, so SettingUI receives it. The path has to match the names given in
        // ToggleRow; if it doesn't, the field is null.
        s.FullScreenOff = s.FullScreenToggle.transform.Find("Box/Off").OrNull()?.gameObject;
        s.FullScreenToggle.onValueChanged.AddListener(_ => s.OnFullScreenChange());

        var save = Btn(column, "SAVE", Mint, Ink, new(0.5f, 0), new(0, 150), new(600, 130), 54);
        save.onClick.AddListener(s.Save);
        // A fully clear button colour leaves plain text that can still be tapped. It uses the same
        // toggle method as the panel's Close button.
        var devLink = Btn(column, "Developer", new Color(0, 0, 0, 0), TextDim, new(0.5f, 0), new(0, 40), new(300, 80), 30);
        devLink.onClick.AddListener(s.ToggleDeveloper);
        // Built last so that its backdrop is the last child of the root and covers the whole
        // column, Save and Back included.
        DeveloperTools(root, s);
        return s;
    }

    /// <summary>
    /// Builds the panel that the Developer link opens. It is a child of the root rather than of the
    /// column, so the backdrop spans the full window even in landscape.
    /// </summary>
    private static void DeveloperTools(RectTransform root, SettingUI s)
    {
        // a dim backdrop over the settings, so the panel reads as its own layer and takes every tap
        var backdrop = UiBuild.Stretch(root, "Developer");
        backdrop.gameObject.AddComponent<Image>().color = MaskUI.Dim;
        var panel = Rt(backdrop, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(860, 660));
        UiBuild.Panel(panel, Card, 40).gameObject.AddComponent<Outline>().effectColor = CardLine;
        // The heading label fills the panel and is aligned to its top; pulling its upper edge down
        // by 30 on the next line gives it a margin.
        var head = UiBuild.Label(panel, "Heading", "DEVELOPER", 34, TextDim, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)head.transform).offsetMax = new Vector2(0, -30);
        s.DeveloperInput = CodeField(panel);
        // The rows are stacked by hand: code field from 100 to 200, first button from 230 to 340,
        // second from 360 to 470. Close is measured from the bottom instead and begins at 540 in
        // this 660-tall panel.
        Btn(panel, "Clear progress", Pink, TextMain, new(0.5f, 1), new(0, -230), new(700, 110), 40).onClick.AddListener(s.TestClear);
        Btn(panel, "Ad debugger", Accent, TextMain, new(0.5f, 1), new(0, -360), new(700, 110), 40).onClick.AddListener(s.OpenADDebugger);
        Btn(panel, "Close", CardLine, TextMain, new(0.5f, 0), new(0, 30), new(300, 90), 36).onClick.AddListener(s.ToggleDeveloper);
        // The reference is the backdrop, not the panel, so toggling it hides the dimming and the
        // tap blocker together with the buttons.
        s.DeveloperRoot = backdrop.gameObject;
        backdrop.gameObject.SetActive(false);
    }

    /// <summary>The access-code field the developer panels share.</summary>
    private static InputField CodeField(RectTransform panel)
    {
        var field = Rt(panel, "Code Field", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -100), new(700, 100));
        // The field's own panel image doubles as the input's target graphic, so a tap anywhere on
        // the box counts as a tap on the input.
        var fimg = UiBuild.Panel(field, TextMain, 24);
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = fimg;
        input.contentType = InputField.ContentType.Password;
        // Placeholder and typed text are stretched over the same box and given the same left inset
        // of 30, so the text doesn't shift sideways when typing begins. Keep the two insets equal.
        var ph = UiBuild.Label(field, "Placeholder", "Access code", 38, TextDim, TextAnchor.MiddleLeft);
        ((RectTransform)ph.transform).offsetMin = new Vector2(30, 0);
        var tx = UiBuild.Label(field, "Text", "", 38, Ink, TextAnchor.MiddleLeft);
        ((RectTransform)tx.transform).offsetMin = new Vector2(30, 0);
        // The input draws nothing by itself: it writes into the text component and shows or hides
        // the placeholder, so both must be connected before use.
        input.textComponent = tx; input.placeholder = ph;
        return input;
    }

    /// <summary>
    /// The title at the top of the settings and calibration screens. It is 500 wide in a 1080
    /// column, so it starts at 290 and stays clear of the Back button, which ends at 240.
    /// </summary>
    private static void Heading(RectTransform column, string text)
    {
        var heading = Rt(column, "Heading", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -48), new(500, 104));
        UiBuild.Label(heading, "Text", text, 56, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 6f;
    }

    /// <summary>A card of the settings column, its caption at the top.</summary>
    private static RectTransform SettingsCard(RectTransform column, string name, float top, float height, string caption)
    {
        // The pivot is at the card's top edge, so a top of -660 means the card begins 660 below
        // the column's top and grows downwards by its height.
        var card = Rt(column, name, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, top), new(1000, height));
        UiBuild.Panel(card, Card, 44).gameObject.AddComponent<Outline>().effectColor = CardLine;
        if (caption.Length > 0)
        {
            var cap = Rt(card, "Caption", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-80, 44));
            UiBuild.Label(cap, "Text", caption, 30, Pink, TextAnchor.MiddleLeft, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 4f;
        }
        return card;
    }

    /// <summary>
    /// Builds a slider from bare rectangles: track, fill and handle. The y is the row's top edge,
    /// negative going down, and the margins are taken off the card's width, so 40 and 40 on a
    /// 1000-wide card give a row of 920.
    /// </summary>
    private static Slider SliderRow(RectTransform card, float y, float left = 40, float right = 40)
    {
        var rt = Rt(card, "Slider", new(0, 1), new(1, 1), new(0, 1), new(left, y), new(-(left + right), 64));
        var back = Rt(rt, "Background", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(0, 18));
        UiBuild.Panel(back, CardLine, 9);
        // The fill and handle areas are both 48 narrower than the row, 24 at each end, so that the
        // handle's centre stops short of the track's ends. The two must keep the same width or the
        // fill would drift away from the handle.
        var fillArea = Rt(rt, "Fill Area", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(-48, 18));
        // The extra width of 48 gives back what the area lost. On a 920 row the area is 872: at
        // zero the fill is 48 wide, at half it is 436 + 48 = 484, and at full it covers the whole
        // 920.
        var fill = Rt(fillArea, "Fill", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(48, 0));
        UiBuild.Panel(fill, Accent, 9);
        var handleArea = Rt(rt, "Handle Area", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-48, 0));
        // The handle has a fixed width of 64 and takes its height from the row. At either end its
        // centre is 24 inside the row, so it overhangs by 8.
        var handle = Rt(handleArea, "Handle", new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.zero, new(64, 0));
        var himg = handle.gameObject.AddComponent<Image>();
        himg.sprite = UiSprites.Circle(64); himg.color = TextMain;
        var s = rt.gameObject.AddComponent<Slider>();
        // The slider moves these two rectangles through their anchors as its value changes, which
        // is why they were built inside areas of their own.
        s.fillRect = fill; s.handleRect = handle; s.targetGraphic = himg;
        return s;
    }

    /// <summary>
    /// Captions under the two ends of a slider, each anchored to its own side of the card with the
    /// 40 margin that SliderRow uses by default.
    /// </summary>
    private static void EndLabels(RectTransform card, float y, string left, string right)
    {
        var l = Rt(card, "Low", new(0, 1), new(0, 1), new(0, 1), new(40, y), new(200, 40));
        UiBuild.Label(l, "Text", left, 28, TextDim, TextAnchor.MiddleLeft);
        var r = Rt(card, "High", new(1, 1), new(1, 1), new(1, 1), new(-40, y), new(200, 40));
        UiBuild.Label(r, "Text", right, 28, TextDim, TextAnchor.MiddleRight);
    }

    /// <summary>
    /// One volume setting: name at the left, percentage at the right and the slider below. It
    /// returns the slider and the percentage text, in that order, for the caller to store and
    /// listen to.
    /// </summary>
    private static (Slider, Text) VolumeRow(RectTransform card, string label, float y)
    {
        var name = Rt(card, label, new(0, 1), new(0, 1), new(0, 1), new(40, y), new(240, 64));
        UiBuild.Label(name, "Text", label, 40, TextMain, TextAnchor.MiddleLeft, bold: true);
        var pct = Rt(card, label + " Value", new(1, 1), new(1, 1), new(1, 1), new(-40, y), new(150, 64));
        var text = UiBuild.Label(pct, "Text", "100%", 40, TextMain, TextAnchor.MiddleRight, bold: true);
        // The slider row overlaps the 64-tall caption row by 12, but its track is centred 84 below
        // y, so the bar itself is drawn under the words.
        var slider = SliderRow(card, y - 52, 40, 40);
        // SliderRow names every slider alike; this tells the two on the sound card apart.
        slider.name = label + " Slider";
        return (slider, text);
    }

    /// <summary>
    /// An on/off switch made of two discs in a rounded box. The right disc is the toggle's graphic
    /// and shows while it is on; the left one is left for the caller to switch.
    /// </summary>
    private static Toggle ToggleRow(RectTransform card, string label)
    {
        var rt = Rt(card, label + " Toggle", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(-80, 90));
        // A clear image over the whole row makes the caption as tappable as the switch, not just
        // the 150 by 80 box.
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0);
        var text = UiBuild.Label(rt, "Label", label, 40, TextMain, TextAnchor.MiddleLeft, bold: true);
        var box = Rt(rt, "Box", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), Vector2.zero, new(150, 80));
        var boxImg = UiBuild.Panel(box, CardLine, 40);
        // A disc of 64 in a box 80 tall leaves 8 above and below, and the same 8 is used at the
        // side. The name "Off" is searched for by the settings screen.
        var rest = Rt(box, "Off", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(8, 0), new(64, 64)).gameObject.AddComponent<Image>();
        rest.sprite = UiSprites.Circle(64); rest.color = TextDim; rest.raycastTarget = false;
        var knob = Rt(box, "Check", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-8, 0), new(64, 64));
        var knobImg = knob.gameObject.AddComponent<Image>();
        knobImg.sprite = UiSprites.Circle(64); knobImg.color = Mint; knobImg.raycastTarget = false;
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = boxImg;
        t.graphic = knobImg;
        _ = text;
        return t;
    }

    // --- calibration ------------------------------------------------------------------------------------

    private static CalibrationUI Calibration(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "CalibrationUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        var c = root.gameObject.AddComponent<CalibrationUI>();
        // The click source sits under the screen's root, so it is switched off along with the
        // screen.
        var source = new GameObject("Clicks");
        source.transform.SetParent(root, false);
        c.Source = source.AddComponent<AudioSource>();
        // Opening the screen must not make a sound by itself; playing is left to CalibrationUI.
        c.Source.playOnAwake = false;
        var column = Column(root);

        var back = Btn(column, "Back", CardLine, TextMain, new(0, 1), new(40, -48), new(200, 104), 40);
        // Back and DONE run the same method, so leaving either way has the same effect.
        back.onClick.AddListener(c.Done);
        Heading(column, "CALIBRATE");

        var help = Rt(column, "Help", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -200), new(900, 130));
        UiBuild.Label(help, "Text", "Listen to the first bar, then tap the pad\nor press Space on every click.", 40, TextDim, TextAnchor.MiddleCenter);
        var status = Rt(column, "Status", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -360), new(900, 90));
        c.StatusText = UiBuild.Label(status, "Text", "LISTEN...", 56, TextMain, TextAnchor.MiddleCenter, bold: true);

        var dots = Rt(column, "Beats", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -490), new(0, 0));
        for (int i = 0; i < CalibrationUI.BeatsPerBar; i++)
        {
            // The 1.5 centres a row of four: -165, -55, 55 and 165. Another BeatsPerBar would need
            // half of one less than the count. The first dot is 64 wide and the rest 52, which
            // marks where the bar starts.
            var dot = Rt(dots, "Beat " + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new((i - 1.5f) * 110, 0), new(i == 0 ? 64 : 52, i == 0 ? 64 : 52)).gameObject.AddComponent<Image>();
            dot.sprite = UiSprites.Circle(64); dot.color = CardLine; dot.raycastTarget = false;
            // Added in beat order, so the list index is the beat within the bar.
            c.BeatDots.Add(dot);
        }

        // the pad: a big round target that glows with each click
        var pad = Rt(column, "Pad", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -20), new(600, 600));
        var padImg = pad.gameObject.AddComponent<Image>();
        padImg.sprite = UiSprites.Circle(256); padImg.color = Card;
        // The pad has no Button; CalibrationPad is what responds to it, and it needs this
        // reference to pass the tap on.
        pad.gameObject.AddComponent<CalibrationPad>().Calibration = c;
        var pulse = Rt(pad, "Pulse", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(600, 600)).gameObject.AddComponent<Image>();
        // The ring covers the pad at the same size, so it must ignore raycasts or it would take
        // the taps meant for the pad.
        pulse.sprite = UiSprites.Ring(256, 18); pulse.color = Pink; pulse.raycastTarget = false;
        c.Pulse = pulse;
        var tap = UiBuild.Label(pad, "Label", "TAP", 96, TextMain, TextAnchor.MiddleCenter, bold: true);
        tap.gameObject.AddComponent<TextSpacing>()._textSpacing = 12f;
        c.TapPad = pad.gameObject;

        // The pad reaches 320 below the column's middle (centre at -20, radius 300), so a 60-tall
        // line centred at -400 begins 50 beneath it.
        var count = Rt(column, "Count", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -400), new(600, 60));
        c.CountText = UiBuild.Label(count, "Text", "0 taps", 40, TextDim, TextAnchor.MiddleCenter);
        var result = Rt(column, "Result", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 330), new(960, 90));
        // Empty until CalibrationUI has a result to show.
        c.ResultText = UiBuild.Label(result, "Text", "", 44, Gold, TextAnchor.MiddleCenter, bold: true);

        // Two buttons 300 wide at 170 either side of the middle, leaving 40 between them. AGAIN
        // calls Begin on the screen that is already open.
        var again = Btn(column, "AGAIN", Accent, TextMain, new(0.5f, 0), new(-170, 150), new(300, 120), 44);
        again.onClick.AddListener(c.Begin);
        var done = Btn(column, "DONE", Mint, Ink, new(0.5f, 0), new(170, 150), new(300, 120), 44);
        done.onClick.AddListener(c.Done);
        return c;
    }

    // --- tutorial screens -------------------------------------------------------------------------------

    private static GuideSelectUI GuideSelect(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "GuideSelectUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0); // the stage shows through; taps stop here
        var g = root.gameObject.AddComponent<GuideSelectUI>();
        var column = Column(root);

        var title = Rt(column, "Title", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -90), new(900, 200));
        UiBuild.Panel(title, CardGlass, 48);
        var welcome = Rt(title, "Welcome", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -26), new(0, 44));
        UiBuild.Label(welcome, "Text", "WELCOME TO SKYLINE BEAT", 30, Pink, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 4f;
        var choose = Rt(title, "Choose", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 90));
        UiBuild.Label(choose, "Text", "Choose your hero", 64, TextMain, TextAnchor.MiddleCenter, bold: true);

        // the marker sits behind the picked card
        var cards = Rt(column, "Heroes", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 560), new(0, 0));
        // Created ahead of the cards so it draws behind them, and placed at the first hero's
        // position to start with. It is 20 larger than a card both ways, so a rim of 10 shows all
        // round.
        var marker = Rt(cards, "SelectImage", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-GuideSelectUI.MarkerX, 0), new(400, 300));
        UiBuild.Panel(marker, Pink, 48).raycastTarget = false;
        g.selectImage = marker;
        // The avatar manager may be missing; the cards are then built without a picture but still
        // work.
        var avatars = AvatarManager.Instance;
        for (int i = 0; i < 2; i++)
        {
            // The same MarkerX positions the cards and the marker, negative for the first hero and
            // positive for the second, so marker and card line up.
            var card = Rt(cards, "Hero " + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new((i == 0 ? -1 : 1) * GuideSelectUI.MarkerX, 0), new(380, 280));
            var img = UiBuild.Panel(card, Card, 44);
            var pic = Rt(card, "Picture", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -14), new(190, 190)).gameObject.AddComponent<RawImage>();
            // Hero 0 and hero 1 take their pictures from the same positions in HeroNames, so that
            // list has to keep the order of the HE and SHE captions.
            pic.texture = avatars.OrNull()?.GetAvatarImageByName(GuideRootController.HeroNames[i]);
            pic.raycastTarget = false;
            var name = Rt(card, "Name", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(0, 60));
            g.HeroLabels.Add(UiBuild.Label(name, "Text", i == 0 ? "HE" : "SHE", 40, TextDim, TextAnchor.MiddleCenter, bold: true));
            var button = card.gameObject.AddComponent<Button>();
            button.targetGraphic = img;
            // Copied so that each card passes its own index, 0 or 1, instead of the loop's final
            // 2.
            int idx = i;
            button.onClick.AddListener(() => g.SelectAvatar(idx));
        }
        var ok = Btn(column, "LET'S GO", Mint, Ink, new(0.5f, 0), new(0, 170), new(560, 130), 54);
        ok.onClick.AddListener(g.OnOkBtnClick);
        g.okBtn = ok;
        return g;
    }

    /// <summary>
    /// Builds the last tutorial screen before play: a tip card and a START button. Its clear
    /// full-size image lets the stage show while stopping taps that miss the button.
    /// </summary>
    private static GuideUI GuideStart(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "GuideUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var g = root.gameObject.AddComponent<GuideUI>();
        var column = Column(root);

        var card = Rt(column, "Tips", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -90), new(900, 300));
        UiBuild.Panel(card, CardGlass, 48);
        var ready = Rt(card, "Ready", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(0, 90));
        UiBuild.Label(ready, "Text", "READY?", 72, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 10f;
        var how = Rt(card, "How", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(-80, 150));
        UiBuild.Label(how, "Text", "Drag left and right to steer.\nCatch the gems on the beat.", 42, TextDim, TextAnchor.MiddleCenter);

        var start = Btn(column, "START", Pink, TextMain, new(0.5f, 0), new(0, 200), new(600, 150), 66);
        start.onClick.AddListener(g.StartGame);
        // The scale goes from 1 to 1.07 at 0.6 seconds and back to 1 at 1.2. Beginning and ending
        // on the same value keeps the loop from jumping. The empty path means the object that
        // holds the animator, here the button.
        var pulse = new KeyframeClip("Pulse", 1.2f) { wrapMode = WrapMode.Loop }
            .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 1f), (0.6f, 1.07f), (1.2f, 1f)));
        start.gameObject.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController().AddState("Pulse", pulse);
        return g;
    }
}
