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
    public bool IsPauseOpen => IsOpen(UPauseUI);
    public bool IsDeadOpen => IsOpen(UDeadUI);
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

    [NonSerialized] private int _escapeFrame = -1;

    /// <summary>
    /// Esc, for one screen per press: the press that closes the pause screen must not open it
    /// again in the same frame, whichever screen looks first.
    /// </summary>
    public bool TakeEscape()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || _escapeFrame == Time.frameCount) return false;
        _escapeFrame = Time.frameCount;
        return true;
    }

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

    [NonSerialized] private PlayerController? _player;
    [NonSerialized] private Action<string>? _onDied;
    [NonSerialized] private Action? _onDeadUi;

    protected override void Start()
    {
        // a death ends the run: its display goes at once, and the revive screen follows when the player asks
        _player = PlayerController.Instance;
        _onDied = _ => CloseRunUI();
        _onDeadUi = OpenDeadUI;
        if (_player == null) return;
        _player.Died += _onDied;
        if (UDeadUI != null) _player.DeadUiRequested += _onDeadUi;
    }

    protected override void OnDestroy()
    {
        if (_player == null) return;
        if (_onDied is not null) _player.Died -= _onDied;
        if (_onDeadUi is not null) _player.DeadUiRequested -= _onDeadUi;
    }

    /// <summary>Resets the level for the selected song; the reset hands the screens back to home.</summary>
    public void ResetLevel() => GameManager.Instance.OrNull()?.Reset();
}
