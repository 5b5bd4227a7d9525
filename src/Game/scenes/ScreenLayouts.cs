/*
 * Builds the game's UI layers from code and hands each screen to the UI manager. Build is the
 * entry point: it makes one canvas per layer, with the sorting order deciding what covers what,
 * and calls a builder per screen. A builder creates the objects, adds the screen's component,
 * stores on it the texts, images and lists it will update, and binds its methods to the buttons.
 * The home screen comes first because the settings step later adds to it. Song rows are made as
 * one hidden template whose buttons are bound by method name so that copies work. The placing
 * helpers at the end are shared by the screens.
 */
using Skyline.Engine;
using static SkylineBeat.ScreenArt;

namespace SkylineBeat.Scenes;

/// <summary>
/// The layouts of the home screen, the song list, the tips pop-up and the advert mask on the
/// 1080 × 1920 canvas. Each screen keeps a centred portrait column, so a landscape window shows the
/// same arrangement with room at the sides.
/// </summary>
public static partial class ScreenLayouts
{
    /// <summary>
    /// A higher order draws on top. The gaps leave room for layers in between, such as the settings
    /// canvas at 300; a new layer must keep tips above the screens and the mask above tips.
    /// </summary>
    public const int ScreensOrder = 100;
    public const int TipsOrder = 600;
    public const int MaskOrder = 800; // above the screens and the banner's neighbours, below the loading screen and dialog

    /// <summary>Builds the screens under the manager and hands them to it; the home screen starts open.</summary>
    public static void Build(UIManager ui)
    {
        // Home, song list and run screens share this canvas, where later siblings draw over
        // earlier ones, so the order of these calls matters where two of them are open together.
        var screens = CanvasRoot(ui.transform, "Screens Canvas", ScreensOrder);
        var home = Home(screens);
        // The manager holds game objects rather than components, so opening or closing a screen is
        // a matter of switching its root.
        ui.GameRoot = home.gameObject;
        ui.BGMUI = SongList(screens).gameObject;
        RunScreenLayouts.Build(ui, screens);
        ui.TipsUI = Tips(CanvasRoot(ui.transform, "Tips Canvas", TipsOrder)).gameObject;
        ui.UMaskUI = Mask(CanvasRoot(ui.transform, "Mask Canvas", MaskOrder)).gameObject;
        BuildRewardScreens(ui, screens);
        // Needs the finished home screen, because it looks up the home column to add the settings
        // button and sets the home screen's GuideRoot.
        BuildSettingsAndGuide(ui, screens, home);
        // Placed on the manager's own object rather than on a screen, so closing a screen doesn't
        // switch it off.
        ui.gameObject.AddComponent<DialogKeys>();
    }

    /// <summary>
    /// Makes the root of one layer; the order passed in ranks it against the other canvases. It is
    /// internal because other screen builders can need a layer too.
    /// </summary>
    internal static RectTransform CanvasRoot(Transform parent, string name, int order)
    {
        // Asking for a RectTransform at creation is what makes the cast on the last line valid; a
        // plain object would have an ordinary Transform.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return (RectTransform)go.transform;
    }

    // --- home ----------------------------------------------------------------------------------------

    private static GameRootUI Home(RectTransform canvas)
    {
        // Unlike the other screens built here, this root isn't switched off, so the game begins on
        // it.
        var root = UiBuild.Stretch(canvas, "GameRoot");
        // the touch surface under everything: the 3D scene shows through it
        var surface = root.gameObject.AddComponent<Image>();
        // Clear but still a raycast target. It lies behind the column, so buttons get their taps
        // first and what they don't take reaches TouchImage on this same object.
        surface.color = new Color(0, 0, 0, 0);
        var home = root.gameObject.AddComponent<GameRootUI>();
        root.gameObject.AddComponent<TouchImage>();

        var column = Column(root);

        // top bar: level and keys at the left, coins at the right
        var level = Rt(column, "Level Pill", new(0, 1), new(0, 1), new(0, 1), new(40, -48), new(300, 104));
        UiBuild.Panel(level, CardGlass, 52);
        home.LevelText = UiBuild.Label(level, "Level", "Lv.1", 52, TextMain, TextAnchor.MiddleCenter, bold: true);
        var keys = Rt(column, "Keys", new(0, 1), new(0, 1), new(0, 1), new(356, -68), new(240, 64));
        for (int i = 0; i < 3; i++)
        {
            // Slots start at 0, 76 and 152, and the last one ends at 216 within the 240-wide row.
            // The dark disc stays as the empty slot when the key on it is hidden or recoloured.
            var back = Rt(keys, "Key Slot " + i, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(i * 76, 0), new(64, 64));
            var bg = back.gameObject.AddComponent<Image>();
            bg.sprite = UiSprites.Circle(64); bg.color = new Color(0, 0, 0, 0.35f); bg.raycastTarget = false;
            var key = Rt(back, "Key", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(48, 48)).gameObject.AddComponent<Image>();
            key.sprite = ScreenArt.Key(); key.color = Gold; key.raycastTarget = false;
            // Only the key images are handed over, from left to right, so an index in this list is
            // the slot's position.
            home.KeysImageArray.Add(key);
        }
        home.CoinCount = CoinPill(column, new(-40, -48));

        // the hidden developer button: three quick taps on the empty top middle
        var hidden = Rt(column, "Test Button", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, 0), new(180, 160));
        // The image is invisible but gives the button an area that can be hit. Counting the taps
        // is left to OnTestBtnClick, which is called on each of them.
        hidden.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        hidden.gameObject.AddComponent<Button>().onClick.AddListener(home.OnTestBtnClick);

        // the selected song, in a clipped strip so a long title can swing inside it
        var songCard = Rt(column, "Song Card", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -196), new(860, 190));
        UiBuild.Panel(songCard, CardGlass, 48);
        var now = UiBuild.Label(songCard, "Caption", "NOW PLAYING", 30, TextDim, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)now.transform).offsetMax = new Vector2(0, -22);
        // The window through which the title is seen, 740 wide. The home screen gets both this
        // rectangle and the text, so it can compare the title's length with the window and move
        // the title inside it.
        var mask = Rt(songCard, "Title Mask", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 26), new(740, 96));
        mask.gameObject.AddComponent<RectMask2D>();
        home.MaskRect = mask;
        // The text box is 4000 wide, far more than the window, so a long title stays on one line
        // and is cut by the mask instead of wrapping. It is centred, so a short title sits in the
        // middle.
        var title = Rt(mask, "Title", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(4000, 96)).gameObject.AddComponent<Text>();
        title.fontSize = 64; title.fontStyle = FontStyle.Bold; title.color = TextMain; title.alignment = TextAnchor.MiddleCenter; title.raycastTarget = false;
        title.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -4);
        home.BGMName = title;

        var songs = Btn(column, "Songs", Accent, TextMain, new(0.5f, 1), new(-186, -410), new(340, 112), 46);
        // the list takes the home screen's place (and its banner); closing it brings home back
        songs.onClick.AddListener(() =>
        {
            // Looked up when tapped. With no manager the method returns before closing anything,
            // so the player isn't left without a screen.
            var ui = UIManager.Instance;
            if (ui == null) return;
            ui.CloseGameRoot();
            ui.OpenBGMUI();
        });

        WardrobeEntry(column);
        LevelStrip(column, home);

        // the call to play, pulsing gently
        var hint = Rt(column, "Tap Hint", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 240), new(900, 90));
        // The hint's pivot is its centre, so the pulse below grows it evenly in all directions.
        // The animator goes on the parent and scales the label with it.
        var hintText = UiBuild.Label(hint, "Text", "TAP TO PLAY", 62, TextMain, TextAnchor.MiddleCenter, bold: true);
        hintText.gameObject.AddComponent<TextSpacing>()._textSpacing = 10f;
        hintText.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -5);
        // Scale runs 1, 1.08, 1 over 1.4 seconds. Equal first and last values make the loop
        // seamless.
        var pulse = new KeyframeClip("Pulse", 1.4f) { wrapMode = WrapMode.Loop }
            .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 1f), (0.7f, 1.08f), (1.4f, 1f)));
        hint.gameObject.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController().AddState("Pulse", pulse);
        var keysHint = Rt(column, "Key Hint", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 176), new(900, 50));
        UiBuild.Label(keysHint, "Text", "or press Space", 32, TextDim, TextAnchor.MiddleCenter);

        // Built after the column so the panel, once opened, lies over everything else on the home
        // screen.
        DeveloperPanel(root, home);
        return home;
    }

    /// <summary>
    /// Draws the row of five levels with their rewards. The home screen receives the parts in
    /// parallel lists and later fills in numbers, pictures and colours.
    /// </summary>
    private static void LevelStrip(RectTransform column, GameRootUI home)
    {
        // under the song, clear of the runner, who stands low in the picture
        var card = Rt(column, "Level Strip", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -556), new(960, 330));
        // Song card, Songs button and this strip are stacked by hand: 196 to 386, 410 to 522 and
        // 556 to 886 from the top.
        UiBuild.Panel(card, CardGlass, 48);
        var slots = Rt(card, "Slots", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 50), new(0, 0));
        // Distance between slot centres and slot diameter. They leave 56 between discs, and the
        // outer discs reach 2 × 180 + 62 = 422 from the middle, inside the card's half width of
        // 480.
        const float gap = 180f, d = 124f;
        // The pivot is at the left end, so the track starts at the first slot's centre (-360) and
        // its length of 720 takes it to the last slot's centre.
        var track = Rt(slots, "Track", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new(-2 * gap, 0), new(4 * gap, 14));
        UiBuild.Panel(track, CardLine, 7).raycastTarget = false;
        // The same start as the track but no length yet. Because it grows to the right from its
        // left end, a width of 360 would reach the middle slot.
        var line = Rt(slots, "Line", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), new(-2 * gap, 0), new(0, 14));
        var lineImg = UiBuild.Panel(line, PassedTint, 7);
        lineImg.raycastTarget = false;
        home.LineImage = lineImg;
        // Index 0 is the filled disc and index 1 the ring. This list must be filled before the
        // loop, which reads entry 0 for each slot's starting look.
        home.RewardBgSprites.Add(UiSprites.Circle(128));
        home.RewardBgSprites.Add(UiSprites.Ring(128, 14));
        // Background, reward picture and number are added once per pass, so index k means the same
        // slot in all three lists. The middle slot, k = 2, sits at zero.
        for (int k = 0; k < 5; k++)
        {
            var slot = Rt(slots, "Slot " + k, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new((k - 2) * gap, 0), new(d, d));
            var bg = slot.gameObject.AddComponent<Image>();
            bg.sprite = home.RewardBgSprites[0]; bg.raycastTarget = false;
            home.RewardBgImageArray.Add(bg);
            var reward = Rt(slot, "Reward", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(104, 104)).gameObject.AddComponent<RawImage>();
            reward.raycastTarget = false;
            // Hidden at first so that a slot shows its number; a picture appears only when the
            // reward is switched on.
            reward.gameObject.SetActive(false);
            home.RewardImageArray.Add(reward);
            var number = UiBuild.Label(slot, "Number", "", 52, GameRootUI.ComingColor, TextAnchor.MiddleCenter, bold: true);
            home.LevelTextArray.Add(number);
        }
        // The pivot is the arrow's tip, 10 above the slot's edge: 62 + 10 = 72 over the centre
        // line. It starts above the first slot, and moving it one slot along means adding 180 to
        // x.
        var arrow = Rt(slots, "Arrow", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0f), new(-2 * gap, d / 2 + 10), new(54, 44));
        var arrowImg = arrow.gameObject.AddComponent<Image>();
        arrowImg.sprite = ScreenArt.ArrowDown(); arrowImg.color = Gold; arrowImg.raycastTarget = false;
        home.ArrowImage = arrow;
        var caption = Rt(card, "Caption", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(0, 44));
        UiBuild.Label(caption, "Text", "Level rewards", 30, TextDim, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>The line along passed levels shares their number colour.</summary>
    private static Color PassedTint => GameRootUI.PassedColor;

    /// <summary>
    /// Builds the home screen's developer panel, closed at first. It shares the code field with the
    /// settings panel but has its own buttons, whose captions the home screen can rewrite.
    /// </summary>
    private static void DeveloperPanel(RectTransform root, GameRootUI home)
    {
        var panel = Rt(root, "TestRoot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 120), new(860, 640));
        UiBuild.Panel(panel, Card, 40).gameObject.AddComponent<Outline>().effectColor = CardLine;
        var head = UiBuild.Label(panel, "Heading", "DEVELOPER", 34, TextDim, TextAnchor.UpperCenter, bold: true);
        ((RectTransform)head.transform).offsetMax = new Vector2(0, -30);

        home.TestInput = CodeField(panel);

        var cheat = Btn(panel, "Cheat", Pink, TextMain, new(0.5f, 1), new(0, -230), new(700, 110), 40);
        cheat.onClick.AddListener(home.TestAutoBtnClick);
        // The caption is fetched from inside the button; passing true includes inactive objects in
        // the search, so the result doesn't depend on what is switched on.
        home.TestBtnText = cheat.GetComponentInChildren<Text>(true);
        var ad = Btn(panel, "Adverts", Accent, TextMain, new(0.5f, 1), new(0, -360), new(700, 110), 40);
        ad.onClick.AddListener(home.TestADBtnClick);
        home.ADBtnText = ad.GetComponentInChildren<Text>(true);
        var song = Rt(panel, "Song Key", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 40), new(-80, 60));
        var songText = UiBuild.Label(song, "Text", "", 32, TextDim, TextAnchor.MiddleCenter);
        // The song key line is owned by the audio manager, which has to exist by now to receive
        // it. If it doesn't, the line simply stays empty.
        var audio = AudioManager.Instance;
        if (audio != null) audio.BGMText = songText;
        home.TestRoot = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    // --- song list -------------------------------------------------------------------------------------

    private static BGMList SongList(RectTransform canvas)
    {
        // Closed from the start. Everything below is attached while the root is off, and the list
        // component comes before the controls that are stored on it.
        var root = UiBuild.Stretch(canvas, "BGMUI");
        root.gameObject.SetActive(false);
        var bg = root.gameObject.AddComponent<Image>();
        bg.sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        var list = root.gameObject.AddComponent<BGMList>();
        var column = Column(root);

        var back = Btn(column, "Back", CardLine, TextMain, new(0, 1), new(40, -48), new(200, 104), 40);
        back.onClick.AddListener(() => UIManager.Instance.OrNull()?.CloseBGMUI());
        var heading = Rt(column, "Heading", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -48), new(400, 104));
        UiBuild.Label(heading, "Text", "SONGS", 56, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 6f;
        // Same builder and same position as on the home screen, so the coins don't jump when the
        // list takes its place.
        list.CoinCountText = CoinPill(column, new(-40, -48));

        // the song being previewed: its cover, its title and the player's figure dancing beside it
        var preview = Rt(column, "Preview", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -190), new(1000, 380));
        UiBuild.Panel(preview, Card, 44).gameObject.AddComponent<Outline>().effectColor = CardLine;
        var cover = Rt(preview, "Cover", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(36, 0), new(308, 308));
        // The cover has no texture yet; it and the title below are filled in by the list when a
        // song is previewed.
        list.BgmImage = cover.gameObject.AddComponent<RawImage>();
        list.BgmImage.raycastTarget = false;
        var cap = Rt(preview, "Caption", new(0, 1), new(0, 1), new(0, 1), new(376, -52), new(380, 44));
        UiBuild.Label(cap, "Text", "PREVIEW", 30, Pink, TextAnchor.MiddleLeft, bold: true);
        var name = Rt(preview, "Title", new(0, 1), new(0, 1), new(0, 1), new(376, -110), new(380, 160));
        list.BgmName = UiBuild.Label(name, "Text", "", 52, TextMain, TextAnchor.UpperLeft, bold: true);
        var note = Rt(preview, "Note", new(0, 0), new(0, 0), new(0, 0), new(376, 40), new(380, 44));
        UiBuild.Label(note, "Text", "Tap a song to hear it", 30, TextDim, TextAnchor.MiddleLeft);
        AvatarView(preview, list);

        // The preview card ends at 190 + 380 = 570, so rows beginning at 600 leave a gap of 30.
        var (view, scroll, content) = SongRows(column, 600f);
        list.BgmListRoot = content;
        var nav = view.gameObject.AddComponent<ScrollNavigator>();
        nav.Scroll = scroll;
        list.ScrollNevigation = nav;

        // The template hangs under the screen's root, not in the scrolled content, so the grid
        // never gives it a cell.
        list.Template = Row(root);
        return list;
    }

    /// <summary>A scrolled column of song rows from <paramref name="top"/> below the column's top to its bottom.</summary>
    internal static (RectTransform view, ScrollRect scroll, RectTransform content) SongRows(RectTransform column, float top)
    {
        // The view stretches with the column. With a top of 600 in a column 1920 tall it is 1920 -
        // 640 = 1280 high, which leaves 40 free at the bottom. The width becomes 1080 - 80 = 1000,
        // exactly one grid cell.
        var view = Rt(column, "Viewport", new(0, 0), new(1, 1), new(0.5f, 1), new(0, -top), new(-80, -top - 40));
        view.gameObject.AddComponent<RectMask2D>();
        // A clear image so that a drag starting between two rows still has something to hit.
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 120f;
        // Hangs from the view's top edge with no height. Nothing here fits it to its rows, so
        // whoever adds rows has to set the height for scrolling to work.
        var content = Rt(view, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 0));
        scroll.content = content;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // A cell is 20 shorter than RowHeight and the spacing adds the 20 back, so rows repeat
        // exactly every RowHeight. With the padding, n rows need n × RowHeight + 20.
        grid.cellSize = new Vector2(1000, BGMList.RowHeight - 20);
        grid.spacing = new Vector2(0, 20);
        grid.padding = new RectOffset(0, 0, 20, 20);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        grid.childAlignment = TextAnchor.UpperCenter;
        return (view, scroll, content);
    }

    /// <summary>
    /// Puts the dancing figure at the right of the preview card by showing a small 3D stage in a
    /// rectangle.
    /// </summary>
    private static void AvatarView(RectTransform preview, BGMList list)
    {
        var view = Rt(preview, "Avatar View", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-24, 0), new(240, 340));
        // The last two numbers repeat the view's size of 240 by 340, so change both places
        // together. The card colour is passed in so the stage blends with the card behind it.
        list.AvatarRoot = ModelStage(view, "Song List Stage", new Vector3(0f, -600f, 0f), new Vector3(0f, 0.95f, -2.5f), new Vector3(0f, 0.9f, 0f), Card, 38f, 240, 340);
        // the figure is made each time the list opens, so it wears what the player wears
        view.gameObject.AddComponent<ListFigure>().List = list;
    }

    /// <summary>Dresses the list's figure when the list opens and sets it dancing.</summary>
    private sealed class ListFigure : MonoBehaviour
    {
        /// <summary>
        /// Set after the component has been added, so an OnEnable running during the add would see
        /// null; the check below lets that case pass quietly.
        /// </summary>
        public BGMList? List;
        protected override void OnEnable()
        {
            if (List == null) return;
            // The figure has to be made before Dance is called, since Dance needs one to act on.
            List.CreateAvatar();
            List.Dance();
        }
    }

    /// <summary>
    /// The order here becomes the order of each row's DiffArray: 0 for EASY, 1 for NORMAL, 2 for
    /// HARD.
    /// </summary>
    private static readonly (string label, Color color)[] Difficulties = { ("EASY", Mint), ("NORMAL", Gold), ("HARD", Pink) };

    /// <summary>The pink frame round a chosen row or cell, shown by switching it on.</summary>
    internal static GameObject SelectionFrame(RectTransform parent, string name)
    {
        var select = UiBuild.Stretch(parent, name);
        // Grows the frame 8 beyond the parent on all sides. The card is added afterwards and
        // covers the middle, so just that rim shows. The frame is returned switched on, and hiding
        // it is up to its user.
        select.offsetMin = new Vector2(-8, -8); select.offsetMax = new Vector2(8, 8);
        UiBuild.Panel(select, Pink, 44).raycastTarget = false;
        return select.gameObject;
    }

    /// <summary>The row every song of the list is copied from; its buttons call the copy's own row.</summary>
    internal static GameObject Row(RectTransform parent)
    {
        // Built switched off, so the template itself isn't seen; a copy starts off too and must be
        // switched on. Its height is the grid cell's, RowHeight - 20.
        var row = Rt(parent, "BGMListInfo", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(1000, BGMList.RowHeight - 20));
        row.gameObject.SetActive(false);
        var info = row.gameObject.AddComponent<BGMListInfo>();

        // Must come before the card so that it draws behind it. The glow animation below finds it
        // by this name.
        info.SelectRoot = SelectionFrame(row, "SelectRoot");

        var card = UiBuild.Stretch(row, "Card");
        var cardImg = UiBuild.Panel(card, Card, 38);
        // a click previews the song; a double click on a song that is open to play also picks it
        var tap = card.gameObject.AddComponent<QarnTools.MyButtonQarn>();
        tap.targetGraphic = cardImg;
        // A persistent listener stores the target component and a method name, so copying the row
        // points it at the copy's own BGMListInfo. A lambda would keep the template's component
        // and every row would act on that one. The named methods must stay callable by name.
        tap.onClick.AddPersistentListener(info, nameof(BGMListInfo.PlayBGM));
        tap.OnDoubleClick.AddPersistentListener(info, nameof(BGMListInfo.StartIfUnlocked));

        var icon = Rt(card, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(22, 0), new(190, 190));
        info.IconImage = icon.gameObject.AddComponent<RawImage>();
        info.IconImage.raycastTarget = false;
        // A dark disc with a play triangle over the cover, handed over as one object so that the
        // two appear and vanish together.
        var playing = Rt(icon, "SelectImage", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(84, 84));
        var pimg = playing.gameObject.AddComponent<Image>();
        pimg.sprite = UiSprites.Circle(84); pimg.color = new Color(0, 0, 0, 0.55f); pimg.raycastTarget = false;
        var tri = Rt(playing, "Play", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(3, 0), new(42, 42)).gameObject.AddComponent<Image>();
        tri.sprite = ScreenArt.Play(); tri.color = TextMain; tri.raycastTarget = false;
        info.SelectImage = playing.gameObject;

        var mask = Rt(card, "Title Mask", new(0, 1), new(0, 1), new(0, 1), new(236, -24), new(470, 70));
        mask.gameObject.AddComponent<RectMask2D>();
        info.MaskRect = mask;
        // Anchored and pivoted at the left, so a title starts at the window's left edge. The huge
        // width keeps even a very long one on a single line, and the mask cuts it at 470.
        var title = Rt(mask, "Title", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.zero, new(40000, 70)).gameObject.AddComponent<Text>();
        title.fontSize = 48; title.fontStyle = FontStyle.Bold; title.color = TextMain; title.alignment = TextAnchor.MiddleLeft; title.raycastTarget = false;
        info.NameText = title;
        var artist = Rt(card, "Artist", new(0, 1), new(0, 1), new(0, 1), new(236, -98), new(470, 44));
        info.DscText = UiBuild.Label(artist, "Text", "", 32, TextDim, TextAnchor.MiddleLeft);

        for (int i = 0; i < Difficulties.Length; i++)
        {
            // All three badges lie on the same spot and are left on here, so the row must keep one
            // showing and hide the others.
            var badge = Rt(card, "Diff " + Difficulties[i].label, new(0, 0), new(0, 0), new(0, 0), new(236, 30), new(170, 52));
            UiBuild.Panel(badge, Difficulties[i].color, 26).raycastTarget = false;
            UiBuild.Label(badge, "Text", Difficulties[i].label, 28, Ink, TextAnchor.MiddleCenter, bold: true);
            info.DiffArray.Add(badge.gameObject);
        }
        // Starts at 424, 18 past the end of the badge (236 + 170 = 406). Hiding this object hides
        // the stars as well, since they are its children.
        var starsBg = Rt(card, "StarsBG", new(0, 0), new(0, 0), new(0, 0), new(424, 28), new(196, 58));
        UiBuild.Panel(starsBg, new Color(0, 0, 0, 0.35f), 29).raycastTarget = false;
        info.StarsBG = starsBg.gameObject;
        for (int i = 0; i < 3; i++)
        {
            // Stars begin at 14, 74 and 134; the last ends at 184 inside a strip 196 wide. They
            // are listed from left to right.
            var star = Rt(starsBg, "Star " + i, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14 + i * 60, 0), new(50, 50)).gameObject.AddComponent<Image>();
            star.sprite = ScreenArt.Star(); star.color = Gold; star.raycastTarget = false;
            info.Stars.Add(star.gameObject);
        }

        // the actions at the right: play, or an advert and (for some songs) coins
        var start = Btn(card, "PLAY", Mint, Ink, new(1, 0.5f), new(-24, 0), new(230, 110), 44);
        // PLAY fills the middle of the right side, where it overlaps the two buttons built next,
        // so it is an alternative to them rather than an addition.
        start.onClick.AddPersistentListener(info, nameof(BGMListInfo.StartGame));
        info.StartBtn = start.gameObject;
        // AD sits 52 above the middle and the coin button 52 below. At 92 tall each that leaves 12
        // between them. AD calls the same StartGame as PLAY, so the difference between them has to
        // be made inside that method.
        var adv = Btn(card, "AD", Pink, TextMain, new(1, 0.5f), new(-24, 52), new(230, 92), 40);
        adv.onClick.AddPersistentListener(info, nameof(BGMListInfo.StartGame));
        // Moves the caption's left edge in by 50, so it is centred in the space beside the icon
        // instead of under it.
        var advLabel = (RectTransform)adv.GetComponentInChildren<Text>(true)!.transform;
        advLabel.offsetMin = new Vector2(50, 0);
        var advIcon = Rt(adv.transform, "Play", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(34, 0), new(44, 44)).gameObject.AddComponent<Image>();
        advIcon.sprite = ScreenArt.Play(); advIcon.color = TextMain; advIcon.raycastTarget = false;
        info.ADBtn = adv.gameObject;
        // Created without a caption: the price goes in later through CostCoinText, which is taken
        // from the button's own label.
        var coin = Btn(card, "", Gold, Ink, new(1, 0.5f), new(-24, -52), new(230, 92), 40);
        coin.onClick.AddPersistentListener(info, nameof(BGMListInfo.CoinUnlock));
        var coinIcon = Rt(coin.transform, "Coin", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(26, 0), new(52, 52)).gameObject.AddComponent<Image>();
        coinIcon.sprite = UiSprites.Ring(52, 8); coinIcon.color = Ink; coinIcon.raycastTarget = false;
        info.CostCoinText = coin.GetComponentInChildren<Text>(true);
        ((RectTransform)info.CostCoinText!.transform).offsetMin = new Vector2(60, 0);
        info.CoinBtn = coin.gameObject;

        // the previewed row breathes and its frame glows
        var breathe = new KeyframeClip("BGMInfo", 1.2f) { wrapMode = WrapMode.Loop }
            .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.98f), (0.6f, 1.0f), (1.2f, 0.98f)));
        // The three nulls leave red, green and blue alone, so only the alpha moves, from 1 down to
        // 0.45 and back. The path must match the selection frame's name.
        var glow = new KeyframeClip("BGMInfo001", 1.2f) { wrapMode = WrapMode.Loop }
            .Curve("SelectRoot", AnimatedProperty.Color, null, null, null, AnimationCurve.Polyline((0f, 1f), (0.6f, 0.45f), (1.2f, 1f)));
        var anim = row.gameObject.AddComponent<Animator>();
        // Two layers let both clips run at the same time: the first scales the whole row, the
        // second fades the frame. On a single layer one state would replace the other.
        anim.runtimeAnimatorController = new AnimatorController()
            .AddState("BGMInfo", breathe).NameLayer(0, "Base Layer")
            .AddState("BGMInfo001", glow, 1).NameLayer(1, "New Layer");
        // Off in the template, so copies stay still until their row turns the animator on.
        anim.enabled = false;
        info.MyAnimator = anim;
        return row.gameObject;
    }

    // --- tips and mask -----------------------------------------------------------------------------------

    private static TipsInfo Tips(RectTransform canvas)
    {
        // The pop-up has no full-screen image of its own, so the root adds nothing that would
        // block taps outside the card.
        var root = UiBuild.Stretch(canvas, "TipsUI");
        root.gameObject.SetActive(false);
        var tips = root.gameObject.AddComponent<TipsInfo>();
        var column = Column(root);
        // The pivot is the card's centre, which is the point the opening animation scales it
        // around.
        var card = Rt(column, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 260), new(820, 300));
        var img = UiBuild.Panel(card, TextMain, 48);
        var sh = img.gameObject.AddComponent<Shadow>();
        sh.effectDistance = new Vector2(0, -10); sh.effectColor = new Color(0, 0, 0, 0.35f);
        var cap = Rt(card, "Caption", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -40), new(-120, 50));
        UiBuild.Label(cap, "Text", "NEXT SONG", 32, Pink, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 6f;
        var song = Rt(card, "Song", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 0), new(-120, 90));
        tips.SongText = UiBuild.Label(song, "Text", "", 58, Ink, TextAnchor.MiddleCenter, bold: true);
        var line = Rt(card, "Hint", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 36), new(-120, 50));
        UiBuild.Label(line, "Text", "Tap to play when you are ready", 32, new Color(0.35f, 0.38f, 0.52f), TextAnchor.MiddleCenter);
        var close = Btn(card, "×", CardLine, TextMain, new(1, 1), new(20, 20), new(84, 84), 54);
        ((RectTransform)close.transform).pivot = new Vector2(1, 1);
        close.onClick.AddListener(tips.Close);
        // The card jumps from 0.4 to 1.08 in 0.18 seconds, settles at 1 by 0.3 and then holds. The
        // path "Column/Card" has to match the object names below the root, where the animator
        // sits.
        var pop = new KeyframeClip("MainTips", 2.6f)
            .Uniform("Column/Card", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.4f), (0.18f, 1.08f), (0.3f, 1f), (2.6f, 1f)));
        // At the clip's end the event calls Close by name, so the pop-up goes away after 2.6
        // seconds without a tap. If the clip's length changes, this time and the last key should
        // change with it.
        pop.events.Add(new AnimationEvent(2.6f, nameof(TipsInfo.Close)));
        var anim = root.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorController().AddState("MainTips", pop);
        tips.UIAnimator = anim;
        return tips;
    }

    /// <summary>
    /// Builds the waiting layer: a dimmed full-screen image with a ring in the middle. It is
    /// attached to the root directly, so it covers the sides of a landscape window as well.
    /// </summary>
    private static MaskUI Mask(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "MaskUI");
        root.gameObject.SetActive(false);
        var mask = root.gameObject.AddComponent<MaskUI>();
        mask.BgImage = root.gameObject.AddComponent<Image>(); // takes every tap while an advert is on its way
        mask.BgImage.color = MaskUI.Dim;
        var ring = Rt(root, "LoadingImage", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(170, 170));
        var ringImg = ring.gameObject.AddComponent<Image>();
        ringImg.sprite = UiSprites.Ring(170, 18);
        // A fill of 0.3 draws 108 degrees of the ring. An open arc makes a rotation visible, where
        // a closed ring would look still.
        ringImg.type = Image.Type.Filled;
        ringImg.fillMethod = Image.FillMethod.Radial360;
        ringImg.fillAmount = 0.3f;
        ringImg.color = Pink;
        ringImg.raycastTarget = false;
        mask.LoadingImage = ring.gameObject;
        return mask;
    }

    // --- building blocks ---------------------------------------------------------------------------------

    internal static RectTransform Rt(Transform parent, string name, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        UiBuild.Rect(parent, name, amin, amax, pivot, pos, size);

    /// <summary>
    /// The centred strip each screen puts its controls in: 1080 wide at full parent height. A
    /// parent 1920 wide leaves 420 free on either side. The name "Column" is looked up by the
    /// settings button and used in the tips animation's path, so it can't be changed here alone.
    /// </summary>
    internal static RectTransform Column(RectTransform root) =>
        Rt(root, "Column", new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.zero, new(1080, 0));

    /// <summary>A rounded button anchored and pivoted at <paramref name="anchor"/>.</summary>
    internal static Button Btn(Transform parent, string label, Color color, Color textColor, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize)
    {
        // The parent must be a RectTransform or this cast throws. The button is made at position
        // zero because its real place depends on the anchor set below.
        var b = UiBuild.Button((RectTransform)parent, label, color, textColor, Vector2.zero, size, fontSize);
        var rt = (RectTransform)b.transform;
        // One vector serves as both anchors and the pivot, so the position is the distance between
        // matching corners. With (1, 1) and (-40, -96) the button's top right corner lies 40 left
        // of and 96 below the parent's.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = pos;
        return b;
    }

    /// <summary>
    /// Builds the coin counter and returns its number text, which the calling screen keeps and
    /// updates. It is anchored to the top right, so x and y are normally negative.
    /// </summary>
    internal static Text CoinPill(RectTransform column, Vector2 pos)
    {
        var pill = Rt(column, "Coins", new(1, 1), new(1, 1), new(1, 1), pos, new(300, 104));
        UiBuild.Panel(pill, CardGlass, 52);
        var coin = Rt(pill, "Coin", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(16, 0), new(72, 72)).gameObject.AddComponent<Image>();
        coin.sprite = UiSprites.Circle(72); coin.color = Gold; coin.raycastTarget = false;
        // The ring is a child of the coin, so the two stay together if the coin is moved.
        var inner = Rt(coin.transform, "Inner", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(44, 44)).gameObject.AddComponent<Image>();
        inner.sprite = UiSprites.Ring(44, 6); inner.color = new Color(0.8f, 0.55f, 0.1f); inner.raycastTarget = false;
        // The label fills the pill and is aligned right, so more digits grow towards the coin. The
        // inset on the next line keeps them 32 from the rounded end.
        var amount = UiBuild.Label(pill, "Amount", "0", 48, TextMain, TextAnchor.MiddleRight, bold: true);
        ((RectTransform)amount.transform).offsetMax = new Vector2(-32, 0);
        return amount;
    }
}
