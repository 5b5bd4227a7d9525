using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The player's side of pickups and hazards: the run's counters and the level label above the
/// figure, the per-frame check of gems and bars, obstacle contact, death and the revive.
/// </summary>
public sealed partial class PlayerController
{
    public const string ObstacleTag = "Obstacle";
    public const float ModelScale = 0.8f;
    public const float LabelHeight = 2.8f;
    /// <summary>The pulse of the figure when its level changes.</summary>
    public const float PulseScale = 1.08f, PulseSeconds = 0.08f;
    public const float CrossDoorSeconds = 0.1f;
    /// <summary>Bars this many seconds of running ahead are cleared for a revived character.</summary>
    public const float ReviveClearSeconds = 3f;

    /// <summary>Coins, score, level and the gem pot's count of this run.</summary>
    public RunScore Score = new();
    /// <summary>The shield after a revive and the rule that nothing kills twice.</summary>
    [NonSerialized] public ReviveShield Shield = new();

    /// <summary>The level label above the figure: "Lv." and the level.</summary>
    public TextMesh? NumText;
    public GameObject? PlayerNumObj;
    /// <summary>The shield's look, shown for the five seconds after a revive.</summary>
    public GameObject? UnmatchedEffect;
    /// <summary>Every gem copies its turn and bob from this, so all gems move alike.</summary>
    public GameObject? coinRotationObj;
    public GameObject? CollectCoinEffect;

    /// <summary>A death: the obstacle's name (empty for a bar). The revive screen or the end of the run follow.</summary>
    public event Action<string>? Died;
    /// <summary>Half a second after a death: the revive screen opens here. Without one the run ends and the game returns to the start.</summary>
    public event Action? DeadUiRequested;
    /// <summary>Off for a player model that measures how far a run gets: a death then ends the run.</summary>
    [NonSerialized] public bool offerRevive = true;
    /// <summary>Obstacles the level autopilot was let through (it is never killed); a level it plays cleanly has none.</summary>
    [NonSerialized] public int autoPlayHits;
    /// <summary>Bars it touched: it does not look for bars, which cannot kill it.</summary>
    [NonSerialized] public int autoPlayBarHits;

    // the label's pop and the figure's pulse play on every catch: timers stepped in Update, not a tween
    // and a routine made for each gem
    [NonSerialized] private float _labelPopAge = -1f;
    [NonSerialized] private float _pulseAge = -1f;
    [NonSerialized] private float _pulseFrom;
    [NonSerialized] private Transform? _pulseModel;
    private const float LabelPopScale = 1.35f, LabelPopSeconds = 0.2f, PulseBackSeconds = 0.8f * PulseSeconds;

    public void AddCatchCoin()
    {
        Score.AddCatchCoin();
        LevelChanged(pop: true);
    }

    public void AddCatchScore(int score) => Score.AddCatchScore(score);

    public void CameraShake() { }

    public void AddLevel(int level)
    {
        Score.AddLevel(level);
        LevelChanged(pop: true);
    }

    public void CutLevel()
    {
        Score.CutLevel();
        LevelChanged(pop: false);
    }

    public int GetCatchCoin() => Score.GetCatchCoin();
    public int GetCatchScore() => Score.GetCatchScore();
    public int GetCatchScaledCoin() => Score.GetCatchScaledCoin();

    /// <summary>The fill of the run screen's gem pot.</summary>
    public float GetCoinProcess()
    {
        int max = MapManager.Instance.OrNull()?.MaxCoinCount ?? 0;
        int saved = SaveManager.Instance.OrNull()?.data.curLevel ?? 1;
        return Score.GetCoinProcess(max, saved);
    }

    private void LevelChanged(bool pop)
    {
        ShowLabel();
        if (pop) PopLabel();
        SetScale();
        StartPulse();
    }

    private void ShowLabel()
    {
        if (NumText != null) NumText.text = Score.LevelLabel;
    }

    /// <summary>The label's pop: a little larger, then back.</summary>
    private void PopLabel()
    {
        if (NumText == null) return;
        NumText.transform.localScale = Vector3.one * LabelPopScale;
        _labelPopAge = 0f;
    }

    /// <summary>The figure at its one size and the label at its height over it.</summary>
    public void SetScale()
    {
        if (PlayerAnim != null) PlayerAnim.transform.localScale = Vector3.one * ModelScale;
        if (NumText != null)
        {
            var t = NumText.transform;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.x, LabelHeight, p.z);
        }
    }

    public const string HeadPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:Neck/mixamorig:Head";

    [NonSerialized] private Transform? _head;
    [NonSerialized] private Animator? _headOf;

    // after the figure is posed for the frame
    protected override void LateUpdate() => FollowFigure();

    /// <summary>
    /// The label and the shield stand over the figure as it is seen, not over this object: a wall
    /// run leans the body out toward the wall. Only their x and z follow; their heights stay theirs.
    /// </summary>
    public void FollowFigure()
    {
        var over = FigureOffset();
        if (NumText != null) Follow(NumText.transform, over);
        if (UnmatchedEffect != null) Follow(UnmatchedEffect.transform, over);
    }

    private static void Follow(Transform t, Vector3 over)
    {
        var p = t.localPosition;
        if (p.x != over.x || p.z != over.z) t.localPosition = new Vector3(over.x, p.y, over.z);
    }

    /// <summary>Where the figure's head is, in this object's space; the model's place where it has no head.</summary>
    private Vector3 FigureOffset()
    {
        var anim = PlayerAnim;
        if (anim == null) return new Vector3(0f, 0f, OffsetZ);
        if (!ReferenceEquals(_headOf, anim))
        {
            _headOf = anim;
            _head = anim.transform.Find(HeadPath);
        }
        var at = _head != null ? _head.position : anim.transform.position;
        return transform.InverseTransformPoint(at);
    }

    /// <summary>The figure swells a little and settles back: up in <see cref="PulseSeconds"/>, down in four fifths of it.</summary>
    private void StartPulse()
    {
        _pulseModel = PlayerAnim != null ? PlayerAnim.transform : null;
        if (_pulseModel == null) { _pulseAge = -1f; return; }
        _pulseFrom = _pulseModel.localScale.x;
        _pulseAge = 0f;
    }

    /// <summary>One frame of the label's pop and the figure's pulse, on the game clock.</summary>
    private void StepPulses(float dt)
    {
        if (_labelPopAge >= 0f)
        {
            _labelPopAge += dt;
            float k = MathF.Min(1f, _labelPopAge / LabelPopSeconds);
            if (NumText != null) NumText.transform.localScale = Vector3.one * (LabelPopScale + (1f - LabelPopScale) * EaseCurves.Evaluate(Ease.OutQuad, k));
            if (k >= 1f || NumText == null) _labelPopAge = -1f;
        }
        if (_pulseAge >= 0f)
        {
            if (_pulseModel == null) { _pulseAge = -1f; return; }
            _pulseAge += dt;
            float s = _pulseFrom, up = PulseScale * s;
            if (_pulseAge < PulseSeconds) _pulseModel.localScale = Vector3.one * (s + (up - s) * EaseCurves.Evaluate(Ease.InOutQuad, _pulseAge / PulseSeconds));
            else
            {
                float k = MathF.Min(1f, (_pulseAge - PulseSeconds) / PulseBackSeconds);
                _pulseModel.localScale = Vector3.one * (up + (s - up) * EaseCurves.Evaluate(Ease.InOutQuad, k));
                if (k >= 1f) _pulseAge = -1f;
            }
        }
    }

    public void PlayCrossDoorAnima()
    {
        isPlayCrossDoorAnima = true;
        CancelInvoke(nameof(PlayCrossDoorAnimaOver));
        Invoke(nameof(PlayCrossDoorAnimaOver), CrossDoorSeconds);
    }

    public void PlayCrossDoorAnimaOver() => isPlayCrossDoorAnima = false;

    // --- the per-frame check ----------------------------------------------------------------------

    /// <summary>A node near enough ahead borrows its pooled object, one passed gives it back; true while it holds one.</summary>
    private static bool LendOrGiveBack(GameObject node, NodeController nc, float dz, int type)
    {
        bool holds = node.transform.childCount > 0;
        if (!holds && TrackRules.ShouldLend(dz)) { nc.New(); holds = node.transform.childCount > 0; }
        if (holds && TrackRules.ShouldGiveBack(dz, type)) { nc.Del(); holds = false; }
        return holds;
    }

    // every node is visited every frame: its component is looked up once per level, not per visit
    [NonSerialized] private readonly NodeLookup _gemNodes = new(), _barNodes = new();

    /// <summary>Lends and takes back the nodes' objects around the character, marks gems in reach as caught, and meets bars.</summary>
    public void CheckItem()
    {
        var map = MapManager.Instance;
        if (map == null) return;
        var game = GameManager.Instance;
        bool running = game != null && game.IsGameStart;
        var audio = AudioManager.Instance;
        float t = audio != null ? audio.GetCurrBGMTime() : 0f;
        var me = transform.position;
        bool swinging = curPlayerState == CC_PlayerStateEnum.Swing;

        var gems = map.EnemyObjs;
        for (int i = 0; i < gems.Length; i++)
        {
            var node = gems[i];
            if (node == null || !node.activeSelf) continue;
            var nc = _gemNodes.Of(gems, i);
            if (nc == null) continue;
            var np = node.transform.position;
            float dz = np.z - me.z;
            bool holds = LendOrGiveBack(node, nc, dz, NodeController.GemType);
            if (!running || nc.isCatch || !holds) continue;
            if (!node.transform.GetChild(0).gameObject.activeSelf) continue;
            if (GemCatch.InReach(nc.Time, t, me.x - np.x, np.y - me.y, swinging)) nc.Catch();
        }

        var bars = map.BoomObjs;
        for (int i = 0; i < bars.Length; i++)
        {
            var node = bars[i];
            if (node == null || !node.activeSelf) continue;
            var nc = _barNodes.Of(bars, i);
            if (nc == null) continue;
            var np = node.transform.position;
            float dz = np.z - me.z;
            bool holds = LendOrGiveBack(node, nc, dz, NodeController.BarType);
            if (!running || !holds) continue;
            var pooled = node.transform.GetChild(0);
            var bar = pooled.childCount > 0 ? pooled.GetChild(0).GetComponent<BarController>() : null;
            if (bar == null || !bar.gameObject.activeSelf) continue;
            if (!BarHit.Kills(nc.Time, t, me.x - np.x)) continue;
            bar.Get(gameObject);
            node.SetActive(false);
        }
    }

    // --- obstacles and death ----------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ObstacleTag)) return;
        if (AnalyticDataHelper.TestType == ABTestType.b_test)
        {
            CutLevel();
            return;
        }
        var p = other.transform.position;
        BarDead(other.gameObject.name + ":" + string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", p.x, p.y, p.z));
    }

    /// <summary>The character dies, unless shielded, already dead, or played by the level autopilot (unless it lets hits through).</summary>
    public void BarDead(string name)
    {
        double now = Time.timeAsDouble;
        if (Shield.IsUp(now) || isDead) return;
        var pilot = AutoPlay.Instance;
        if (pilot != null && !pilot.letHitsThrough)
        {
            // bars are not the autopilot's to dodge: met on every bar, counted, not a fault to log
            if (name.Length == 0) { autoPlayBarHits++; return; }
            autoPlayHits++;
            Debug.LogWarning($"The autopilot met '{LogText.Safe(name)}' at song time {SongTime():F2}");
            return;
        }
        Shield.isDead = false;
        if (!Shield.TryDie(now)) return;
        var anim = PlayerAnim;
        if (anim != null)
        {
            foreach (var b in new[] { "On Air", "Jump", "Wall Run L", "Wall Run R", "Attack", "Zipline" }) anim.SetBool(b, false);
            anim.SetFloat("Move", 0.114f);
        }
        ReportDead(name);
        var game = GameManager.Instance;
        if (game != null) game.IsGameStart = false;
        isDead = true;
        var audio = AudioManager.Instance;
        audio.OrNull()?.BGMAudio.OrNull()?.Pause();
        audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_DEAD);
        Debug.Log($"Dead at song time {SongTime().ToString("F2", CultureInfo.InvariantCulture)}: '{LogText.Safe(name)}'");
        Died?.Invoke(name);
        Invoke(nameof(OpenDeadUI), ReviveShield.DeadUiDelay);
    }

    private static float SongTime() => AudioManager.Instance.OrNull()?.GetCurrBGMTime() ?? 0f;

    private void ReportDead(string name)
    {
        var audio = AudioManager.Instance;
        string song = audio != null ? audio.curBgmName : "";
        float t = SongTime();
        float length = audio != null ? audio.GetBGMAllTime() : 0f;
        AnalyticDataHelper.Track(Event_DataType.game_dead, new Dictionary<string, object>
        {
            ["song_name"] = song,
            ["game_duration"] = t,
            ["process"] = length > 0f ? t / length : 0f,
            ["obs_name"] = name,
            ["song_id"] = song,
        });
    }

    /// <summary>The revive screen's moment. With no screen to take it, the run ends here and the game returns to the start.</summary>
    public void OpenDeadUI()
    {
        if (!isDead) return;
        if (!offerRevive)
        {
            EndAtDeath();
            return;
        }
        if (DeadUiRequested is not null)
        {
            DeadUiRequested.Invoke();
            return;
        }
        var ui = UIManager.Instance;
        if (ui != null && ui.UDeadUI != null)
        {
            ui.OpenDeadUI();
            return;
        }
        Debug.Log("No revive screen: the run ends at the death and the game returns to the start");
        EndAtDeath();
    }

    /// <summary>No revive: the run is reported as ended at the death and the game returns to the start.</summary>
    public void EndAtDeath()
    {
        if (!isDead) return;
        RunReport.Report(this, finished: false);
        GameManager.Instance.OrNull()?.Reset();
    }

    // --- revive -----------------------------------------------------------------------------------

    /// <summary>The revive: back at the death point with the coins and score, level 0, shielded for five seconds.</summary>
    public void Revive() => DeadContinueGame();

    public void DeadContinueGame()
    {
        Debug.Log("DeadContinueGame");
        CancelInvoke(nameof(OpenDeadUI));
        lastTime = SongTime();
        var audio = AudioManager.Instance;
        float resumeAt = lastTime;
        if (audio != null) audio.SetBGM(audio.curBgmName, WaitForSoundLoad);
        else WaitForSoundLoad();
        if (audio == null) lastTime = resumeAt;
        Shield.Revive(Time.timeAsDouble);
        if (UnmatchedEffect != null) UnmatchedEffect.SetActive(true);
        CancelInvoke(nameof(UnmatchedOver));
        Invoke(nameof(UnmatchedOver), ReviveShield.Seconds);
    }

    public void UnmatchedOver()
    {
        Shield.Drop();
        if (UnmatchedEffect != null) UnmatchedEffect.SetActive(false);
    }

    public void WaitForSoundLoad()
    {
        float resumeAt = lastTime;
        var kept = Score.Keep();
        var game = GameManager.Instance;
        game.OrNull()?.Reset();
        Score.Restore(kept);
        ShowLabel();
        var song = AudioManager.Instance.OrNull()?.BGMAudio;
        if (song != null) song.time = resumeAt;
        game.OrNull()?.StartGame();
        lastTime = resumeAt;
        float z = GetCurZ();
        var p = GetCurPosWithZ(z);
        var root = transform.parent;
        if (root != null) root.position = new Vector3(0f, 0f, z);
        transform.localPosition = new Vector3(p.x, transform.localPosition.y, 0f);
        targetX = transform.position.x;
        MapManager.Instance.OrNull()?.ClearBarAndCoin(ReviveClearSeconds);
    }

    // --- hooks of the run's life ------------------------------------------------------------------

    partial void InitItems()
    {
        if (NumText == null)
        {
            var label = new GameObject("PlayerNum");
            label.transform.SetParent(transform, false);
            label.transform.localPosition = new Vector3(0f, LabelHeight, OffsetZ);
            NumText = label.AddComponent<TextMesh>();
            (NumText.fontSize, NumText.characterSize, NumText.billboard) = (48, 0.11f, true);
            NumText.color = new Color(1f, 0.96f, 0.55f);
            PlayerNumObj = label;
        }
        ShowLabel();
    }

    partial void ResetItems()
    {
        Score.Reset();
        Shield.isDead = false;
        ShowLabel();
        if (NumText != null) NumText.gameObject.SetActive(true);
        if (CollectCoinEffect != null) CollectCoinEffect.SetActive(false);
        // a reset ends a shield too (the revive raises its own after its reset)
        CancelInvoke(nameof(UnmatchedOver));
        UnmatchedOver();
        CancelInvoke(nameof(OpenDeadUI));
    }

    partial void HideLevelLabelCore()
    {
        if (NumText != null) NumText.gameObject.SetActive(false);
    }

    partial void StartItems()
    {
        if (NumText != null) NumText.gameObject.SetActive(true);
        ShowLabel();
    }
}
