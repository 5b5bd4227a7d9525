using System.Collections;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The pause screen: the run stands still under it until the player goes on or quits.</summary>
public sealed class PauseUI : MonoBehaviour
{
    protected override void OnEnable()
    {
        PlayerController.Instance.OrNull()?.PauseGame();
        AdsManager.Instance.OrNull()?.ShowBanner();
    }

    protected override void OnDisable() => AdsManager.Instance.OrNull()?.HideBanner();

    protected override void Update()
    {
        // Esc closes the pop-up, which here means going on
        if (UIManager.Instance.OrNull()?.TakeEscape() == true) OnContinueBtnClick();
    }

    public void OnContinueBtnClick()
    {
        PlayerController.Instance.OrNull()?.ContinueGame();
        UIManager.Instance.OrNull()?.ClosePauseUI();
    }

    /// <summary>Ends the run: back to a fresh level, with the song list open.</summary>
    public void OnQuitBtnClick()
    {
        var game = GameManager.Instance;
        var player = PlayerController.Instance;
        if (game != null) game.IsGameStart = false;
        Time.timeScale = 1f;
        if (player != null) RunReport.Report(player, finished: false);
        game.OrNull()?.Reset();
        var ui = UIManager.Instance;
        if (ui == null) return;
        ui.CloseGameRoot();
        ui.OpenBGMUI();
    }
}

/// <summary>
/// The revive screen, opened after a death: five seconds to revive for a rewarded advert, after
/// which the level starts again; or the results of the run so far.
/// </summary>
public sealed class DeadUI : MonoBehaviour
{
    /// <summary>The quit button appears this long after the screen opens, so the revive comes first.</summary>
    public const float QuitDelay = 2f;

    public GameObject? QuitBtn, RetryBtn, RebornBtnAD;
    public float NumCount = RunScreenRules.ReviveSeconds;
    public Text? CountDownText;
    public Text? CoinCount;
    public Image? TimeProcess;

    [NonSerialized] private Coroutine? _countDown;

    protected override void OnEnable()
    {
        Show(RetryBtn, true);
        Show(RebornBtnAD, true);
        Show(QuitBtn, false);
        Invoke(nameof(ShowQuit), QuitDelay);
        NumCount = RunScreenRules.ReviveSeconds;
        var audio = AudioManager.Instance;
        audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_COUNTDOWN);
        if (CountDownText != null) CountDownText.text = "5";
        if (TimeProcess != null) TimeProcess.fillAmount = 1f;
        StopCountDown();
        _countDown = StartCoroutine(CountDown());
        AnalyticDataHelper.SetPageShow("revive", null, audio != null ? audio.curBgmName : "");
        AdsManager.Instance.OrNull()?.ShowBanner();
    }

    protected override void OnDisable()
    {
        StopCountDown();
        CancelInvoke(nameof(ShowQuit));
        AdsManager.Instance.OrNull()?.HideBanner();
    }

    private void ShowQuit() => Show(QuitBtn, true);

    private static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    protected override void Update()
    {
        var save = SaveManager.Instance;
        var player = PlayerController.Instance;
        if (CoinCount != null && save != null) CoinCount.SetNumber(save.data.CoinCount + (player != null ? player.GetCatchCoin() : 0));
    }

    /// <summary>Whether the countdown is still running.</summary>
    public bool IsCounting => _countDown != null;

    private void StopCountDown()
    {
        if (_countDown != null) StopCoroutine(_countDown);
        _countDown = null;
    }

    public IEnumerator CountDown()
    {
        var audio = AudioManager.Instance;
        while (true)
        {
            string n = RunScreenRules.CountdownNumber(NumCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (CountDownText != null && CountDownText.text != n)
            {
                audio.OrNull()?.PlayEffectAudio(AudioManager.SOUNDEFFECT_COUNTDOWN);
                CountDownText.text = n;
            }
            if (TimeProcess != null) TimeProcess.fillAmount = NumCount / RunScreenRules.ReviveSeconds;
            // as long as the last frame took: the next frame
            yield return null;
            NumCount -= Time.deltaTime;
            if (NumCount <= 0f)
            {
                NumCount = 0f;
                if (CountDownText != null) CountDownText.text = "0";
                _countDown = null;
                OnRetryBtnClick();
                yield break;
            }
        }
    }

    private static string SongKey() => AudioManager.Instance.OrNull()?.curBgmName ?? "";

    /// <summary>Revive for a rewarded advert.</summary>
    public void OnContinueBtnClick()
    {
        StopCountDown();
        var player = PlayerController.Instance;
        AnalyticDataHelper.Track(Event_DataType.click_revive, new Dictionary<string, object>
        {
            ["song_name"] = SongKey(),
            ["process"] = player != null ? player.GetGameProcess() : 0f,
        });
        EventManager.OnRewardAdDidCloseFunc = ContinueGame;
        var ui = UIManager.Instance;
        ui.OrNull()?.OpenMaskUI(1e9f, true);
        Action<string>? fail = ui != null ? ui.CloseMaskUIStr : null;
        var ads = AdsManager.Instance;
        if (ads != null) ads.TryShowRewardAds("Continue", "revive", "", fail, null, true);
        else fail?.Invoke("no advert manager");
    }

    /// <summary>The rewarded advert was watched: the run goes on from the death.</summary>
    public void ContinueGame()
    {
        AnalyticDataHelper.Track(Event_DataType.click_revive_success, new Dictionary<string, object> { ["song_name"] = SongKey() });
        PlayerController.Instance.OrNull()?.DeadContinueGame();
        var ui = UIManager.Instance;
        ui.OrNull()?.CloseDeadUI();
        ui.OrNull()?.CloseMaskUI();
    }

    public void OnRebornBtnNoADClick()
    {
        PlayerController.Instance.OrNull()?.DeadContinueGame();
        UIManager.Instance.OrNull()?.CloseDeadUI();
    }

    /// <summary>The level again from the start, after an interstitial; the countdown running out does this too.</summary>
    public void OnRetryBtnClick()
    {
        StopCountDown();
        UIManager.Instance.OrNull()?.OpenMaskUI(9999999f, true);
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowInterstitialVideo("Retry", "revive", "", OnRetryCallBack, OnRetryCallBack, true);
        else OnRetryCallBack();
    }

    public void OnRetryCallBack()
    {
        var ui = UIManager.Instance;
        ui.OrNull()?.CloseMaskUI();
        ui.OrNull()?.CloseDeadUI();
        var player = PlayerController.Instance;
        if (player != null && player.isDead) RunReport.Report(player, finished: false);
        GameManager.Instance.OrNull()?.Reset();
    }

    /// <summary>To the results of the run so far, after an interstitial.</summary>
    public void OnQuitBtnClick()
    {
        StopCountDown();
        UIManager.Instance.OrNull()?.OpenMaskUI(1e9f, true);
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowInterstitialVideo("Continue", "revive", "", QuitBtnClick, QuitBtnClick, true);
        else QuitBtnClick();
    }

    public void QuitBtnClick()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        var player = PlayerController.Instance;
        if (player != null && player.isDead) RunReport.Report(player, finished: false);
        ui.CloseDeadUI();
        ui.OpenGameOverUI();
        ui.UGameOverUI.OrNull()?.GetComponent<GameOverUI>().OrNull()?.Init(SongKey());
        ui.CloseMaskUI();
    }
}
