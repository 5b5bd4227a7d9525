/*
 * Builds three screens in code: a wardrobe of avatars and trails, a grid of chests to open, and a
 * card that presents a new reward. BuildRewardScreens makes each one and hands its root object to
 * UIManager, which can then open and close it. Each builder switches its root off first, adds the
 * screen's component, then builds the widgets and stores them in that component's fields, so the
 * component works on references and finds little by itself. All three show a model through
 * ModelStage and Podium. Item cells and chests are built once as switched-off templates for the
 * screens to copy.
 */
using Skyline.Engine;
using static SkylineBeat.ScreenArt;

namespace SkylineBeat.Scenes;

/// <summary>
/// The wardrobe, the chest screen and the new-reward screen, in the song list's language: night
/// cards, a figure on a model view, pink advert and gold coin buttons, big white numbers.
/// </summary>
public static partial class ScreenLayouts
{
    /// <summary>The chest and new-reward screens come over the results screen, under the tips and the mask.</summary>
    public const int RewardsOrder = 400;

    // each model view's stage stands apart in the world, out of the others' sight
    private static readonly Vector3 WardrobeStage = new(200f, -600f, 0f);
    private static readonly Vector3 ChestStage = new(400f, -600f, 0f);
    private static readonly Vector3 NewRewardStage = new(600f, -600f, 0f);

    /// <summary>
    /// The wardrobe goes under the given parent with the other screens, while the chest and
    /// new-reward screens share a new canvas of their own, so its sorting order lifts both at once.
    /// The new-reward screen is built after the chest screen and so draws over it when both are on.
    /// </summary>
    private static void BuildRewardScreens(UIManager ui, RectTransform screens)
    {
        ui.FittingUI = Wardrobe(screens).gameObject;
        var rewards = CanvasRoot(ui.transform, "Rewards Canvas", RewardsOrder);
        ui.UOpenBoxUI = Chest(rewards).gameObject;
        ui.UNewRewardUI = NewReward(rewards).gameObject;
    }

    /// <summary>The home screen's wardrobe entry: the wardrobe takes the home screen's place until it closes.</summary>
    private static void WardrobeEntry(RectTransform column)
    {
        var open = Btn(column, "Wardrobe", Pink, TextMain, new(0.5f, 1), new(186, -410), new(340, 112), 46);
        // The manager is looked up when the button is tapped, not when it is built, and with no
        // manager the tap does nothing. The game root closes before the wardrobe opens, so the two
        // are not asked to show together.
        open.onClick.AddListener(() =>
        {
            var ui = UIManager.Instance;
            if (ui == null) return;
            ui.CloseGameRoot();
            ui.OpenFittingUI();
        });
    }

    /// <summary>
    /// A camera at <paramref name="stagePos"/> drawing the interface layer into a picture on
    /// <paramref name="view"/>; answers where the figure stands.
    /// </summary>
    private static Transform ModelStage(RectTransform view, string name, Vector3 stagePos, Vector3 camAt, Vector3 lookAt, Color background, float fov, int pixelWidth, int pixelHeight)
    {
        // a sibling just before the view: it is awake by the time the view's screen dresses a figure on it
        var stage = new GameObject(name);
        // The stage hangs beside the view inside the screen, so it is switched on and off with it.
        // The world position is set after the parenting, which keeps the stage at its far-off
        // place wherever the screen itself lies.
        stage.transform.SetParent(view.parent, false);
        // Taking the view's own index pushes the view one place later, which is what puts the
        // stage just before it.
        stage.transform.SetSiblingIndex(view.GetSiblingIndex());
        stage.transform.position = stagePos;
        var root = new GameObject("AvatarRoot");
        root.transform.SetParent(stage.transform, false);
        var camGo = new GameObject("Camera");
        camGo.transform.SetParent(stage.transform, false);
        // The camera's place is relative to the stage, but LookAt wants a world point, so the
        // stage position is added to lookAt. For the wardrobe the camera ends at (200, -599.2,
        // -2.1) and looks at (200, -599.38, 0), a little downwards.
        camGo.transform.localPosition = camAt;
        camGo.transform.LookAt(stage.transform.position + lookAt);
        var cam = camGo.AddComponent<Camera>();
        // The shift makes a mask with a single layer's bit set, so whatever should be seen on a
        // stage has to be on that layer. The three cameras share the mask, and only the distance
        // between the stages keeps one model out of another's picture.
        cam.cullingMask = 1 << AvatarManager.UILayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.fieldOfView = fov;
        cam.enabled = false; // it draws only into its picture
        view.gameObject.AddComponent<RawImage>().raycastTarget = false;
        var mv = view.gameObject.AddComponent<UIModelView>();
        mv.targetCamera = cam;
        // The callers pass the same numbers as the view's size, such as 440 by 512 for the
        // wardrobe. Change both together, or the picture is stretched to fit a view of another
        // shape.
        mv.pixelWidth = pixelWidth; mv.pixelHeight = pixelHeight;
        // The returned object is a child of the stage, and Podium and CoinModel rely on that: they
        // reach the stage through its parent.
        return root.transform;
    }

    /// <summary>A low disc the figure stands on, so it does not float in the card.</summary>
    private static void Podium(Transform stageRoot, Color color)
    {
        var mat = new Material(Shader.Standard) { color = color };
        // The disc is a sibling of the figure's root, not a child, so clearing or turning what
        // stands on the root leaves the disc alone. With a cylinder two units tall at scale one, a
        // y scale of 0.04 gives a height of 0.08, and the centre at -0.04 puts the top at 0, level
        // with the figure's feet.
        var disc = Primitives.Create(PrimitiveType.Cylinder, stageRoot.parent!, new Vector3(0f, -0.04f, 0f), new Vector3(1.1f, 0.04f, 1.1f), mat, "Podium");
        disc.layer = AvatarManager.UILayer;
    }

    // --- wardrobe ------------------------------------------------------------------------------------

    private static FittingInfo Wardrobe(RectTransform canvas)
    {
        // FittingInfo gets its widgets, grids and templates from here; a field left unset would be
        // null when the screen first uses it. The method returns the component, and its caller
        // keeps the root object.
        var root = UiBuild.Stretch(canvas, "FittingUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        var fitting = root.gameObject.AddComponent<FittingInfo>();
        var column = Column(root);

        var back = Btn(column, "Back", CardLine, TextMain, new(0, 1), new(40, -48), new(200, 104), 40);
        back.onClick.AddListener(() => UIManager.Instance.OrNull()?.CloseFittingUI());
        var heading = Rt(column, "Heading", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(-20, -48), new(400, 104));
        UiBuild.Label(heading, "Text", "WARDROBE", 46, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 4f;
        fitting.CoinCount = CoinPill(column, new(-40, -48));

        // the preview: the figure on its podium, the selected item's name and what it takes
        var preview = Rt(column, "Preview", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -190), new(1000, 560));
        UiBuild.Panel(preview, Card, 44).gameObject.AddComponent<Outline>().effectColor = CardLine;
        var view = Rt(preview, "Avatar View", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(24, 0), new(440, 512));
        fitting.ShowAvatarRoot = ModelStage(view, "Wardrobe Stage", WardrobeStage, new Vector3(0f, 0.8f, -2.1f), new Vector3(0f, 0.62f, 0f), Card, 36f, 440, 512);
        Podium(fitting.ShowAvatarRoot, CardLine);
        var cap = Rt(preview, "Caption", new(0, 1), new(0, 1), new(0, 1), new(500, -60), new(470, 44));
        UiBuild.Label(cap, "Text", "TRY IT ON", 30, Pink, TextAnchor.MiddleLeft, bold: true);
        var name = Rt(preview, "Name", new(0, 1), new(0, 1), new(0, 1), new(500, -112), new(470, 150));
        fitting.ItemNameText = UiBuild.Label(name, "Text", "", 56, TextMain, TextAnchor.UpperLeft, bold: true);
        var note = Rt(preview, "Note", new(0, 0), new(0, 0), new(0, 0), new(500, 176), new(470, 44));
        UiBuild.Label(note, "Text", "Worn when you leave", 30, TextDim, TextAnchor.MiddleLeft);

        // WEAR, the advert button and the coin button have the same anchor, offset and size, and
        // all three are on as built. Only one may be shown at a time, or the coin button, built
        // last, covers the others. FittingInfo holds all three objects so that it can switch them.
        var wear = Btn(preview, "WEAR", Mint, Ink, new(1, 0), new(-36, 40), new(440, 120), 48);
        wear.onClick.AddListener(fitting.PlayBtnClick);
        fitting.PlayBtn = wear.gameObject;
        var ad = Btn(preview, "", Pink, TextMain, new(1, 0), new(-36, 40), new(440, 120), 48);
        ad.onClick.AddListener(fitting.AdBtnClick);
        // The label starts empty and is kept in FittingInfo, so the count beside the icon can be
        // written later.
        fitting.AdCountText = IconLabel(ad, ScreenArt.Play(), TextMain, 56);
        fitting.AdBtn = ad.gameObject;
        var coin = Btn(preview, "", Gold, Ink, new(1, 0), new(-36, 40), new(440, 120), 48);
        coin.onClick.AddListener(fitting.CoinBtnClick);
        fitting.CoinCountText = IconLabel(coin, UiSprites.Ring(60, 9), Ink, 60);
        fitting.CoinBtn = coin.gameObject;

        // the tabs: the chosen one lit and breathing
        fitting.AvatarBtn = Tab(column, "AVATARS", new(-252, -790), fitting.OnAvatarBtnClick);
        // The tabs are 480 wide and centred at -252 and 252, so they cover -492 to -12 and 12 to
        // 492, with a gap of 24 between them.
        fitting.EffectBtn = Tab(column, "TRAILS", new(252, -790), fitting.OnEffectBtnClick);

        (fitting.ScrollViewObj, fitting.AvatarRootRect, fitting.Content) = Grid(column, "Avatar Grid");
        (fitting.ScrollViewObj01, fitting.EffectRootRect, fitting.Content2) = Grid(column, "Trail Grid");
        // Both grids fill the same rectangle, so one has to be off while the other is in view.
        fitting.ScrollViewObj01.SetActive(false);
        // the avatar tab is the one in view at first
        fitting.AvatarBtn.transform.Find("Type1")!.gameObject.SetActive(true);
        // Tab builds every tab unchosen, so the first choice is set by hand here: lit look on,
        // plain look off, animator running. It must agree with the grid left on above. The looks
        // are found by the child names that Tab gives them, so a rename there has to be made here
        // too.
        fitting.AvatarBtn.transform.Find("Type0")!.gameObject.SetActive(false);
        fitting.AvatarBtn.enabled = true;
        // The templates hang on the screen root and not in a grid's content, so the layout gives
        // them no slot.
        fitting.AvatarItemTemplate = Cell<FittingItemInfo>(root, "FittingItemInfo");
        fitting.EffectItemTemplate = Cell<FittingImageInfo>(root, "FittingImageInfo");
        return fitting;
    }

    /// <summary>A label beside an icon at the left of a button; answers the label.</summary>
    private static Text IconLabel(Button button, Sprite icon, Color color, int iconSize)
    {
        // The true makes the search include inactive objects, which matters because the whole
        // screen is switched off while it is built. The button must already have a Text child,
        // since the next line uses the label with no null check.
        var label = button.GetComponentInChildren<Text>(true)!;
        label.color = color;
        ((RectTransform)label.transform).offsetMin = new Vector2(iconSize + 20, 0);
        var img = Rt(button.transform, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(40, 0), new(iconSize, iconSize)).gameObject.AddComponent<Image>();
        img.sprite = icon; img.color = color; img.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// A tab is two full-size looks stacked on each other, Type0 plain and Type1 lit, of which one
    /// should be on. The returned Animator also serves as the handle to the tab, since its
    /// transform leads to both looks.
    /// </summary>
    private static Animator Tab(RectTransform column, string label, Vector2 pos, Action click)
    {
        var tab = Rt(column, label + " Tab", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), pos, new(480, 112));
        var hit = tab.gameObject.AddComponent<Image>();
        // A fully transparent image still takes taps, so the whole 480 by 112 area works as the
        // button whichever look is on. The panels of both looks let taps through.
        hit.color = new Color(0, 0, 0, 0);
        tab.gameObject.AddComponent<Button>().onClick.AddListener(click);
        var off = UiBuild.Stretch(tab, "Type0");
        UiBuild.Panel(off, CardGlass, 56).raycastTarget = false;
        UiBuild.Label(off, "Text", label, 44, TextDim, TextAnchor.MiddleCenter, bold: true);
        var on = UiBuild.Stretch(tab, "Type1");
        UiBuild.Panel(on, Accent, 56).raycastTarget = false;
        UiBuild.Label(on, "Text", label, 44, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -3);
        on.gameObject.SetActive(false);
        // The first and last keys are both 1, so the loop restarts without a jump. At the peak of
        // 1.04 the 480 wide look is 499.2 wide, 9.6 more on each side, which stays inside the gap
        // of 24 between the tabs. The path names the child that moves, so it has to match the lit
        // look's name.
        var breathe = new KeyframeClip("Chosen", 1.6f) { wrapMode = WrapMode.Loop }
            .Uniform("Type1", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 1f), (0.8f, 1.04f), (1.6f, 1f)));
        var anim = tab.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorController().AddState("Chosen", breathe);
        // The animator starts disabled so an unchosen tab stays still; enabling it is what starts
        // the breathing.
        anim.enabled = false;
        return anim;
    }

    private static (GameObject scrollView, RectTransform view, RectTransform content) Grid(RectTransform column, string name)
    {
        // The view stretches with the column: its top lies 930 below the column's top, and its
        // height is the column's less 960, which leaves 30 at the bottom. In a column 1920 tall it
        // is 960 tall and runs from 930 to 1890. The tabs end at 902, so changing their height or
        // place means changing this too.
        var view = Rt(column, name, new(0, 0), new(1, 1), new(0.5f, 1), new(0, -930), new(-60, -960));
        view.gameObject.AddComponent<RectMask2D>();
        // The clear image gives a drag something to hit in the gaps between cells; without it only
        // a drag begun on a cell would reach the scroll view.
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 120f;
        // The content hangs from the view's top edge, takes its width and starts with no height.
        // Nothing here resizes it to fit its cells, and the range of the scroll depends on the
        // height it is given, which is why it is returned beside the view.
        var content = Rt(view, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 0));
        scroll.content = content;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(WardrobeRules.CellWidth, 420f);
        // The gap is what the row height leaves after a 420 tall cell, so one row to the next
        // measures exactly WardrobeRules.RowHeight. The 420 is also the height used in Cell, and
        // the two must stay equal.
        grid.spacing = new Vector2(18f, WardrobeRules.RowHeight - 420f);
        // The 12 is padding above the first row, so a height worked out from the number of rows
        // has to include it.
        grid.padding = new RectOffset(0, 0, 12, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = WardrobeRules.Columns;
        grid.childAlignment = TextAnchor.UpperCenter;
        return (view.gameObject, view, content);
    }

    /// <summary>The cell every item of a grid is copied from: picture, name, lock, price and selection frame.</summary>
    private static GameObject Cell<T>(RectTransform parent, string name) where T : FittingCell, new()
    {
        var cell = Rt(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(WardrobeRules.CellWidth, 420));
        // The template is off, and a copy of an inactive object is inactive too, so each copy has
        // to be switched on after it is filled in.
        cell.gameObject.SetActive(false);
        var info = cell.gameObject.AddComponent<T>();

        // The frame is made before the card and so lies beneath it; only the part that reaches
        // past the card's edge can be seen.
        info.SelectImage = SelectionFrame(cell, "SelectImage");

        var card = UiBuild.Stretch(cell, "Card");
        var cardImg = UiBuild.Panel(card, Card, 38);
        var tap = card.gameObject.AddComponent<Button>();
        tap.targetGraphic = cardImg;
        // A persistent listener is stored as a target and a method name, so it is copied with the
        // cell and points at the copy's own component. A listener added at run time would not come
        // along, and the copies would ignore taps. OnTap has to stay a method of FittingCell,
        // because both kinds of cell are wired here.
        tap.onClick.AddPersistentListener(info, nameof(FittingCell.OnTap));

        var pic = Rt(card, "Picture", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -18), new(256, 256));
        info.Picture = pic.gameObject.AddComponent<RawImage>();
        info.Picture.raycastTarget = false;
        var label = Rt(card, "Name", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -284), new(-20, 44));
        UiBuild.Label(label, "Text", "", 30, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<CellName>().Cell = info;

        // locked: the picture dims under a padlock
        var lockObj = Rt(pic, "LockObj", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        UiBuild.Panel(lockObj, new Color(0.05f, 0.06f, 0.14f, 0.55f), 24).raycastTarget = false;
        Padlock(lockObj);
        // The lock and both price pills are on in the template, so a copy shows all of them until
        // its state is applied.
        info.LockObj = lockObj.gameObject;

        // Both pills sit at the same place at the bottom of the card, so at most one should be on.
        // Despite their names they have no Button: the card under them gets the tap, and OnTap has
        // to tell the cases apart.
        var adv = Badge(card, "ADBtn", Pink, TextMain, ScreenArt.Play());
        info.ADBtn = adv.gameObject; info.ADCount = adv.GetComponentInChildren<Text>(true);
        var buy = Badge(card, "BuyBtn", Gold, Ink, UiSprites.Ring(40, 7));
        info.BuyBtn = buy.gameObject; info.BuyCount = buy.GetComponentInChildren<Text>(true);
        return cell.gameObject;
    }

    /// <summary>A price pill at the bottom of a cell; the cell itself takes the tap.</summary>
    private static RectTransform Badge(RectTransform card, string name, Color color, Color text, Sprite icon)
    {
        var pill = Rt(card, name, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 22), new(220, 64));
        // With raycasts off the pill does not block the card's button beneath it.
        UiBuild.Panel(pill, color, 32).raycastTarget = false;
        var img = Rt(pill, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(20, 0), new(40, 40)).gameObject.AddComponent<Image>();
        img.sprite = icon; img.color = text; img.raycastTarget = false;
        var label = UiBuild.Label(pill, "Text", "", 36, text, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)label.transform).offsetMin = new Vector2(48, 0);
        return pill;
    }

    /// <summary>A padlock of a ring for the shackle and a rounded body over its lower half.</summary>
    private static void Padlock(RectTransform parent)
    {
        // The shackle spans -13 to 57 in height and the body -61 to 17. The body is built later,
        // so it hides the 30 units where they overlap and the ring reads as an arch. Reversing the
        // order would show the whole ring.
        var shackle = Rt(parent, "Shackle", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 22), new(64, 70)).gameObject.AddComponent<Image>();
        shackle.sprite = UiSprites.Ring(64, 12); shackle.color = TextMain; shackle.raycastTarget = false;
        var body = Rt(parent, "Body", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -22), new(96, 78));
        UiBuild.Panel(body, TextMain, 16).raycastTarget = false;
        var hole = Rt(body, "Keyhole", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 4), new(20, 20)).gameObject.AddComponent<Image>();
        hole.sprite = UiSprites.Circle(20); hole.color = Ink; hole.raycastTarget = false;
    }

    /// <summary>Writes the cell's item name once it is set up, smaller where a narrow cell needs it.</summary>
    private sealed class CellName : MonoBehaviour
    {
        public const int Size = 30, MinSize = 20;
        /// <summary>
        /// Being public, this reference is carried along when the template is copied and then
        /// points at the copy's own cell.
        /// </summary>
        public FittingCell? Cell;
        /// <summary>
        /// These three are the object's own memory and are kept out of copying, so a new cell
        /// starts with nothing shown. The starting width of -1 matches no real width, which forces
        /// the first write even for an item whose name is empty.
        /// </summary>
        [NonSerialized] private string _shown = "";
        [NonSerialized] private float _width = -1f;
        [NonSerialized] private Text? _text;
        protected override void Update()
        {
            var text = _text != null ? _text : _text = GetComponent<Text>();
            // Nothing is written until the cell has its item, so the label stays empty on a cell
            // that is not filled in yet.
            if (Cell == null || Cell.itemData == null || text == null) return;
            float width = text.rectTransform.rect.width;
            // This runs each frame, so it stops here unless the item or the width has changed,
            // which spares measuring the text again. The test is on ItemName while the text
            // written is the display name, so a display name that changes by itself is not picked
            // up.
            if (Cell.ItemName == _shown && width == _width) return;
            _shown = Cell.ItemName;
            _width = width;
            text.text = RewardFigures.DisplayName(Cell.itemData);
            // The size goes back to full before measuring; otherwise the preferred width would be
            // that of the text as shrunk for the last item, and the new size would come out wrong.
            text.fontSize = Size;
            // A width of zero means the layout has not run yet, so the size is left alone.
            // Otherwise the size shrinks in proportion: a name 300 wide in a space of 240 gets 30
            // * 240 / 300 = 24. The cast rounds down, on the side that fits. In a space of 120 the
            // sum gives 12, which is raised to 20, so a very long name can still run over.
            if (width > 0f && text.preferredWidth > width)
                text.fontSize = Math.Max(MinSize, (int)(Size * width / text.preferredWidth));
        }
    }

    // --- chest -----------------------------------------------------------------------------------------

    private static OpenBoxUI Chest(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "OpenBoxUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        var box = root.gameObject.AddComponent<OpenBoxUI>();
        var column = Column(root);

        var close = Btn(column, "Close", CardLine, TextMain, new(0, 1), new(40, -48), new(200, 104), 40);
        close.onClick.AddListener(box.Close);
        var heading = Rt(column, "Heading", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -48), new(400, 104));
        UiBuild.Label(heading, "Text", "CHESTS", 56, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 6f;
        box.CoinText = CoinPill(column, new(-40, -48));

        // the grand prize on its podium, beside what it is
        var prize = Rt(column, "Prize", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -180), new(1000, 400));
        UiBuild.Panel(prize, Card, 44).gameObject.AddComponent<Outline>().effectColor = Gold;
        var view = Rt(prize, "Prize View", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(24, 0), new(340, 360));
        box.ShowAvatarRoot = ModelStage(view, "Chest Stage", ChestStage, new Vector3(0f, 0.7f, -1.9f), new Vector3(0f, 0.6f, 0f), Card, 36f, 340, 360);
        Podium(box.ShowAvatarRoot, new Color(0.55f, 0.42f, 0.12f));
        // The coin model is placed on the stage beside the figure's root, so it is not touched
        // when that root's children are replaced.
        box.CoinModelTemplate = CoinModel(box.ShowAvatarRoot.parent!);
        var cap = Rt(prize, "Caption", new(0, 1), new(0, 1), new(0, 1), new(400, -60), new(560, 44));
        UiBuild.Label(cap, "Text", "GRAND PRIZE", 32, Gold, TextAnchor.MiddleLeft, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 4f;
        var prizeName = Rt(prize, "Name", new(0, 1), new(0, 1), new(0, 1), new(400, -112), new(560, 80));
        box.PrizeText = UiBuild.Label(prizeName, "Text", "", 60, TextMain, TextAnchor.MiddleLeft, bold: true);
        var hint = Rt(prize, "Hint", new(0, 0), new(0, 0), new(0, 0), new(400, 50), new(560, 100));
        box.PrizeHint = UiBuild.Label(hint, "Text", OpenBoxUI.HintClosed, 32, TextDim, TextAnchor.UpperLeft);

        // the keys of this visit, or the advert for three more, or the word that all are open
        var keys = Rt(column, "KeysObj", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -610), new(560, 110));
        UiBuild.Panel(keys, CardGlass, 55);
        for (int i = 0; i < OpenBoxUI.KeysPerVisit; i++)
        {
            // The row is centred only for three keys: indexes 0, 1 and 2 give -150, 0 and 150, and
            // the outer slots end at 192 either side, inside a pill that reaches 280. A fourth
            // would sit at 300, outside the pill, so another KeysPerVisit needs another formula.
            var slot = Rt(keys, "Key Slot " + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new((i - 1) * 150, 0), new(84, 84));
            var bg = slot.gameObject.AddComponent<Image>();
            bg.sprite = UiSprites.Circle(84); bg.color = new Color(0, 0, 0, 0.35f); bg.raycastTarget = false;
            var key = Rt(slot, "Key", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(64, 64)).gameObject.AddComponent<Image>();
            key.sprite = ScreenArt.Key(); key.color = Gold; key.raycastTarget = false;
            // Only the gold key is stored, not its slot, so hiding a spent key leaves the dark
            // circle in view. The list runs from left to right.
            box.KeysImageArray.Add(key.gameObject);
        }
        box.KeysObj = keys.gameObject;
        var ad = Btn(column, "+3 KEYS", Pink, TextMain, new(0.5f, 1), new(0, -610), new(560, 110), 48);
        ad.onClick.AddListener(box.OnADBtnClick);
        IconLabel(ad, ScreenArt.Play(), TextMain, 52);
        box.ADObj = ad.gameObject;
        var all = Rt(column, "GetAllObj", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -610), new(700, 110));
        UiBuild.Panel(all, Mint, 55);
        UiBuild.Label(all, "Text", "ALL CHESTS OPEN!", 48, Ink, TextAnchor.MiddleCenter, bold: true);
        box.GetAllObj = all.gameObject;

        // The size is that of three columns and three rows: 3 * 300 + 2 * 30 = 960 wide and 3 *
        // 340 + 2 * 24 = 1068 tall. It must change with the cell size or spacing set below. The
        // grid starts empty, and its chests are copies of BoxTemplate.
        var grid = Rt(column, "OpenBoxItemRoot", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -760), new(960, 3 * 340 + 2 * 24));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(300, 340);
        layout.spacing = new Vector2(30, 24);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 3;
        layout.childAlignment = TextAnchor.UpperCenter;
        box.OpenBoxItemRoot = grid;
        box.BoxTemplate = ChestItem(root);
        return box;
    }

    private static readonly Color Wood = Hex("#8A4B2A"), WoodDark = Hex("#5E2F1A"), Brass = Hex("#FFC940");

    /// <summary>One chest: a wooden box with a brass band and clasp; open, a glowing card with the reward.</summary>
    private static GameObject ChestItem(RectTransform parent)
    {
        // A chest holds two looks, OpenObj and CloseObj, and as built only the closed one is on.
        // The open look holds a coin part and an avatar part, both off, so showing a reward takes
        // two steps: switch the looks, then switch on the part that was won.
        var item = Rt(parent, "OpenBoxItem", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(300, 340));
        item.gameObject.SetActive(false);
        var info = item.gameObject.AddComponent<OpenBoxItem>();

        var open = UiBuild.Stretch(item, "OpenObj");
        UiBuild.Panel(open, CardLine, 40).raycastTarget = false;
        open.gameObject.AddComponent<Outline>().effectColor = Gold;
        var glow = Rt(open, "Glow", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 20), new(240, 240)).gameObject.AddComponent<Image>();
        glow.sprite = UiSprites.Circle(240); glow.color = new Color(1f, 0.85f, 0.4f, 0.18f); glow.raycastTarget = false;
        open.gameObject.SetActive(false);
        info.OpenObj = open.gameObject;

        var coins = UiBuild.Stretch(open, "CoinObj");
        var coin = Rt(coins, "Coin", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(150, 150)).gameObject.AddComponent<Image>();
        coin.sprite = UiSprites.Circle(150); coin.color = Gold; coin.raycastTarget = false;
        var inner = Rt(coin.transform, "Inner", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(96, 96)).gameObject.AddComponent<Image>();
        inner.sprite = UiSprites.Ring(96, 12); inner.color = new Color(0.8f, 0.55f, 0.1f); inner.raycastTarget = false;
        var amount = Rt(coins, "Amount", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 24), new(0, 80));
        info.CoinText = UiBuild.Label(amount, "Text", "", 64, TextMain, TextAnchor.MiddleCenter, bold: true);
        info.CoinText.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -4);
        coins.gameObject.SetActive(false);
        info.CoinObj = coins.gameObject;

        var avatar = UiBuild.Stretch(open, "AvatrObj");
        var pic = Rt(avatar, "AvatarImage", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -18), new(230, 230));
        info.AvatarImage = pic.gameObject.AddComponent<RawImage>();
        info.AvatarImage.raycastTarget = false;
        var won = Rt(avatar, "Won", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 60));
        UiBuild.Label(won, "Text", "GRAND PRIZE!", 30, Gold, TextAnchor.MiddleCenter, bold: true);
        avatar.gameObject.SetActive(false);
        info.AvatrObj = avatar.gameObject;

        // closed: the whole chest is the button, so an open chest takes no tap
        var closed = UiBuild.Stretch(item, "CloseObj");
        var hit = UiBuild.Panel(closed, Card, 40);
        var tap = closed.gameObject.AddComponent<Button>();
        tap.targetGraphic = hit;
        // The chest is a template as well, so its tap is stored by method name in order to reach
        // each copy's own OpenBoxItem.
        tap.onClick.AddPersistentListener(info, nameof(OpenBoxItem.OnItemClick));
        var body = Rt(closed, "Body", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -34), new(230, 140));
        UiBuild.Panel(body, Wood, 18).raycastTarget = false;
        var lid = Rt(closed, "Lid", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 60), new(240, 84));
        UiBuild.Panel(lid, WoodDark, 36).raycastTarget = false;
        // The body reaches up to 36 and the lid down to 18, so they overlap, and the band from 8
        // to 28 covers the lid's lower edge. The parts rely on being built in this order: body,
        // lid, band, clasp.
        var band = Rt(closed, "Band", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 18), new(240, 20));
        UiBuild.Panel(band, Brass, 6).raycastTarget = false;
        var clasp = Rt(closed, "Clasp", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 4), new(52, 64));
        UiBuild.Panel(clasp, Brass, 12).raycastTarget = false;
        var hole = Rt(clasp, "Keyhole", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -4), new(18, 18)).gameObject.AddComponent<Image>();
        hole.sprite = UiSprites.Circle(18); hole.color = WoodDark; hole.raycastTarget = false;
        info.CloseObj = closed.gameObject;

        // opening pops the reward in
        var pop = new KeyframeClip("Open", 0.35f)
            .Uniform("OpenObj", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.6f), (0.2f, 1.08f), (0.35f, 1f)));
        var anim = item.gameObject.AddComponent<Animator>();
        // The clip finds its target by the child name OpenObj. The scale goes from 0.6 to 1.08 and
        // settles at 1, so a 300 wide card grows from 180 to 324 and back to 300. The extra 12 on
        // each side at the peak stays within the 30 between columns.
        anim.runtimeAnimatorController = new AnimatorController().AddState("Open", pop);
        info.OpenAnimator = anim;
        return item.gameObject;
    }

    /// <summary>The grand prize once every prize avatar is owned: a gold coin turning on its podium.</summary>
    private static GameObject CoinModel(Transform stage)
    {
        // The holder and the coin are separate objects because Spin overwrites the rotation of the
        // object it sits on every frame. On the coin itself it would wipe out the tilt that stands
        // the coin on edge.
        var holder = new GameObject("Coin Model");
        holder.transform.SetParent(stage, false);
        holder.SetActive(false);
        var gold = new Material(Shader.Standard) { color = Brass };
        var face = Primitives.Create(PrimitiveType.Cylinder, holder.transform, new Vector3(0f, 0.85f, 0f), new Vector3(1.1f, 0.08f, 1.1f), gold, "Coin");
        // A cylinder's axis points up, so a quarter turn about x makes the flat faces look
        // sideways, and the holder's spin then brings them round to the camera.
        face.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        var rim = new Material(Shader.Standard) { color = new Color(0.8f, 0.55f, 0.1f) };
        // The inner disc is a child of the coin, so its numbers are multiplied by the coin's
        // scale: 0.7 * 1.1 = 0.77 across, and 0.6 * 0.08 = 0.048 off the centre. It is on one side
        // of the coin only.
        Primitives.Create(PrimitiveType.Cylinder, face.transform, new Vector3(0f, 0.6f, 0f), new Vector3(0.7f, 0.5f, 0.7f), rim, "Face");
        holder.AddComponent<Spin>().DegreesPerSecond = 90f;
        return holder;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : MonoBehaviour
    {
        public float DegreesPerSecond = 90f;
        /// <summary>
        /// The angle comes straight from the clock and is not added up frame by frame, so it does
        /// not drift with the frame rate. At 90 degrees a second a turn takes 4 seconds; at time 5
        /// the sum is 450, which wraps to 90.
        /// </summary>
        protected override void Update() => transform.localRotation = Quaternion.Euler(0f, (Time.time * DegreesPerSecond) % 360f, 0f);
    }

    // --- new reward ------------------------------------------------------------------------------------

    private static NewRewardUI NewReward(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "NewRewardUI");
        root.gameObject.SetActive(false);
        // The backdrop is not quite opaque, so whatever lies under this screen stays faintly
        // visible around the card.
        root.gameObject.AddComponent<Image>().color = new Color(0.03f, 0.04f, 0.1f, 0.86f);
        var reward = root.gameObject.AddComponent<NewRewardUI>();
        var column = Column(root);

        var card = Rt(column, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(900, 1280));
        UiBuild.Panel(card, Card, 56).gameObject.AddComponent<Outline>().effectColor = Gold;
        var kind = Rt(card, "Kind", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -56), new(-80, 60));
        reward.KindText = UiBuild.Label(kind, "Text", "NEW AVATAR", 44, Gold, TextAnchor.MiddleCenter, bold: true);
        reward.KindText.gameObject.AddComponent<TextSpacing>()._textSpacing = 8f;
        var name = Rt(card, "Name", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -130), new(-80, 110));
        reward.NameText = UiBuild.Label(name, "Text", "", 84, TextMain, TextAnchor.MiddleCenter, bold: true);
        reward.NameText.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -5);

        var view = Rt(card, "Reward View", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -270), new(760, 700));
        reward.AvatarPoint = ModelStage(view, "New Reward Stage", NewRewardStage, new Vector3(0f, 0.85f, -2.4f), new Vector3(0f, 0.7f, 0f), Card, 36f, 760, 700);
        Podium(reward.AvatarPoint, CardLine);
        // The flat picture shares its centre with the model view, 620 below the card's top (270 +
        // 350 and 420 + 200), and is drawn over it. It starts off, so the model view is what shows
        // unless the picture is switched on.
        var picture = Rt(card, "EffectImage", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -420), new(400, 400));
        reward.EffectImage = picture.gameObject.AddComponent<RawImage>();
        reward.EffectImage.raycastTarget = false;
        picture.gameObject.SetActive(false);
        // Only the controller is stored here; it moves nothing until it is given to an Animator on
        // the object that shows the trail.
        reward.animatorController = TrailSweep();

        var note = Rt(card, "Note", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 200), new(-80, 50));
        UiBuild.Label(note, "Text", "Yours to wear in the wardrobe", 34, TextDim, TextAnchor.MiddleCenter);
        var get = Btn(card, "GET IT", Mint, Ink, new(0.5f, 0), new(0, 56), new(520, 128), 56);
        get.onClick.AddListener(reward.GetReward);
        return reward;
    }

    /// <summary>A shown trail sweeps a slow loop, so its ribbon and sparks draw in the view.</summary>
    private static AnimatorController TrailSweep()
    {
        const float r = 0.9f, length = 2.4f;
        var xs = new List<(float, float)>();
        var ys = new List<(float, float)>();
        var zs = new List<(float, float)>();
        // Seventeen points make sixteen equal steps of 0.15 seconds. The last point has to be
        // included: it lies where the first one does, so the loop closes without a jump.
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f * length, a = i / 16f * MathF.PI * 2f;
            xs.Add((t, r * MathF.Sin(a)));
            // The height swings twice for each swing in x, which draws a figure of eight lying on
            // its side. At i = 2 the time is 0.3 and the angle an eighth of a turn, giving x of
            // about 0.64 and a height 0.45 above the centre; at i = 8 the path crosses the centre
            // again. The clip sets the whole local position, so the trail point's height has to be
            // part of the curve.
            ys.Add((t, NewRewardUI.TrailPoint.y + r * 0.5f * MathF.Sin(2f * a)));
            zs.Add((t, 0f));
        }
        // The empty path means the object that carries the Animator, so the trail itself moves and
        // not a child of it.
        var clip = new KeyframeClip("Sweep", length) { wrapMode = WrapMode.Loop }
            .Curve("", AnimatedProperty.LocalPosition, AnimationCurve.Polyline(xs.ToArray()), AnimationCurve.Polyline(ys.ToArray()), AnimationCurve.Polyline(zs.ToArray()));
        return new AnimatorController().AddState("Sweep", clip);
    }
}
