using Skyline.Engine;
using VexaGameLibs;

namespace SkylineBeat;

public partial class MapManager
{
    /// <summary>The tutorial stage, switched off but for a first start.</summary>
    public GuideRootController? guideRootController;
}

/// <summary>
/// The tutorial stage of a first start: the two heroes to choose from, and the show of the chosen
/// one leaping onto the track. Switched on once by the home screen, off by the run's start.
/// </summary>
public sealed class GuideRootController : MonoBehaviour
{
    public static readonly string[] HeroNames = { "StickMan", "StickWoman" };

    public Animator? Avatar00, Avatar01;
    public GuideController? guideController;

    protected override void Awake()
    {
        if (Avatar00 != null) Avatar00.gameObject.SetActive(true);
        if (Avatar01 != null) Avatar01.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        AnalyticDataHelper.Track(Event_DataType.step_2_select_hero_show, null);
        var ui = UIManager.Instance;
        if (ui != null)
        {
            ui.OpenGuideSelectUI();
            ui.CloseGameRoot();
        }
        var model = PlayerController.Instance.OrNull()?.PlayerAnim;
        if (model != null) model.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // the scene going away takes the screens with it: nothing to hand back then
        var ui = UIManager.Instance;
        if (ui == null || !EngineLoop.IsRunning) return;
        AnalyticDataHelper.Track(Event_DataType.step_4_select_hero_over, null);
        ui.CloseGuideSelectUI();
        ui.OpenGameRoot();
        // the stage gives the scene back however it ends: the runner's own figure stands there again
        var model = PlayerController.Instance.OrNull()?.PlayerAnim;
        if (model != null) model.gameObject.SetActive(true);
    }

    public void SelectHero(int idx)
    {
        if (Avatar00 != null) Avatar00.gameObject.SetActive(idx == 0);
        if (Avatar01 != null) Avatar01.gameObject.SetActive(idx == 1);
    }

    public void PlayAnimation()
    {
        AnalyticDataHelper.Track(Event_DataType.step_3_select_hero_click, null);
        if (guideController == null) return;
        foreach (var hero in new[] { Avatar00, Avatar01 })
        {
            if (hero == null || !hero.gameObject.activeSelf) continue;
            hero.SetBool("Selected", false);
            guideController.animator = hero;
            guideController.StartAnim();
        }
    }
}

/// <summary>
/// The show: its animation's key frames call these steps in turn, so the timing lives in the
/// animation and the steps only say what happens at each.
/// </summary>
public sealed class GuideController : MonoBehaviour
{
    public const string ShowState = "ShowAnim";
    public const float StartScreenDelay = 0.6f;

    public Animator? rootAnimator;
    public Animator? animator;
    public ParticleSystem? luoDiEffect;
    public GameObject? GroundObj;

    public void StartAnim()
    {
        Debug.Log("StartAnim");
        if (rootAnimator != null) rootAnimator.Play(ShowState, 0, 0f);
    }

    public void PlayJumpAnimation()
    {
        if (animator != null) animator.Play("Jump");
        AudioManager.Instance.OrNull()?.PlayEffectAudio("slash2");
    }

    public void PlayStayAnimation()
    {
        if (animator != null) animator.Play("Stay");
    }

    public void PlayDownAnimation()
    {
        if (animator != null) animator.SetBool("Jump2Down", true);
    }

    public void PlayGroundAnimation()
    {
        if (animator != null) animator.Play("Ground");
        AudioManager.Instance.OrNull()?.PlayEffectAudio("landing lighting");
    }

    public void PlayLuoDiEffect()
    {
        if (luoDiEffect == null) return;
        luoDiEffect.gameObject.SetActive(true);
        luoDiEffect.Play();
    }

    public void DisableGround()
    {
        if (GroundObj != null) GroundObj.SetActive(false);
    }

    public void ShowPlayRootUI()
    {
        CancelInvoke(nameof(OpenGuideUI));
        Invoke(nameof(OpenGuideUI), StartScreenDelay);
    }

    public void OpenGuideUI() => UIManager.Instance.OrNull()?.OpenGuideUI();
}
