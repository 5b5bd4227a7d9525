using System.Collections;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The finale after the song: the character swings up on a rope, strikes the level's boss in
/// slow motion so that it is flung through the walls behind the finish, drops, turns to the
/// camera and dances; then the run is over.
/// </summary>
public sealed class EndingController : MonoBehaviour
{
    public static EndingController? Instance => Published<EndingController>.Instance;

    public const float SlowMotion = 0.05f;
    /// <summary>How long the boss takes, in scaled time, to fly from the strike to far beyond the walls.</summary>
    public const float BossFlightSeconds = 8f;
    public static readonly Vector3 BossFlight = new(0f, 10f, 1500f);
    public static readonly Vector3 EndingCameraPosition = new(0.77f, 6.04f, -10.82f);
    public static readonly Vector3 FightEffectOffset = new(0.81f, 1.6f, -1f);
    public const float SwingUpHeight = 8.8f;

    public List<ParticleSystem> endingParticles = new();
    public List<Animator> playerAnimators = new();
    public List<Transform> playerPoints = new();
    public List<GameObject> BossList = new();
    /// <summary>The strike's flash, at the model's side.</summary>
    public ParticleSystem? FightEffect;

    /// <summary>The boss's flight of the last strike; tests read how far it is.</summary>
    [NonSerialized] public Tween? bossTween;
    /// <summary>Which step the finale is at: 0 not running, 1 setup … 6 done.</summary>
    [NonSerialized] public int step;

    [NonSerialized] private Coroutine? _show;

    protected override void Awake() => Published<EndingController>.Publish(this);

    /// <summary>The boss of the saved level: one per level, round the list.</summary>
    public GameObject? GetCurBoss()
    {
        int level = SaveManager.Instance.OrNull()?.data.curLevel ?? 1;
        int i = BossRotation.BossIndex(level, BossList.Count);
        return i < 0 ? null : BossList[i];
    }

    /// <summary>The finish-line figures away, and only the current boss standing at its place, alive and still.</summary>
    public void Reset()
    {
        StandBeyondTheFinish();
        foreach (var a in playerAnimators) if (a != null) a.gameObject.SetActive(false);
        var cur = GetCurBoss();
        foreach (var b in BossList)
        {
            if (b == null) continue;
            b.transform.DOKill();
            b.transform.localPosition = Vector3.zero;
            b.SetActive(b == cur);
        }
        if (cur == null) return;
        var anim = cur.GetComponent<Animator>();
        if (anim != null)
        {
            anim.SetBool("IsDead", false);
            anim.Play("idle");
            // waiting beyond the finish the boss is out of sight for most of a run: its breathing is posed only once it can be seen
            anim.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        }
        foreach (var body in cur.GetComponentsInChildren<Rigidbody>(true))
        {
            body.isKinematic = true;
            body.constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    /// <summary>How far beyond the finish line the bosses stand: close enough that the swing reaches the strike point before it is up, so the rise ends at its height.</summary>
    public const float FinishGap = 9f;

    /// <summary>The finale stands just beyond the finish of the level built, whose length is the song's.</summary>
    private void StandBeyondTheFinish()
    {
        var finish = MapManager.Instance.OrNull()?.FinishLane;
        if (finish == null || !finish.activeSelf) return;
        transform.position = new Vector3(0f, 0f, finish.transform.position.z + FinishGap);
    }

    public void StartEndingShow()
    {
        if (_show is not null) StopCoroutine(_show);
        _show = StartCoroutine(EndingShow());
    }

    private IEnumerator EndingShow()
    {
        var player = PlayerController.Instance;
        var model = player != null && player.PlayerAnim != null ? player.PlayerAnim.transform : null;
        if (player == null || model == null)
        {
            Debug.LogError("The finale has no player model to play with; the run ends here");
            step = 6;
            player.OrNull()?.GameOver();
            yield break;
        }

        // 1. setup
        step = 1;
        Reset();
        // the finale moves the boss by its pose wherever the cameras look
        var standing = GetCurBoss();
        var standingAnim = standing != null ? standing.GetComponent<Animator>() : null;
        if (standingAnim != null) standingAnim.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        model.localRotation = Quaternion.identity;
        var main = player.mainCamera;
        var ending = MapManager.Instance.OrNull()?.EndingCamera;
        if (main != null) main.enabled = false;
        if (ending != null)
        {
            ending.enabled = true;
            ending.depth = 1f;
            ending.transform.SetParent(model, false);
            if (main != null)
            {
                ending.transform.position = main.transform.position;
                ending.transform.rotation = main.transform.rotation;
            }
            ending.transform.DOLocalMove(EndingCameraPosition, 1f).SetEase(Ease.InOutQuad);
        }
        player.HideLevelLabel();
        foreach (var ps in endingParticles)
        {
            if (ps == null) continue;
            ps.gameObject.SetActive(true);
            ps.Play();
        }
        foreach (var a in playerAnimators)
        {
            if (a == null) continue;
            a.gameObject.SetActive(true);
            a.Play("Finish");
        }
        // the player's glitter rides with the model from here to the next reset
        var glitter = player.CollectCoinEffect;
        if (glitter != null)
        {
            glitter.transform.position = model.position;
            glitter.SetActive(true);
        }
        player.ChangePlayerAnim(CC_PlayerStateEnum.Swing);
        var rope = player.PlayerLineRenderer;
        if (rope != null) rope.gameObject.SetActive(true);
        float targetY = model.position.y + SwingUpHeight;
        bool up = false, into = false;

        // 2. swing-up, until both high enough and at the strike point
        step = 2;
        var point = playerPoints.Count > 0 && playerPoints[0] != null ? playerPoints[0].position : model.position + new Vector3(0f, 0f, 10f);
        while (true)
        {
            float dt = Time.deltaTime;
            if (rope != null)
            {
                var hand = player.GetHandObj();
                rope.positionCount = 2;
                rope.SetPosition(0, player.swingPoint);
                rope.SetPosition(1, hand != null ? hand.transform.position : model.position);
            }
            model.position += new Vector3(0f, 15f * dt, 8f * dt);
            FollowModel(model);
            if (targetY - model.position.y < 0.2f && !up)
            {
                up = true;
                var p = model.position;
                model.position = new Vector3(p.x, targetY, p.z);
                FollowModel(model);
            }
            var d = new Vector3(point.x - model.position.x, point.y, point.z - model.position.z).normalized;
            model.Translate(d * 5f * dt, Space.Self);
            if (point.z - model.position.z < 0.2f && !into)
            {
                into = true;
                model.position = new Vector3(point.x, point.y + model.position.y, point.z);
            }
            if (up && into) break;
            yield return null;
        }

        // 3. the strike, in slow motion
        step = 3;
        foreach (var a in playerAnimators) if (a != null) a.gameObject.SetActive(false);
        var audio = AudioManager.Instance;
        audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_BOSSPLAYERHIT);
        audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_BOSSKICK);
        if (FightEffect != null)
        {
            FightEffect.transform.position = model.position + FightEffectOffset;
            FightEffect.gameObject.SetActive(true);
            FightEffect.Play();
        }
        Time.timeScale = SlowMotion;
        var boss = GetCurBoss();
        if (boss != null)
        {
            bossTween = boss.transform.DOMove(transform.position + BossFlight, BossFlightSeconds);
            var anim = boss.GetComponent<Animator>();
            if (anim != null) anim.SetBool("IsDead", true);
        }
        if (ending != null) ending.farClipPlane = 700f;
        yield return new WaitForSeconds(0.03f);

        // 4. recovery: the time scale grows back to 1
        step = 4;
        while (true)
        {
            Time.timeScale = TimeScaleRamp.Next(Time.timeScale, Time.deltaTime);
            if (Time.timeScale >= 1f) break;
            yield return null;
        }
        Time.timeScale = 1f;
        player.ChangePlayerAnim(CC_PlayerStateEnum.SwingDown);
        if (rope != null) rope.gameObject.SetActive(false);
        var lp = model.localPosition;
        model.DOLocalMove(new Vector3(lp.x, 0.5f, lp.z), 0.5f);
        audio.OrNull()?.PlayEffectAudio("dead_Fall");
        yield return new WaitForSeconds(0.5f);

        // 5. the dance, the camera no longer turning with the model
        step = 5;
        if (ending != null && model.parent != null) ending.transform.SetParent(model.parent, true);
        model.DOLocalRotate(new Vector3(0f, 160f, 0f), 0.2f);
        player.ChangePlayerAnim(CC_PlayerStateEnum.None);
        if (player.PlayerAnim != null) player.PlayerAnim.SetBool("Dancing", true);
        yield return new WaitForSeconds(2f);

        // 6. over
        step = 6;
        player.GameOver();
        Debug.Log("完事");
        yield return null;
        _show = null;
    }

    private static void FollowModel(Transform model)
    {
        var glitter = PlayerController.Instance.OrNull()?.CollectCoinEffect;
        if (glitter != null) glitter.transform.position = model.position;
    }
}

/// <summary>The recovery after the strike: the time scale grows by 5 × the scaled frame time, about 8 % a frame at 60 frames a second.</summary>
public static class TimeScaleRamp
{
    public static float Next(float scale, float scaledDeltaTime) => scale + 5f * scaledDeltaTime;
}
