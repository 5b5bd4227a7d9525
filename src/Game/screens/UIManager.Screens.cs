using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The screens the manager holds, each opened and closed by making its object active or not. A
/// screen not in this scene yet (the run's screens come with the run) is simply left alone.
/// </summary>
public sealed partial class UIManager
{
    public GameObject? GameRoot, FittingUI, TipsUI, URunUI, BGMUI, UGameOverUI, UPauseUI, UDeadUI, USettingUI,
        UMaskUI, UGuideUI, UGuideSelectUI, UOpenBoxUI, UNewRewardUI;

    private static void Show(GameObject? screen, bool on) { if (screen != null) screen.SetActive(on); }

    private static bool IsOpen(GameObject? screen) => screen != null && screen.activeInHierarchy;

    public bool IsGameRootOpen => IsOpen(GameRoot);
    public bool IsBGMOpen => IsOpen(BGMUI);
    public bool IsRunUIOpen => IsOpen(URunUI);
    public bool IsGameOverOpen => IsOpen(UGameOverUI);
    public bool IsMaskOpen => IsOpen(UMaskUI);
    public bool IsTipsOpen => IsOpen(TipsUI);
    public bool IsFittingOpen => IsOpen(FittingUI);
    public bool IsOpenBoxOpen => IsOpen(UOpenBoxUI);
    public bool IsNewRewardOpen => IsOpen(UNewRewardUI);

    public void OpenGameRoot() => Show(GameRoot, true);
    public void CloseGameRoot() => Show(GameRoot, false);
    public void OpenFittingUI() => Show(FittingUI, true);
    public void CloseFittingUI() => Show(FittingUI, false);
    public void OpenTipsUI() => Show(TipsUI, true);
    public void CloseTipsUI() => Show(TipsUI, false);
    public void OpenRunUI() => Show(URunUI, true);
    public void CloseRunUI() => Show(URunUI, false);
    public void OpenBGMUI() => Show(BGMUI, true);
    public void CloseBGMUI() => Show(BGMUI, false);
    public void OpenGameOverUI() => Show(UGameOverUI, true);
    public void CloseGameOverUI() => Show(UGameOverUI, false);
    public void OpenPauseUI() => Show(UPauseUI, true);
    public void ClosePauseUI() => Show(UPauseUI, false);
    public void OpenDeadUI() => Show(UDeadUI, true);
    public void CloseDeadUI() => Show(UDeadUI, false);
    public void OpenSettingUI() => Show(USettingUI, true);
    public void CloseSettingUI() => Show(USettingUI, false);
    public void OpenGuideUI() => Show(UGuideUI, true);
    public void CloseGuideUI() => Show(UGuideUI, false);
    public void OpenGuideSelectUI() => Show(UGuideSelectUI, true);
    public void CloseGuideSelectUI() => Show(UGuideSelectUI, false);
    public void OpenOpenBoxUI() => Show(UOpenBoxUI, true);
    public void CloseOpenBoxUI() => Show(UOpenBoxUI, false);
    public void OpenNewRewardUI(NewRewardData? newRewardData)
    {
        Show(UNewRewardUI, true);
        if (UNewRewardUI != null) UNewRewardUI.GetComponent<NewRewardUI>().OrNull()?.Init(newRewardData);
    }
    public void CloseNewRewardUI() => Show(UNewRewardUI, false);

    /// <summary>The dialog's OK closes it; nothing else does.</summary>
    public void CloseDialogUI() => ConfirmDialog();

    /// <summary>
    /// The mask over the screens while an advert is asked for or shown. A run in progress gets none:
    /// nothing there waits on the player's taps.
    /// </summary>
    public void OpenMaskUI(float waitTime, bool needColor)
    {
        if (GameManager.Instance.OrNull() is { IsGameStart: true }) return;
        if (UMaskUI == null) return;
        UMaskUI.SetActive(true);
        UMaskUI.GetComponent<MaskUI>().OrNull()?.Init(waitTime, needColor);
    }

    public void CloseMaskUI() => Show(UMaskUI, false);

    /// <summary>The failure action of rewarded-advert requests: the reason is already in the advert log.</summary>
    public void CloseMaskUIStr(string str) => CloseMaskUI();

    /// <summary>
    /// What the screens do in a level reset: the run's and the list's screens close and the home
    /// screen opens for the next run.
    /// </summary>
    public void ResetScreens()
    {
        CloseRunUI();
        CloseBGMUI();
        CloseGameOverUI();
        ClosePauseUI();
        CloseDeadUI();
        OpenGameRoot();
    }

    [NonSerialized] private PlayerController? _endsWatched;
    [NonSerialized] private Action? _onSongEnded;

    protected override void Start()
    {
        // the run's end resets the level, which hands the screens back to home (until the finale's screens come)
        _endsWatched = PlayerController.Instance;
        _onSongEnded = ResetScreens;
        if (_endsWatched != null) _endsWatched.SongEnded += _onSongEnded;
    }

    protected override void OnDestroy()
    {
        if (_endsWatched != null && _onSongEnded is not null) _endsWatched.SongEnded -= _onSongEnded;
    }

    /// <summary>Resets the level for the selected song: the game controller's part, then the screens'.</summary>
    public void ResetLevel()
    {
        GameManager.Instance.OrNull()?.Reset();
        ResetScreens();
    }
}
