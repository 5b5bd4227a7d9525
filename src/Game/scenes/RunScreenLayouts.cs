/*
 * Builds the run's four screens in code and hands them to the UIManager. Each builder stretches a
 * root over its canvas, switches it off, adds the screen's component, then makes the children and
 * stores in that component the parts it will drive. Button clicks are wired straight to the
 * component's methods. Animation clips find their targets by child name, so object names and clip
 * paths must change together. The order in which children are made matters too, because later
 * siblings draw over earlier ones.
 */
using Skyline.Engine;
using static SkylineBeat.ScreenArt;
using static SkylineBeat.Scenes.ScreenLayouts;

namespace SkylineBeat.Scenes;

/// <summary>
/// The layouts of the run's screens on the 1080 × 1920 canvas: the run display, the pause and
/// revive screens and the results. They share the home screen's cards, pills and buttons.
/// </summary>
public static class RunScreenLayouts
{
    public const int RunScreensOrder = 200; // over the run display and the home screen, under the tips and the mask

    /// <summary>Builds the run display on <paramref name="screens"/> and the others on a canvas above it.</summary>
    public static void Build(UIManager ui, RectTransform screens)
    {
        ui.URunUI = Hud(screens).gameObject;
        var over = CanvasRoot(ui.transform, "Run Screens Canvas", RunScreensOrder);
        // These three share one canvas, so if several were on at once the results would cover the
        // revive screen, and that the pause screen.
        ui.UPauseUI = Pause(over).gameObject;
        ui.UDeadUI = Revive(over).gameObject;
        ui.UGameOverUI = Results(over).gameObject;
    }

    /// <summary>
    /// At 0.72 alpha the halted run still shows dimly behind the pause and revive cards.
    /// </summary>
    private static readonly Color Scrim = new(0.04f, 0.05f, 0.12f, 0.72f);
    private static readonly Color StarOff = new(1f, 1f, 1f, 0.22f);

    /// <summary>A star that pops in as it lights: scale from nothing past full size and back.</summary>
    private static Animator StarAnimator(GameObject star, string clipName)
    {
        // The empty path means the object that carries the Animator. The pairs are time and scale:
        // 0.2 at the start, 1.3 at 0.25 s, and 1 at 0.45 s.
        var pop = new KeyframeClip(clipName, 0.45f)
            .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.2f), (0.25f, 1.3f), (0.45f, 1f)));
        var anim = star.AddComponent<Animator>();
        // The state takes the clip's name, so whoever plays it must use the same string that was
        // passed in here.
        anim.runtimeAnimatorController = new AnimatorController().AddState(clipName, pop);
        return anim;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the real size in canvas units and pos runs from
    /// that point to the picture's middle. Without an anchor, that point is the parent's centre.
    /// Raycasts are off so that a picture laid on a button doesn't swallow its taps.
    /// </summary>
    private static Image Picture(Transform parent, string name, Sprite sprite, Color color, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        var img = Rt(parent, name, a, a, new(0.5f, 0.5f), pos, size).gameObject.AddComponent<Image>();
        img.sprite = sprite; img.color = color; img.raycastTarget = false;
        return img;
    }

    // --- run display -------------------------------------------------------------------------------

    private static RunUI Hud(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "URunUI");
        // Switched off before the component is added, so that its OnEnable waits until the screen
        // is opened, when the fields below have been filled. The other three builders keep the
        // same order.
        root.gameObject.SetActive(false);
        var hud = root.gameObject.AddComponent<RunUI>();
        hud.canvasRect = root;
        var column = Column(root);

        // the pause button at the top left
        var pause = Btn(column, "", CardGlass, TextMain, new(0, 1), new(40, -48), new(112, 112), 40);
        pause.onClick.AddListener(hud.OnPauseBtnClick);
        // The button has no label; two bars, each 16 wide and centred at -16 and 16, leave a gap
        // of 16 and draw the pause sign.
        foreach (var x in new[] { -16f, 16f })
        {
            var bar = Rt(pause.transform, "Bar", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, 0), new(16, 48));
            UiBuild.Panel(bar, TextMain, 8).raycastTarget = false;
        }
        hud.PauseBtn = pause.gameObject;
        hud.CoinCount = CoinPill(column, new(-40, -48));

        // the song's progress with its three stars
        var track = Rt(column, "Progress", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -200), new(800, 44));
        UiBuild.Panel(track, CardGlass, 22).raycastTarget = false;
        // The anchors span the track, so a size of -12 leaves 6 free on each side: 788 by 32
        // inside 800 by 44. The sprite's radius of 16 is half that height.
        var fillRt = Rt(track, "Fill", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.zero, new(-12, -12));
        var fill = fillRt.gameObject.AddComponent<Image>();
        fill.sprite = UiSprites.RoundedRect(16);
        fill.color = Pink;
        // Filled cuts the image off at fillAmount instead of resizing it, so progress from 0 to 1
        // can be written straight into it.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        hud.ProgressImage = fill;
        // The first two marks come from the shared rules and the third is the end of the song, so
        // the stars move with the rules.
        float[] at = { RunScreenRules.FirstStar, RunScreenRules.SecondStar, 1f };
        for (int i = 0; i < 3; i++)
        {
            // Turns a share of the song into a distance from the track's centre, using the fill's
            // width of 788 rather than the track's 800. A share of 0.5 gives 0 and 1 gives 394,
            // the fill's right end, so the fill's edge meets a star just at its mark.
            var x = (at[i] - 0.5f) * 788f;
            Picture(track, "Star Slot " + i, ScreenArt.Star(), new Color(0.09f, 0.11f, 0.22f, 0.9f), new(x, 0), new(92, 92));
            Picture(track, "Star Off " + i, ScreenArt.Star(), StarOff, new(x, 0), new(76, 76));
            // The gold star is a little larger than the dim one, 80 against 76, and is made after
            // it, so it hides it once switched on.
            var star = Picture(track, "Star " + i, ScreenArt.Star(), Gold, new(x, 0), new(80, 80));
            star.gameObject.SetActive(false);
            // The list runs from the first star to the third, so an index stands for a fixed mark
            // on the bar.
            hud.Stars.Add(StarAnimator(star.gameObject, RunUI.StarActive));
        }

        // the score, large, under the bar; hidden while it reads 0
        var score = Rt(column, "Score", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -268), new(600, 120));
        hud.Count = UiBuild.Label(score, "Count", "0", 104, TextMain, TextAnchor.MiddleCenter, bold: true);
        hud.Count.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -6);

        // the gem pot under the coins: icons fly into it and it fills
        var potFrame = Rt(root, "Gem Pot", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(430, -340), new(150, 150));
        var potBack = potFrame.gameObject.AddComponent<Image>();
        potBack.sprite = UiSprites.Circle(150); potBack.color = CardGlass; potBack.raycastTarget = false;
        var inside = Rt(potFrame, "Inside", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(120, 120));
        // Clips the liquid to this 120 square, so the part still below the pot's inside isn't
        // seen.
        inside.gameObject.AddComponent<RectMask2D>();
        // A point 105 below the pot's centre that the liquid is measured from. The liquid's radius
        // is 60, so at offset 0 its top is at -45, which shows 15 units above the inside's lower
        // edge at -60. Raised by 105 it would fill the inside.
        var floor = Rt(inside, "Floor", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -105), new(0, 0));
        var liquid = Rt(floor, "MoveMask", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(120, 120));
        var liquidImg = liquid.gameObject.AddComponent<Image>();
        liquidImg.sprite = UiSprites.Circle(120); liquidImg.color = Mint; liquidImg.raycastTarget = false;
        hud.MoveMask = liquid;
        // Made after the liquid, so the ring, and later the gem, stay visible in front of it.
        Picture(potFrame, "Ring", UiSprites.Ring(150, 10), Mint, Vector2.zero, new(150, 150));
        var target = Rt(potFrame, "MoveTarget", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(10, 10));
        hud.MoveTarget = target;
        hud.MoveTargetParent = potFrame;
        Picture(potFrame, "Gem", ScreenArt.Diamond(), TextMain, Vector2.zero, new(60, 60));

        // Comes after the column and the pot among the root's children, so what is put in it draws
        // over both.
        var flyRoot = UiBuild.Stretch(root, "MoveEffectRoot");
        hud.MoveEffectRoot = flyRoot;
        var icon = Picture(root, "MoveEffectObj", ScreenArt.Diamond(), Mint, Vector2.zero, new(56, 56));
        icon.gameObject.AddComponent<RunUIEffectMove>();
        // The icon sits beside the flying layer, not in it, and stays hidden until something
        // switches it on.
        icon.gameObject.SetActive(false);
        hud.MoveEffectObj = icon.gameObject;

        // praise for a well-aimed gem, one word per grade
        (string word, Color color)[] grades = { ("COOL", Mint), ("AWESOME", Gold), ("INCREDIBLE", Pink) };
        // The order sets the index in WowPerfectLvs: 0 is COOL, 1 is AWESOME and 2 is INCREDIBLE.
        // All three words share one spot and would overlap if shown together.
        foreach (var (word, color) in grades)
        {
            var pop = Rt(column, "Pop " + word, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 360), new(900, 130));
            var text = UiBuild.Label(pop, "Text", word, 92, color, TextAnchor.MiddleCenter, bold: true);
            text.gameObject.AddComponent<Outline>().effectColor = Ink;
            text.gameObject.AddComponent<TextSpacing>()._textSpacing = 6f;
            // The word grows from 0.4 to 1.15, settles at 1 by 0.22 s and holds. The Active curve
            // stays at 1 until 0.69 s and reaches 0 at 0.7 s, so the object switches itself off at
            // the end.
            var clip = new KeyframeClip("Pop", 0.7f)
                .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.4f), (0.12f, 1.15f), (0.22f, 1f), (0.7f, 1f)))
                .Curve("", AnimatedProperty.Active, AnimationCurve.Polyline((0f, 1f), (0.69f, 1f), (0.7f, 0f)));
            var anim = pop.gameObject.AddComponent<KeyframeAnimation>();
            // With automatic play off, switching the object on isn't enough: it starts hidden, so
            // it has to be switched on and its "Pop" clip played.
            anim.playAutomatically = false;
            anim.AddClip(clip, "Pop");
            pop.gameObject.SetActive(false);
            hud.WowPerfectLvs.Add(anim);
        }

        // the banner as the run opens
        var banner = Rt(column, "Tips", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 200), new(700, 170));
        var bannerText = UiBuild.Label(banner, "Text", "GO!", 140, Gold, TextAnchor.MiddleCenter, bold: true);
        bannerText.gameObject.AddComponent<Outline>().effectColor = Ink;
        var tipsImg = Rt(banner, "TipsImage", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -110), new(520, 60)).gameObject.AddComponent<Image>();
        // A radius of 30 is half the height of 60, which gives round ends; Sliced keeps them round
        // while the middle stretches to 520.
        tipsImg.sprite = UiSprites.RoundedRect(30); tipsImg.type = Image.Type.Sliced; tipsImg.color = CardGlass; tipsImg.raycastTarget = false;
        hud.TipsImage = tipsImg;
        // The path "Text" is the label's object name, so only the word is scaled and the bar below
        // it is left alone. The word overshoots to 1.2, holds at 1 until 0.9 s and shrinks to
        // nothing at 1.1 s.
        var open = new KeyframeClip("Open", 1.1f)
            .Uniform("Text", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.3f), (0.2f, 1.2f), (0.35f, 1f), (0.9f, 1f), (1.1f, 0f)));
        var bannerAnim = banner.gameObject.AddComponent<Animator>();
        bannerAnim.runtimeAnimatorController = new AnimatorController().AddState("Open", open);
        hud.TipsAnimator = bannerAnim;

        // Holds just the steering hint, 200 above the lower edge; the whole object is handed over
        // so that it can be shown or hidden as one.
        var slider = Rt(column, "SliderBallRoot", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 200), new(600, 80));
        UiBuild.Label(slider, "Text", "Drag to steer", 40, TextMain, TextAnchor.MiddleCenter, bold: true);
        hud.SliderBallRoot = slider.gameObject;
        return hud;
    }

    // --- pause ---------------------------------------------------------------------------------------

    private static PauseUI Pause(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "UPauseUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().color = Scrim; // takes every tap
        var pause = root.gameObject.AddComponent<PauseUI>();
        var column = Column(root);
        var card = Rt(column, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 60), new(820, 760));
        UiBuild.Panel(card, Card, 56).gameObject.AddComponent<Outline>().effectColor = CardLine;
        var head = Rt(card, "Heading", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -60), new(0, 110));
        UiBuild.Label(head, "Text", "PAUSED", 96, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 8f;
        // The anchors span the card's width, so -80 is taken off it: 820 becomes 740, a margin of
        // 40 on each side.
        var song = Rt(card, "Song", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -180), new(-80, 60));
        var songText = UiBuild.Label(song, "Text", "", 40, TextDim, TextAnchor.MiddleCenter);
        // Sits on the root, not on the label, so it is enabled with the screen and fetches the
        // title anew at each opening. The root is still off here, so Label is set before the first
        // OnEnable.
        root.gameObject.AddComponent<SongTitleLabel>().Label = songText;
        var go = Btn(card, "CONTINUE", Mint, Ink, new(0.5f, 0.5f), new(0, -30), new(620, 140), 56);
        go.onClick.AddListener(pause.OnContinueBtnClick);
        var quit = Btn(card, "QUIT", CardLine, TextMain, new(0.5f, 0.5f), new(0, -200), new(620, 120), 48);
        quit.onClick.AddListener(pause.OnQuitBtnClick);
        var hint = Rt(card, "Hint", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 40), new(0, 50));
        UiBuild.Label(hint, "Text", "Esc to go on", 32, TextDim, TextAnchor.MiddleCenter);
        return pause;
    }

    // --- revive --------------------------------------------------------------------------------------

    private static DeadUI Revive(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "UDeadUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().color = Scrim;
        var dead = root.gameObject.AddComponent<DeadUI>();
        var column = Column(root);
        // The coin pill hangs on the column, not the card, so it keeps the corner place it has on
        // the run display.
        dead.CoinCount = CoinPill(column, new(-40, -48));

        var card = Rt(column, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 80), new(860, 1000));
        UiBuild.Panel(card, Card, 56).gameObject.AddComponent<Outline>().effectColor = CardLine;
        var head = Rt(card, "Heading", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -50), new(0, 110));
        UiBuild.Label(head, "Text", "REVIVE?", 92, TextMain, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 8f;
        var sub = Rt(card, "Sub", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -160), new(-80, 50));
        UiBuild.Label(sub, "Text", "Keep your coins and go on from here", 36, TextDim, TextAnchor.MiddleCenter);

        // the countdown ring with its number
        Picture(card, "Ring Back", UiSprites.Ring(300, 26), CardLine, new(0, 90), new(300, 300));
        // Lies exactly over a dim ring of the same size, which comes into view as this one's
        // fillAmount drops.
        var ring = Picture(card, "TimeProcess", UiSprites.Ring(300, 26), Pink, new(0, 90), new(300, 300));
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        // fillOrigin is a plain int whose meaning depends on the fill method, so Origin360 is the
        // enum that goes with Radial360. At a fillAmount of 0.5, half the ring is left, measured
        // from the top.
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillAmount = 1f;
        dead.TimeProcess = ring;
        var num = Rt(card, "Number", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 90), new(260, 200));
        dead.CountDownText = UiBuild.Label(num, "Text", "5", 150, TextMain, TextAnchor.MiddleCenter, bold: true);

        var revive = Btn(card, "REVIVE", Pink, TextMain, new(0.5f, 0.5f), new(30, -200), new(620, 140), 56);
        revive.onClick.AddListener(dead.OnContinueBtnClick);
        // The true also finds inactive objects, which is needed because the whole screen is
        // switched off while it is being built.
        var revLabel = (RectTransform)revive.GetComponentInChildren<Text>(true)!.transform;
        // Moves the label's left edge to the right, so the centred word makes room for the icon.
        revLabel.offsetMin = new Vector2(70, 0);
        // Anchored to the middle of the button's left edge; centred 90 in and 56 wide, it covers
        // 62 to 118.
        Picture(revive.transform, "Advert", ScreenArt.Play(), TextMain, new(90, 0), new(56, 56), new(0, 0.5f));
        dead.RebornBtnAD = revive.gameObject;
        var retry = Btn(card, "NO, THANKS", CardLine, TextMain, new(0.5f, 0.5f), new(0, -360), new(620, 110), 44);
        // Label and handler differ in name: NO, THANKS calls OnRetryBtnClick, and SEE RESULTS
        // below calls OnQuitBtnClick. Check the handler, not the caption, before changing either.
        retry.onClick.AddListener(dead.OnRetryBtnClick);
        dead.RetryBtn = retry.gameObject;
        var quit = Btn(column, "SEE RESULTS", CardGlass, TextDim, new(0.5f, 0), new(0, 140), new(480, 100), 40);
        quit.onClick.AddListener(dead.OnQuitBtnClick);
        dead.QuitBtn = quit.gameObject;
        return dead;
    }

    // --- results -------------------------------------------------------------------------------------

    private static GameOverUI Results(RectTransform canvas)
    {
        var root = UiBuild.Stretch(canvas, "UGameOverUI");
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<Image>().sprite = UiSprites.VerticalGradient(BackgroundTop, Background);
        var over = root.gameObject.AddComponent<GameOverUI>();
        var column = Column(root);

        var back = Btn(column, "Songs", CardLine, TextMain, new(0, 1), new(40, -48), new(220, 104), 40);
        back.onClick.AddListener(over.OnBackBtnClick);
        var counter = CoinPill(column, new(-40, -48));
        over.CoinCount = counter;
        // CoinPill returns the text, so its parent is taken as the place the coins fly to. This
        // relies on the text being a direct child of the pill.
        over.TargetMoveImage = (RectTransform)counter.transform.parent!;

        // the song and how the run went
        var card = Rt(column, "Card", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -190), new(960, 700));
        UiBuild.Panel(card, CardGlass, 56);
        var mask = Rt(card, "Title Mask", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(820, 96));
        mask.gameObject.AddComponent<RectMask2D>();
        over.MaskRect = mask;
        // At 4000 wide, the title gives a long song name room on one line; the 820 wide mask
        // around it cuts off what sticks out on both sides.
        var title = Rt(mask, "Title", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(4000, 96)).gameObject.AddComponent<Text>();
        title.fontSize = 72; title.fontStyle = FontStyle.Bold; title.color = TextMain; title.alignment = TextAnchor.MiddleCenter; title.raycastTarget = false;
        title.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -4);
        over.BGMName = title;

        var badge = Rt(card, "Difficulty", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -150), new(200, 56));
        over.TipImage = badge.gameObject.AddComponent<Image>();
        over.TipImage.raycastTarget = false;
        // The position in TipsArray decides the badge colour: 0 is Mint, 1 is Gold and 2 is Pink.
        foreach (var c in new[] { Mint, Gold, Pink }) over.TipsArray.Add(ScreenArt.Badge(c));
        over.TipText = UiBuild.Label(badge, "Text", "", 30, Ink, TextAnchor.MiddleCenter, bold: true);

        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and set higher: its top is at -225 and the others' at
            // -270, while the lower edges nearly line up at -415 and -420.
            float size = i == 1 ? 190 : 150;
            var slot = Rt(card, "Star " + i, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new((i - 1) * 240, i == 1 ? -320 : -345), new(size, size));
            Picture(slot, "Back", ScreenArt.Star(), StarOff, Vector2.zero, new(size, size));
            // The glow, lit and unlit stars take their names from GameOverUI's constants, and the
            // clip below uses the same constants as paths. All three start hidden, which leaves
            // only the dim "Back" star showing.
            var glow = Picture(slot, GameOverUI.StarGlow, UiSprites.Ring(128, 6), new Color(1f, 0.85f, 0.3f, 0.7f), Vector2.zero, new(size * 1.12f, size * 1.12f));
            glow.gameObject.SetActive(false);
            var lit = Picture(slot, GameOverUI.StarActive, ScreenArt.Star(), Gold, Vector2.zero, new(size, size));
            lit.gameObject.SetActive(false);
            var unlit = Picture(slot, GameOverUI.StarUnActive, ScreenArt.Star(), StarOff, Vector2.zero, new(size, size));
            unlit.gameObject.SetActive(false);
            // The two constant curves hold Active at 1, so playing the clip is what switches on
            // the lit star and its glow. The star drops in from 2.2 times its size, dips to 0.9
            // and settles at 1. The unlit star isn't touched by the clip.
            var pop = new KeyframeClip(GameOverUI.StarActive, 0.5f)
                .Curve(GameOverUI.StarActive, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.5f, 1f))
                .Curve(GameOverUI.StarGlow, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.5f, 1f))
                .Uniform(GameOverUI.StarActive, AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 2.2f), (0.25f, 0.9f), (0.5f, 1f)));
            // The Animator belongs on the slot because the clip's paths start from the object that
            // carries it.
            var anim = slot.gameObject.AddComponent<Animator>();
            anim.runtimeAnimatorController = new AnimatorController().AddState(GameOverUI.StarActive, pop);
            over.StarAnimators.Add(anim);
        }
        var effect = Rt(card, "Effect", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -340), new(700, 300));
        Picture(effect, "Burst", UiSprites.Ring(256, 10), new Color(1f, 0.85f, 0.3f, 0.8f), Vector2.zero, new(300, 300));
        var fx = effect.gameObject.AddComponent<KeyframeAnimation>();
        fx.playAutomatically = false;
        // The ring grows from 0.3 to 2.4 times its 300 units, so to 720 across, and the empty path
        // switches the whole effect off at 0.6 s. It starts hidden, so it must be switched on
        // before each play.
        fx.AddClip(new KeyframeClip("Burst", 0.6f)
            .Uniform("Burst", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 0.3f), (0.6f, 2.4f)))
            .Curve("", AnimatedProperty.Active, AnimationCurve.Polyline((0f, 1f), (0.59f, 1f), (0.6f, 0f))), "Burst");
        effect.gameObject.SetActive(false);
        over.Effect = fx;

        // score, best and the coins earned, in three columns
        (string caption, float x)[] cells = { ("SCORE", -300), ("BEST", 0), ("COINS", 300) };
        // Filled in the order of cells and then handed out by index, so reordering the captions
        // without changing that assignment would put numbers under the wrong heading.
        var texts = new Text[3];
        for (int i = 0; i < cells.Length; i++)
        {
            // Cells are 280 wide and 300 apart, which leaves gaps of 20 and a row of 880 inside
            // the card's 960.
            var cell = Rt(card, cells[i].caption, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(cells[i].x, 40), new(280, 170));
            var cap = Rt(cell, "Caption", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.zero, new(0, 50));
            UiBuild.Label(cap, "Text", cells[i].caption, 32, TextDim, TextAnchor.MiddleCenter, bold: true);
            var val = Rt(cell, "Value", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 100));
            texts[i] = UiBuild.Label(val, "Text", "0", 72, i == 2 ? Gold : TextMain, TextAnchor.MiddleCenter, bold: true);
        }
        (over.Score, over.Best, over.Coin) = (texts[0], texts[1], texts[2]);

        // the chest keys under the card
        var keys = Rt(column, "Keys", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -910), new(300, 70));
        for (int i = 0; i < 3; i++)
        {
            var slot = Rt(keys, "Key Slot " + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new((i - 1) * 90, 0), new(70, 70));
            var bg = slot.gameObject.AddComponent<Image>();
            bg.sprite = UiSprites.Circle(70); bg.color = new Color(0, 0, 0, 0.35f); bg.raycastTarget = false;
            var key = Picture(slot, "Key", ScreenArt.Key(), Gold, Vector2.zero, new(52, 52));
            // The list holds the gold keys, not the dark discs behind them, so hiding a key leaves
            // its empty slot in view.
            over.KeysImageArray.Add(key);
        }

        // the ways on: next song free or for an advert, the same song again
        var next = Btn(column, "NEXT SONG", Mint, Ink, new(0.5f, 1), new(0, -1010), new(640, 140), 56);
        next.onClick.AddListener(over.OnNextFreeBtnClick);
        over.NextFreeBtn = next.gameObject;
        // Has the same place and size as the free button. Neither is switched off here, and while
        // both are on, this one lies on top and takes the taps.
        var nextAd = Btn(column, "NEXT SONG", Pink, TextMain, new(0.5f, 1), new(0, -1010), new(640, 140), 56);
        nextAd.onClick.AddListener(over.OnNextADBtnClick);
        ((RectTransform)nextAd.GetComponentInChildren<Text>(true)!.transform).offsetMin = new Vector2(70, 0);
        Picture(nextAd.transform, "Advert", ScreenArt.Play(), TextMain, new(90, 0), new(56, 56), new(0, 0.5f));
        over.NextADBtn = nextAd.gameObject;
        var again = Btn(column, "PLAY AGAIN", CardLine, TextMain, new(0.5f, 1), new(0, -1170), new(640, 100), 42);
        again.onClick.AddListener(over.OnReStartBtnClick);

        // other songs to pick from
        var caption = Rt(column, "More Songs", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -1290), new(900, 50));
        UiBuild.Label(caption, "Text", "MORE SONGS", 32, TextDim, TextAnchor.MiddleCenter, bold: true).gameObject.AddComponent<TextSpacing>()._textSpacing = 4f;
        // Of the three results only the content is needed, the parent for the song rows.
        var (_, _, content) = SongRows(column, 1350f);
        over.BgmListRoot = content;
        // The template row hangs on the root, so it doesn't count among the children of the list.
        over.BgmTemplate = Row(root);

        // the coin burst and the coins that fly to the counter after it
        var burst = Rt(root, "EffectAnimation", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 10));
        var burstAnim = burst.gameObject.AddComponent<KeyframeAnimation>();
        burstAnim.playAutomatically = false;
        var burstClip = new KeyframeClip("Coins", 0.5f);
        // The fixed seed gives the same scatter each time the screen is built.
        var rnd = new System.Random(7);
        for (int i = 0; i < 10; i++)
        {
            var coin = Rt(burst, "Coin " + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(76, 76));
            var img = coin.gameObject.AddComponent<Image>();
            img.sprite = UiSprites.Circle(76); img.color = Gold; img.raycastTarget = false;
            Picture(coin, "Inner", UiSprites.Ring(46, 6), new Color(0.8f, 0.55f, 0.1f), Vector2.zero, new(46, 46));
            // Directions are 36 degrees apart, plus up to 0.4 radians, about 23 degrees. That is
            // less than one step, so the coins look scattered but keep their order round the
            // circle. The distance is between 180 and 300.
            float a = i * MathF.PI * 2f / 10f + (float)rnd.NextDouble() * 0.4f, r = 180f + (float)rnd.NextDouble() * 120f;
            // Takes the path from the coin's own name, so the two can't drift apart. The two
            // curves are x and y, both running from the centre to the coin's end point in 0.5 s.
            burstClip.Curve(coin.name, AnimatedProperty.AnchoredPosition,
                AnimationCurve.Polyline((0f, 0f), (0.5f, MathF.Cos(a) * r)), AnimationCurve.Polyline((0f, 0f), (0.5f, MathF.Sin(a) * r)));
            over.EffectImageArray.Add(coin);
        }
        burstAnim.AddClip(burstClip, "Coins");
        // This clip has no Active curve, unlike the praise words and the star effect, so the coins
        // stay switched on where the burst leaves them and whoever plays it has to hide the group
        // again.
        burst.gameObject.SetActive(false);
        over.EffectAnimation = burstAnim;
        return over;
    }

}

/// <summary>Shows the selected song's title while its screen is open.</summary>
public sealed class SongTitleLabel : MonoBehaviour
{
    /// <summary>
    /// Has to be set before the object is first enabled, or that opening shows no title.
    /// </summary>
    public Text? Label;

    /// <summary>
    /// Reads the title once per opening, so a song change while the screen is open isn't followed.
    /// If the label or the audio manager is missing, the text stays as it was.
    /// </summary>
    protected override void OnEnable()
    {
        var audio = AudioManager.Instance;
        if (Label != null && audio != null) Label.text = audio.GetBGMFullName(audio.curBgmName);
    }
}
