/*
 * Carries an advert request from a screen to the network adapter and the adapter's notices back to
 * the screen. A rewarded request goes through the gates in TryShowRewardAds, a coroutine that
 * waits for a load, and ShowRewardAds; the result arrives later through the RewardedVideoAd...
 * methods, which raise the events. An interstitial is decided at once in ShowInterstitialVideo,
 * and its end arrives through InterstitialAdClosedEvent or InterstitialAdDisplayFailEvent. Both
 * kinds share mAdPlayState, currentAdPosition and event_situation, so a report describes the
 * latest values stored there. Awake must run before Instance is used, and Start initialises the
 * network.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The one place the game asks for adverts: it decides whether a rewarded video, an interstitial or the
/// banner may show (VIP, remove-interstitials, the per-run caps, the interstitial cool-down), waits a
/// little for a rewarded video that is not loaded yet, tells the screens the outcome through its five
/// events, keeps app-open adverts away while its own are up, and reports every step.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "field names shared with the screens and the adapter")]
public sealed class AdsManager : MonoBehaviour
{
    public static AdsManager? Instance => Published<AdsManager>.Instance;

    /// <summary>Seconds between the starts of two interstitials.</summary>
    public const double InterstitialCoolDown = 20;
    /// <summary>How long a request without a loaded video waits when nobody says otherwise.</summary>
    public const float RewardedWaitSeconds = 3f;

    /// <summary>
    /// May be null, in which case no advert can show; code that resumes after a wait has to test it
    /// again.
    /// </summary>
    public AdNetwork? mAdNetwork;
    /// <summary>
    /// Shared by rewarded videos and interstitials. The notices set it and Update moves it on,
    /// except for GIVEN, which stays until the close notice reads it.
    /// </summary>
    public AdPlayState mAdPlayState = AdPlayState.NONE;
    public string mRewardType = "";
    public object? mFromSource;
    public string mInterstitialType = nameof(AdType.ShowInts);
    public LastInterAdShowed LastInterAdShowed = LastInterAdShowed.None;
    /// <summary>When the last interstitial started, on the local clock (for the record; the cool-down reads the monotonic stamp).</summary>
    public DateTime m_LastIntersTime = DateTime.MinValue;
    /// <summary>
    /// Set when a request is made and read again when the advert opens, is clicked or closes, so it
    /// must survive the time in between.
    /// </summary>
    public string currentAdPosition = "";
    /// <summary>
    /// Filled by SetAdPosition alone; a request changes the position but leaves this text as it
    /// was.
    /// </summary>
    public string currentAdType = "";
    public string event_situation = "";
    /// <summary>
    /// Compared with DataManager.DayAdvCount by a strict "greater than": at 30 a count of 30 still
    /// passes and 31 is refused. Adi_Max works the same way for interstitials.
    /// </summary>
    public int Adv_Max = 30;
    public int Adi_Max = 20;

    /// <summary>
    /// Means "give the reward": raised when a video closes after its reward notice, and straight
    /// away for VIP players, who see no video.
    /// </summary>
    public UIEvent m_onRewardAdDidClose = new();
    public UIEvent m_onRewardAdNoCompleteClose = new();
    /// <summary>
    /// Raised when the daily cap refuses a request, when the delayed retry finds no video, and when
    /// the network fails to display one.
    /// </summary>
    public UIEvent m_onRewardAdFail = new();
    public UIEvent m_onDayAdvCountUpperlimit = new();
    /// <summary>
    /// Raised when the wait for a video runs out; the request's failCallback follows with "error".
    /// </summary>
    public UIEvent m_onAdNotReady = new();

    /// <summary>
    /// Called when no video is loaded, so a screen can put up its waiting window; the number it
    /// returns replaces RewardedWaitSeconds for that request.
    /// </summary>
    [NonSerialized] public Func<float>? m_onAdWatingWnd;
    /// <summary>
    /// Called once the wait ends, whether or not a video arrived, so the waiting window comes down
    /// in both cases.
    /// </summary>
    [NonSerialized] public Action? m_onAdWatingWndClose;
    [NonSerialized] public Action<bool>? m_onShowBanner;
    /// <summary>
    /// Runs when an interstitial closes or fails to display. It is not cleared after the call, so
    /// it stays in force until someone replaces it.
    /// </summary>
    [NonSerialized] public Action? ShowIntersAdCallback;

    // the cool-down is an interval, so it is measured on a clock that a date or daylight change leaves alone
    [NonSerialized] private double _lastIntersStarted = double.NegativeInfinity;

    /// <summary>
    /// Negative infinity makes the time since the last interstitial infinite, so the first request
    /// passes the cool-down however early it comes.
    /// </summary>
    protected override void Awake()
    {
        Published<AdsManager>.Publish(this);
        m_LastIntersTime = DateTime.MinValue;
        _lastIntersStarted = double.NegativeInfinity;
    }

    protected override void Start()
    {
        if (mAdNetwork == null) { Debug.LogWarning("AdsManager: no advert network attached; adverts stay away"); return; }
        mAdNetwork.init();
    }

    /// <summary>
    /// FAIL and CLOSE last until the next Update, then fall back to NONE, and Load becomes PLAY.
    /// GIVEN is left alone because RewardedVideoAdDidClose needs it to tell a finished video from a
    /// skipped one.
    /// </summary>
    protected override void Update()
    {
        if (mAdPlayState is AdPlayState.FAIL or AdPlayState.CLOSE) mAdPlayState = AdPlayState.NONE;
        else if (mAdPlayState == AdPlayState.Load) mAdPlayState = AdPlayState.PLAY;
    }

    private static double Monotonic => Time.realtimeSinceStartupAsDouble;

    // unit identifiers are settings and stay out of events: a report names the unit by its role
    private static class UnitRole
    {
        public const string Rewarded = nameof(AdMaxType.Reward_Android);
        public const string Interstitial = nameof(AdMaxType.Interstitial_android);
    }

    // --- rewarded ----------------------------------------------------------------------------

    public void TryShowRewardAds(string type, string page, string event_situation, Action<string>? failCallback, object? source, bool wait)
    {
        // VIP players get the reward event immediately, with no request report and no change to
        // the day's count.
        if (DataManager.IsVIP)
        {
            m_onRewardAdDidClose.Invoke();
            return;
        }
        // A refusal here is told through the two events, and it returns before the position and
        // situation are overwritten.
        if (DataManager.DayAdvCount > Adv_Max)
        {
            m_onDayAdvCountUpperlimit.Invoke();
            m_onRewardAdFail.Invoke();
            return;
        }
        currentAdPosition = page ?? "";
        this.event_situation = event_situation ?? "";
        AdReports.Fire("gt_ad_request", new Dictionary<string, object> { ["ad_type"] = "adv" }, FireEventType.Firebase);
        StartCoroutine(NotAvailableToDo(type ?? "", failCallback, source, wait));
    }

    /// <summary>
    /// Waits, if need be, for a video and then either shows it or reports that none came. It is a
    /// coroutine because the wait spans frames; a video that is already loaded skips the waiting
    /// part entirely.
    /// </summary>
    private IEnumerator NotAvailableToDo(string type, Action<string>? failCallback, object? source, bool wait)
    {
        if (!IsAdVideoAvailable())
        {
            float time = RewardedWaitSeconds;
            if (m_onAdWatingWnd is { } ask)
            {
                // If the screen's callback throws, time keeps its default of 3 seconds and the
                // request goes on.
                try { time = ask(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            mAdNetwork.OrNull()?.cacheAdVideo();
            float timing = 0f, waitTime = 2f;
            // Asks for a load at the start and again about every 2 seconds. With time = 3 the
            // requests go out at 0 and just after 2 seconds, and the loop gives up once timing
            // passes 3; with time = 5 there is one more just after 4.
            while (!IsAdVideoAvailable())
            {
                // Unscaled time keeps the wait running while the game's time scale is zero.
                timing += Time.unscaledDeltaTime;
                if (timing > time) break;
                yield return null;
                if (timing > waitTime)
                {
                    waitTime += 2f;
                    mAdNetwork.OrNull()?.cacheAdVideo();
                }
            }
            try { m_onAdWatingWndClose?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Asked again because the loop ends both when a video arrives and when time runs out.
        if (IsAdVideoAvailable())
        {
            AdReports.Fire("gt_ad_send", new Dictionary<string, object> { ["ad_type"] = "adv", ["ad_code"] = "ad_available" }, FireEventType.Firebase);
            ShowRewardAds(type, source, wait, failCallback);
        }
        else
        {
            m_onAdNotReady.Invoke();
            try { failCallback?.Invoke("error"); }
            catch (Exception e) { Debug.LogException(e); }
            AdReports.Fire("gt_ad_send", new Dictionary<string, object> { ["ad_type"] = "adv", ["ad_code"] = "ad_not_available" }, FireEventType.Firebase);
        }
    }

    public void ShowRewardAds(string type, object? src, bool wait) => ShowRewardAds(type, src, wait, null);

    /// <summary>
    /// Shows a loaded video, or else requests a load and, if wait is set, leaves one later attempt
    /// to WatingRewardedVideo. Success here means only that the show call was made; the reward
    /// depends on the adapter's later notices.
    /// </summary>
    private void ShowRewardAds(string type, object? src, bool wait, Action<string>? failCallback)
    {
        if (IsAdVideoAvailable())
        {
            mAdNetwork!.showAdVideo(type);
            // Holds app-open adverts back while the video is up; the close and show-failed notices
            // set the value back to 0.
            Utils.SetOpenAdWaitTime(3600, false);
            mRewardType = type;
            mFromSource = src;
            GameLog.Debug("(GameLog)=>展示奖励视频 {0}", type);
            return;
        }
        GameLog.Debug("(GameLog)=>展示奖励视频失败 {0}", type);
        mAdNetwork.OrNull()?.cacheAdVideo();
        if (wait) StartCoroutine(WatingRewardedVideo(type, src, failCallback));
    }

    // the retry keeps the placement and caller it was asked for, and ends in an outcome either way,
    // so the screen that put the mask up always hears back
    private IEnumerator WatingRewardedVideo(string type, object? src, Action<string>? failCallback)
    {
        yield return Waits.Realtime(3f);
        if (IsAdVideoAvailable())
        {
            // Passing false for wait keeps this second attempt from scheduling a third.
            ShowRewardAds(type, src, false, failCallback);
            yield break;
        }
        GameLog.Debug("(GameLog)=>展示奖励视频失败 {0}", type);
        m_onRewardAdFail.Invoke();
        try { failCallback?.Invoke("error"); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // --- interstitial ------------------------------------------------------------------------

    public void ShowInterstitialVideo(string type, string page, string event_situation, Action? succeessCallback, Action? failCallback, bool isWait)
    {
        _ = isWait;
        // Checked before the position and situation are stored, so a request refused by the
        // cool-down leaves the values of the advert before it intact. With a start at 100 seconds,
        // a request at 119 is refused and one at 120 passes.
        if (Monotonic - _lastIntersStarted < InterstitialCoolDown) { Call(failCallback); return; }
        currentAdPosition = page ?? "";
        this.event_situation = event_situation ?? "";
        if (DataManager.IsVIP || DataManager.RemoveInterAd) { Call(failCallback); return; }
        if (DataManager.DayAdiCount > Adi_Max)
        {
            Debug.LogError("插屏展示大于" + Adi_Max + "次，不展示");
            Call(failCallback);
            return;
        }
        AdReports.Fire("gt_ad_request", new Dictionary<string, object> { ["ad_type"] = "adi" }, FireEventType.Firebase);
        mInterstitialType = type ?? "";
        var net = mAdNetwork;
        if (net != null)
        {
            bool two = VexaSdkController.Instance.VexaSdkData.useInterAdDoubleId;
            // With one unit in use only the first is tried. With two, "SettlementWnd" tries the
            // first and falls back to the second, while other pages, an empty one included, try
            // them in reverse order.
            if (!two || page == "SettlementWnd")
            {
                if (net.isInterstitialVideoAvailable()) { ShowOldInterAd(mInterstitialType, succeessCallback); return; }
                if (two && net.isInterstitialVideoAvailable_New()) { ShowNewInterAd(mInterstitialType, succeessCallback); return; }
            }
            else
            {
                if (net.isInterstitialVideoAvailable_New()) { ShowNewInterAd(mInterstitialType, succeessCallback); return; }
                if (net.isInterstitialVideoAvailable()) { ShowOldInterAd(mInterstitialType, succeessCallback); return; }
            }
        }
        // Nothing was ready: the caller is told at once, and an interstitial is requested without
        // delay for a later attempt.
        Call(failCallback);
        StartCoroutine(PrepareVideo(0f, false));
        GameLog.Debug("(GameLog)=>展示激励视频失败 {0}", mInterstitialType);
    }

    private void ShowOldInterAd(string type, Action? succeessCallback) => ShowInterAd(type, succeessCallback, second: false);
    private void ShowNewInterAd(string type, Action? succeessCallback) => ShowInterAd(type, succeessCallback, second: true);

    /// <summary>
    /// Common path for both units; the caller must have found the chosen unit available, since the
    /// network is used here without a null test.
    /// </summary>
    private void ShowInterAd(string type, Action? succeessCallback, bool second)
    {
        AdReports.Fire("adi_isready", new Dictionary<string, object> { ["ready"] = 1 }, FireEventType.ShuShu);
        m_LastIntersTime = WallClock.Now;
        // Stamped before the show call, so the cool-down runs from the start of the advert and not
        // from its close.
        _lastIntersStarted = Monotonic;
        if (second) mAdNetwork!.showInterstitialVideo_New();
        else mAdNetwork!.showInterstitialVideo();
        Utils.SetOpenAdWaitTime(60, false);
        // Runs as soon as the show call returns, not when the player closes the advert;
        // ShowIntersAdCallback is the one that marks the end.
        Call(succeessCallback);
        Debug.Log("(GameLog)=>展示奖励视频 " + type);
    }

    /// <summary>
    /// Logs an exception from a caller's callback and swallows it, so the steps after the call,
    /// such as counting the closed interstitial, still run.
    /// </summary>
    private static void Call(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // --- banner --------------------------------------------------------------------------------

    public void ShowBanner()
    {
        if (DataManager.IsVIP) return;
        if (mAdNetwork == null) return;
        mAdNetwork.showBanner();
        // The status is written here right after the call, without waiting for word from the
        // network; m_onShowBanner then tells the layout that the banner is up.
        mAdNetwork.bannerStatus = AdNetwork.BANNER_STATUS.SHOWED;
        m_onShowBanner?.Invoke(true);
    }

    public void ShowBannerNotFirst()
    {
        // Keeps the banner away until at least one game has been finished.
        if (VexaGameLibs.DataManager.FinishGameTimes <= 0) return;
        ShowBanner();
    }

    /// <summary>
    /// Has no VIP test, unlike ShowBanner, so a banner already up can still be taken down after the
    /// player becomes VIP.
    /// </summary>
    public void HideBanner()
    {
        if (mAdNetwork == null) return;
        mAdNetwork.hideBanner();
        mAdNetwork.bannerStatus = AdNetwork.BANNER_STATUS.HIDE;
        m_onShowBanner?.Invoke(false);
    }

    public AdNetwork.BANNER_STATUS GetBannerStatus() => mAdNetwork != null ? mAdNetwork.bannerStatus : AdNetwork.BANNER_STATUS.LOADING;

    /// <summary>The banner for <paramref name="adUnitIdentifier"/>: opaque black, 320 points wide.</summary>
    public void CreateBanner(string adUnitIdentifier, Services.BannerPosition bannerPosition)
    {
        // Works only with the AdMax adapter once its Mediation exists; with anything else the call
        // does nothing.
        if (mAdNetwork is not AdMax max || max.Mediation is not { } m) return;
        m.CreateBanner(adUnitIdentifier, bannerPosition);
        m.SetBannerBackgroundColor(adUnitIdentifier, Color.black);
        m.SetBannerWidth(adUnitIdentifier, 320);
    }

    // --- loading -------------------------------------------------------------------------------

    public void CheckAdLoad() => StartCoroutine(PrepareVideo(1f, true));
    public void FirstLoadPrepareVideo() => StartCoroutine(PrepareVideo(1f, true));

    /// <summary>
    /// Must be run with StartCoroutine. It requests an interstitial, and a rewarded video too when
    /// isFirstLoad is set and none is loaded. A network that is not yet initialised adds 0.1
    /// seconds, so a delay of 1 gives about 1.1 in all.
    /// </summary>
    public IEnumerator PrepareVideo(float delay, bool isFirstLoad)
    {
        if (mAdNetwork == null || !mAdNetwork.isInitialized) yield return Waits.Realtime(0.1f);
        if (delay > 0) yield return Waits.Realtime(delay);
        // The network may have gone during the waits above, so it is tested again before use.
        if (mAdNetwork == null) yield break;
        mAdNetwork.cacheInterstitialVideo();
        if (isFirstLoad && !mAdNetwork.isAdVideoAvailable()) mAdNetwork.cacheAdVideo();
    }

    public bool IsAdVideoAvailable() => mAdNetwork != null && mAdNetwork.isAdVideoAvailable();
    /// <summary>
    /// Asks about the first unit only; ShowInterstitialVideo checks the second by itself.
    /// </summary>
    public bool IsInterstitVideoAvailable() => mAdNetwork != null && mAdNetwork.isInterstitialVideoAvailable();
    public void ShowDebugView() => mAdNetwork.OrNull()?.showDebugView();

    public void SetAdPosition(string adPos, string adType)
    {
        currentAdPosition = adPos ?? "";
        currentAdType = adType ?? "";
    }

    /// <summary>
    /// Each of these three replaces the earlier listeners, so the last screen to register is the
    /// one that hears the result. The close notice also clears the event it raised, while the fail
    /// listener stays until it is replaced or removed.
    /// </summary>
    public void AddRewardedViewCallback(Action action) { m_onRewardAdDidClose.RemoveAllListeners(); m_onRewardAdDidClose.AddListener(action); }
    public void AddRewardedViewNoCompleteCallback(Action action) { m_onRewardAdNoCompleteClose.RemoveAllListeners(); m_onRewardAdNoCompleteClose.AddListener(action); }
    public void AddRewardAdFailCallback(Action action) { m_onRewardAdFail.RemoveAllListeners(); m_onRewardAdFail.AddListener(action); }

    public void ClearAllAdCallback() => RemoveAllRewardListeners();

    /// <summary>
    /// Leaves the listeners of m_onDayAdvCountUpperlimit and m_onAdNotReady in place.
    /// </summary>
    public void RemoveAllRewardListeners()
    {
        m_onRewardAdDidClose.RemoveAllListeners();
        m_onRewardAdNoCompleteClose.RemoveAllListeners();
        m_onRewardAdFail.RemoveAllListeners();
    }

    // --- the adapter's notices ------------------------------------------------------------------

    private void LogState(string text) => GameLog.Debug(text + mAdPlayState);

    private Dictionary<string, object> Position() => new() { ["ad_position"] = currentAdPosition };

    public void RewardedVideoAdDidOpen()
    {
        LogState("Ad Set state ....");
        AdReports.Fire("gt_ad_show", new Dictionary<string, object>
        {
            ["ad_type"] = "adv", ["ad_position"] = currentAdPosition, ["ad_position_type"] = currentAdType,
        }, FireEventType.Firebase, FireEventType.Appflyers);
        AdReports.CountUserProperty("total_adv_show");
        mAdPlayState = AdPlayState.Load;
    }

    /// <summary>
    /// Must come before the close notice: this state is what makes the close count as a completed
    /// video.
    /// </summary>
    public void RewardedVideoAdDidGiven()
    {
        LogState("Given!!! Ad Set state....");
        mAdPlayState = AdPlayState.GIVEN;
    }

    /// <summary>
    /// Turns the state left by the earlier notices into the outcome: GIVEN raises the reward event,
    /// anything else the not-completed one.
    /// </summary>
    public void RewardedVideoAdDidClose()
    {
        LogState("Ad Set state ....");
        Utils.SetOpenAdWaitTime(0, false);
        // Read before the state becomes CLOSE below, and kept because the report needs it too.
        bool given = mAdPlayState == AdPlayState.GIVEN;
        if (given)
        {
            // Only rewarded closes count towards the cap, and the count rises before the listeners
            // run, so they see the new number.
            DataManager.DayAdvCount++;
            m_onRewardAdDidClose.Invoke();
            m_onRewardAdDidClose.RemoveAllListeners();
        }
        else
        {
            m_onRewardAdNoCompleteClose.Invoke();
            m_onRewardAdNoCompleteClose.RemoveAllListeners();
        }
        AdReports.Fire("gt_ad_show_end", new Dictionary<string, object>
        {
            ["ad_type"] = "adv", ["ad_position"] = currentAdPosition, ["ad_position_type "] = currentAdType,
            ["result "] = given ? "success" : "skip",
        }, FireEventType.Firebase);
        mAdPlayState = AdPlayState.CLOSE;
        AdReports.Fire("adv_show_success", new Dictionary<string, object>
        {
            ["page"] = currentAdPosition, ["ad_event_situation"] = event_situation, ["ad_id"] = UnitRole.Rewarded,
        }, FireEventType.ShuShu);
    }

    public void RewardedVideoAdShowFailedEvent()
    {
        LogState("Ad Set state ....");
        mAdPlayState = AdPlayState.FAIL;
        AdReports.Fire("gt_ad_show_end", new Dictionary<string, object>
        {
            ["ad_type"] = "adv", ["ad_position"] = currentAdPosition, ["ad_position_type "] = currentAdType, ["result "] = "fail",
        }, FireEventType.Firebase);
        Utils.SetOpenAdWaitTime(0, false);
        m_onRewardAdFail.Invoke();
    }

    public void RewardedVideoAdDidClick()
    {
        LogState("Ad Set state ....");
        AdReports.Fire("adv_adclick", Position(), FireEventType.Firebase);
    }

    public void InterstitialAdShowEvent()
    {
        mAdPlayState = AdPlayState.Load;
        LogState("Ad Inters Set state ....");
        AdReports.CountUserProperty("total_adi_show");
    }

    public void InterstitialAdReadyEvent() => GameLog.Debug("(AdsManager) InterstitialAdReadyEvent");

    public void InterstitialAdLoadFailedEvent() => LogState("Ad Inters Set state ....");

    public void InterstitialAdClickedEvent()
    {
        LogState("Ad Inters Set state ....");
        AdReports.Fire("adi_adclick", Position(), FireEventType.Firebase);
    }

    /// <summary>
    /// Runs the same callback as a close, so a screen waiting for the interstitial to end can carry
    /// on; the day's count is not touched.
    /// </summary>
    public void InterstitialAdDisplayFailEvent() => Call(ShowIntersAdCallback);

    /// <summary>
    /// Requests the next interstitial, lifts the hold on app-open adverts, lets the waiting screen
    /// go on, and then counts this one towards Adi_Max.
    /// </summary>
    public void InterstitialAdClosedEvent()
    {
        StartCoroutine(PrepareVideo(0f, false));
        mAdPlayState = AdPlayState.CLOSE;
        Utils.SetOpenAdWaitTime(0, false);
        Call(ShowIntersAdCallback);
        DataManager.DayAdiCount++;
        AdReports.Fire("adi_show_success", new Dictionary<string, object>
        {
            ["page"] = currentAdPosition, ["ad_event_situation"] = event_situation, ["ad_id"] = UnitRole.Interstitial,
        }, FireEventType.ShuShu);
    }
}
