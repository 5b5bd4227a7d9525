using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The run display: the song's progress with three stars, coins and score, the praise pop for a
/// well-aimed gem, gem icons flying into the pot, and the pot's fill.
/// </summary>
public sealed class RunUI : MonoBehaviour
{
    public const string StarActive = "Star_Active";
    /// <summary>An icon this close to the pot has arrived.</summary>
    public const float ArriveDistance = 30f;

    public List<Animator> Stars = new();
    public Text? CoinCount;
    public Text? Count;
    public Image? ProgressImage;
    public Animator? TipsAnimator;
    public Image? TipsImage;
    public List<KeyframeAnimation> WowPerfectLvs = new();
    public GameObject? MoveEffectObj;
    public RectTransform? canvasRect;
    public Camera? uiCamera;
    public RectTransform? MoveEffectRoot;
    public RectTransform? MoveTarget, MoveTargetParent;
    public RectTransform? MoveMask;
    public GameObject? SliderBallRoot;
    /// <summary>The pause button in the corner.</summary>
    public GameObject? PauseBtn;

    [NonSerialized] private Action<int, Vector3>? _onGem;
    [NonSerialized] private int _shownScore = -1;
    // icons that landed wait switched off beside the template: a catch reuses one instead of copying
    [NonSerialized] private readonly List<GameObject> _spareIcons = new();
    /// <summary>Icons ready before the first catch, so a run's catches copy nothing while they fit.</summary>
    public const int IconsMadeAhead = 8;

    protected override void Awake() => _onGem = OnGemCaught;

    protected override void OnEnable()
    {
        PrepareTexts();
        PrepareStars();
        foreach (var s in Stars) if (s != null) s.gameObject.SetActive(false);
        ShowPerfectLvs(-1);
        if (TipsImage != null) TipsImage.gameObject.SetActive(false);
        CheckStarShow();
        var audio = AudioManager.Instance;
        AnalyticDataHelper.SetPageShow("ingame", null, audio != null ? audio.curBgmName : "");
        ChangeScore(0);
        _shownScore = -1; // a revived run's score comes back on the next frame
        AddCoinBall();
        if (SliderBallRoot != null) SliderBallRoot.SetActive(false);
        if (TipsAnimator != null) TipsAnimator.Play("Open", 0, 0f);
        while (MoveEffectObj != null && _spareIcons.Count < IconsMadeAhead) ReturnIcon(Instantiate(MoveEffectObj, MoveEffectObj.transform.parent));
        // the icons fly under their root: its list has room for those made ahead before the first catch
        if (MoveEffectRoot != null) MoveEffectRoot.ReserveChildren(IconsMadeAhead);
        EnemyController.GemCaught += _onGem;
    }

    protected override void OnDisable()
    {
        EnemyController.GemCaught -= _onGem;
        // icons still in flight belong to the run that ended
        if (MoveEffectRoot != null)
            for (int i = MoveEffectRoot.childCount - 1; i >= 0; i--) ReturnIcon(MoveEffectRoot.GetChild(i).gameObject);
    }

    // a star lights mid-run: its animator wakes and binds its clip here, once, instead
    [NonSerialized] private bool _starsPrepared;

    private void PrepareStars()
    {
        if (_starsPrepared) return;
        _starsPrepared = true;
        foreach (var star in Stars)
        {
            if (star == null) continue;
            var go = star.gameObject;
            bool was = go.activeSelf;
            go.SetActive(true);
            star.Play(StarActive, 0, 0f);
            star.Update(0f);
            go.SetActive(was);
        }
    }

    /// <summary>Digits the score and coin counters are made ready for.</summary>
    public const int CounterDigits = 9;

    // the praise pops and counters build their glyphs and quads here, hidden, rather than at the
    // first catch (later runs find them ready: the faces belong to the font)
    private void PrepareTexts()
    {
        // the drawn sizes follow the canvas scale: a resized window needs them again
        float scale = transform.lossyScale.y;
        if (scale == _textsPreparedAt) return;
        _textsPreparedAt = scale;
        if (Count != null) Count.PrepareNumbers(CounterDigits);
        if (CoinCount != null) CoinCount.PrepareNumbers(CounterDigits);
        foreach (var pop in WowPerfectLvs) if (pop != null && pop.clip != null) PrepareClipTexts(pop.gameObject, pop.clip, pop);
        // the banner that opens the run grows its text as well
        var banner = TipsAnimator != null ? TipsAnimator.runtimeAnimatorController : null;
        if (banner != null)
            foreach (var layer in banner.layers)
                foreach (var state in layer.states)
                    if (state.motion != null) PrepareClipTexts(TipsAnimator!.gameObject, state.motion);
    }

    [NonSerialized] private float _textsPreparedAt = float.NaN;
    private static readonly List<Text> s_popTexts = new();
    private static readonly List<float> s_popTimes = new();

    private static readonly List<Vector3> s_popScales = new();

    /// <summary>Plays a clip through on its texts without drawing, noting how small and large they get, and readies their faces for that range.</summary>
    /// <param name="player">played once as well, so its first real play binds nothing</param>
    private static void PrepareClipTexts(GameObject root, KeyframeClip clip, KeyframeAnimation? player = null)
    {
        var texts = s_popTexts;
        texts.Clear();
        root.GetComponentsInChildren(true, texts);
        if (texts.Count == 0) return;
        bool active = root.activeSelf;
        var rootScale = root.transform.localScale;
        var scales = s_popScales;
        scales.Clear();
        foreach (var text in texts) scales.Add(text.transform.localScale);
        // every key, where a peak lies, and steps between
        var times = s_popTimes;
        times.Clear();
        foreach (var track in clip.tracks)
            foreach (var curve in track.curves)
                if (curve != null) foreach (var k in curve.keys) times.Add(k.time);
        for (float at = 0f; at < clip.length; at += 1f / 240f) times.Add(at);
        times.Add(clip.length);
        Span<float> lo = stackalloc float[texts.Count], hi = stackalloc float[texts.Count];
        lo.Fill(float.MaxValue);
        hi.Fill(0f);
        foreach (var at in times)
        {
            clip.SampleAnimation(root, at);
            for (int i = 0; i < texts.Count; i++)
            {
                float y = MathF.Abs(texts[i].transform.lossyScale.y);
                lo[i] = MathF.Min(lo[i], y);
                hi[i] = MathF.Max(hi[i], y);
            }
        }
        if (player != null) { player.Play(); player.Stop(); }
        root.transform.localScale = rootScale;
        for (int i = 0; i < texts.Count; i++) texts[i].transform.localScale = scales[i];
        root.SetActive(active);
        for (int i = 0; i < texts.Count; i++)
        {
            if (lo[i] > hi[i]) continue;
            texts[i].PrepareFaces(lo[i], hi[i]);
            texts[i].Rebuild();
        }
        texts.Clear();
        scales.Clear();
        times.Clear();
    }

    /// <summary>A landed (or abandoned) icon goes back to wait for the next catch.</summary>
    public void ReturnIcon(GameObject icon)
    {
        icon.SetActive(false);
        if (MoveEffectObj == null) { Destroy(icon); return; }
        icon.transform.SetParent(MoveEffectObj.transform.parent, false);
        if (!_spareIcons.Contains(icon)) _spareIcons.Add(icon);
    }

    private GameObject TakeIcon(RectTransform root)
    {
        while (_spareIcons.Count > 0)
        {
            var spare = _spareIcons[^1];
            _spareIcons.RemoveAt(_spareIcons.Count - 1);
            if (spare == null) continue;
            spare.transform.SetParent(root, false);
            return spare;
        }
        return Instantiate(MoveEffectObj!, root);
    }

    private void OnGemCaught(int rating, Vector3 at)
    {
        ShowTips(rating);
        CreateMoveEffect(at);
    }

    protected override void Update()
    {
        var player = PlayerController.Instance;
        var save = SaveManager.Instance;
        if (AudioManager.Instance == null || player == null) return;
        CheckStarShow();
        if (CoinCount != null && save != null) CoinCount.SetNumber(save.data.CoinCount + player.GetCatchCoin());
        int score = player.GetCatchScore();
        if (Count != null && score != _shownScore)
        {
            _shownScore = score;
            ChangeScore(score);
        }
        var ui = UIManager.Instance;
        var game = GameManager.Instance;
        if (ui != null && game != null && game.IsGameStart && !ui.IsPauseOpen && ui.TakeEscape()) OnPauseBtnClick();
    }

    /// <summary>The pause button and Esc: a run in progress is held under the pause screen.</summary>
    public void OnPauseBtnClick()
    {
        var game = GameManager.Instance;
        var ui = UIManager.Instance;
        if (game == null || !game.IsGameStart || ui == null || ui.IsPauseOpen) return;
        ui.OpenPauseUI();
    }

    public void ChangeScore(int score)
    {
        if (Count == null) return;
        Count.SetNumber(score);
        Count.gameObject.SetActive(Count.text != "0");
    }

    public void CheckStarShow()
    {
        var player = PlayerController.Instance;
        var audio = AudioManager.Instance;
        if (player == null || audio == null) return;
        bool songOver = player.IsEndGame() || player.inFinale || player.curPlayerState == CC_PlayerStateEnum.Ending;
        float f = RunScreenRules.Fill(audio.GetCurrBGMTime(), audio.GetBGMAllTime(), songOver);
        if (ProgressImage != null) ProgressImage.fillAmount = f;
        int lit = RunScreenRules.StarsLit(f);
        for (int i = 0; i < lit && i < Stars.Count; i++) LightStar(Stars[i]);
    }

    private static void LightStar(Animator? star)
    {
        if (star == null || star.gameObject.activeSelf) return;
        star.gameObject.SetActive(true);
        star.Play(StarActive, 0, 0f);
    }

    public void ShowTips(int tipsType) => ShowPerfectLvs(tipsType - 1);

    public void ShowPerfectLvs(int lv)
    {
        for (int i = 0; i < WowPerfectLvs.Count; i++)
        {
            var pop = WowPerfectLvs[i];
            if (pop == null) continue;
            pop.Stop();
            pop.gameObject.SetActive(i == lv);
            if (i == lv) pop.Play();
        }
    }

    /// <summary>A gem was caught at <paramref name="point"/> in the world: an icon flies from there to the pot.</summary>
    public void CreateMoveEffect(Vector3 point)
    {
        var player = PlayerController.Instance;
        if (MoveEffectObj == null || MoveEffectRoot == null || canvasRect == null || player == null || player.mainCamera == null) return;
        var screen = player.mainCamera.WorldToScreenPoint(point);
        if (screen.z < 0f) return; // behind the camera: nothing to fly from
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(screen.x, screen.y), uiCamera, out var p);
        var icon = TakeIcon(MoveEffectRoot);
        icon.SetActive(true);
        icon.transform.localPosition = new Vector3(p.x, p.y, 0f);
        icon.transform.localScale = Vector3.one;
        var move = icon.GetComponent<RunUIEffectMove>();
        if (move != null) move.Init(p, PotPoint(), this);
    }

    /// <summary>Where the icons land: the pot inside its frame.</summary>
    public Vector2 PotPoint()
    {
        Vector3 a = MoveTarget != null ? MoveTarget.localPosition : Vector3.zero;
        Vector3 b = MoveTargetParent != null ? MoveTargetParent.localPosition : Vector3.zero;
        return new Vector2(a.x + b.x, a.y + b.y);
    }

    public void AddCoinBall()
    {
        var player = PlayerController.Instance;
        if (player == null) return;
        player.Score.CoinBallNum += 1;
        if (MoveMask != null)
        {
            var p = MoveMask.localPosition;
            MoveMask.localPosition = new Vector3(p.x, player.GetCoinProcess() * 90f, p.z);
        }
    }
}

/// <summary>A gem icon on its way to the pot at a steady speed.</summary>
public sealed class RunUIEffectMove : MonoBehaviour
{
    public Vector2 startPos, endPos;
    public float speed = 1800f;
    [NonSerialized] private RunUI? _hud;

    public void Init(Vector2 start, Vector2 end, RunUI hud)
    {
        startPos = start;
        endPos = end;
        _hud = hud;
    }

    protected override void Update()
    {
        var p = transform.localPosition;
        float step = speed * Time.deltaTime;
        float left = Vector2.Distance(new Vector2(p.x, p.y), endPos);
        // a long frame would carry it past the pot for good: a step that reaches it arrives
        if (left < RunUI.ArriveDistance || (step > 0f && left <= step))
        {
            transform.localPosition = new Vector3(endPos.x, endPos.y, -5f);
            if (_hud != null)
            {
                _hud.AddCoinBall();
                _hud.ReturnIcon(gameObject);
            }
            else
            {
                gameObject.SetActive(false);
                Destroy(gameObject);
            }
            return;
        }
        var dir = (endPos - startPos).normalized * step;
        transform.localPosition = new Vector3(p.x + dir.x, p.y + dir.y, -5f);
    }
}
