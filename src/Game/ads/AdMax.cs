/*
 * Connects the game's advert manager to a mediation service. init copies the settings, starts the
 * service and subscribes to its notices; after that, notices drive the cycle of load, show, close
 * and load again, with failed loads repeated through AdRetry. Interstitial reloads choose their
 * unit from the manager's LastInterAdShowed, which the show methods set. Mediation must be
 * assigned before init, and without it the requests do nothing and the availability checks answer
 * false.
 */
using System.Diagnostics.CodeAnalysis;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>The mediation service's unit identifiers, copied from the settings as the adapter starts.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "names shared with the settings tools")]
public static class AdMaxType
{
    public static string Reward_Android = "";
    public static string Interstitial_android = "";
    public static string Interstitial_android_new = "";
    public static string BannerId = "";

    /// <summary>
    /// Runs once, before the first use of the fields, and hands over a hook that empties all four
    /// identifiers.
    /// </summary>
    static AdMaxType() => StaticState.RegisterResetHook(() => Reward_Android = Interstitial_android = Interstitial_android_new = BannerId = "");
}

/// <summary>Retry delays after failed loads: 2, 4 … 64 seconds, then at once, and round again.</summary>
public static class AdRetry
{
    public const int LongestDelay = 64;

    /// <summary>Counts one more failure in <paramref name="attempt"/> and gives the seconds to wait.</summary>
    public static int NextDelay(ref int attempt)
    {
        // The counter is raised first, so the first failure waits 2 seconds and the sixth 64. The
        // seventh would give 128, so the counter returns to zero, the load repeats at once, and
        // the next failure waits 2 seconds again.
        attempt++;
        double delay = Math.Pow(2, attempt);
        if (delay > LongestDelay) { attempt = 0; return 0; }
        return (int)delay;
    }
}

/// <summary>
/// The adapter for the mediation service: starts it with the key, keeps the units, loads and shows
/// rewarded videos, two interstitial units and the bottom banner, retries failed loads with a growing
/// delay, passes every notice to the advert manager and every impression's revenue to the milestones.
/// Unit identifiers are settings: the log names a unit by its role, never by its identifier.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "the adapter's operation names are shared with the other adapters")]
public sealed class AdMax : AdNetwork
{
    public string appKey = "";
    public int retryRewardAttempt;
    /// <summary>
    /// Shared by both interstitial units: a successful load of either one resets it.
    /// </summary>
    public int retryInterAttempt;

    /// <summary>The service; set where the scene is assembled.</summary>
    [NonSerialized] public IAdMediation? Mediation;
    /// <summary>Every revenue figure handed on to the milestones, in US dollars.</summary>
    public event Action<double>? RevenueReported;

    [NonSerialized] private bool _subscribed;
    // a video between its display and its close: a failed background load must not end it
    [NonSerialized] private bool _rewardedOnScreen;

    public bool RewardedOnScreen => _rewardedOnScreen;

    private static AdsManager? Manager => AdsManager.Instance;

    public override bool isInitialized => initialized;

    public override void init()
    {
        // The flag turns true only when the service answers, not when init returns, so a second
        // call made in between still gets past this check.
        if (initialized)
        {
            Debug.LogError("[AdManager] AppLovin Is Has Initialized");
            return;
        }
        var data = VexaSdkController.Instance.VexaSdkData;
        appKey = data.appKey ?? "";
        AdMaxType.Reward_Android = data.rewardAdId ?? "";
        AdMaxType.Interstitial_android = data.interAdId ?? "";
        AdMaxType.Interstitial_android_new = data.interAdId_2 ?? "";
        AdMaxType.BannerId = data.bannerId ?? "";
        // The identifiers are already copied at this point, but initialized stays false, so init
        // can be called again once a service is attached.
        if (Mediation is not { } m)
        {
            Debug.LogWarning("[AdManager] no mediation service attached; adverts stay away");
            return;
        }
        m.SetSdkKey(appKey);
        m.InitializeSdk();
        Taichi.Instance.InitTaichi();
        Subscribe(m);
        var ads = Manager;
        if (ads != null) ads.CreateBanner(AdMaxType.BannerId, BannerPosition.BottomCenter);
        // Fills in the bundled defaults only when nothing is stored, so existing data is never
        // overwritten. If the asset is missing, the entry stays empty.
        if (string.IsNullOrEmpty(PlayerPrefs.GetString("Taichi_Json_Data", "")))
        {
            var asset = Resources.Exists("LocalData/Taichi", typeof(TextAsset)) ? Resources.Load<TextAsset>("LocalData/Taichi") : null;
            if (asset != null) PlayerPrefs.SetString("Taichi_Json_Data", asset.text);
        }
    }

    private void Subscribe(IAdMediation m)
    {
        // init can get here more than once before the service reports ready; a second set of
        // handlers would count each impression's revenue twice.
        if (_subscribed) return;
        _subscribed = true;
        m.OnSdkInitialized += () =>
        {
            Debug.Log("[AdManager] AppLovin SDK is initialized, start loading ads");
            initialized = true;
        };
        m.OnInterstitialLoaded += (_, _) => { retryInterAttempt = 0; Manager.OrNull()?.InterstitialAdReadyEvent(); };
        m.OnInterstitialLoadFailed += (_, _) =>
        {
            Manager.OrNull()?.InterstitialAdLoadFailedEvent();
            // A delay of zero loads again inside this handler; otherwise the load is scheduled.
            Retry(AdRetry.NextDelay(ref retryInterAttempt), LoadInterstitial);
        };
        // Interstitial revenue counts on display, a rewarded video's when the reward arrives, and
        // a banner's on its paid notice.
        m.OnInterstitialDisplayed += (_, info) => CalRevenue(info.Revenue);
        m.OnInterstitialDisplayFailed += (_, _, _) => { Manager.OrNull()?.InterstitialAdDisplayFailEvent(); cacheInterstitialVideo(); };
        m.OnInterstitialClicked += (_, _) => Manager.OrNull()?.InterstitialAdClickedEvent();
        // The next load is requested before the manager hears of the close, so the unit is chosen
        // before the manager's own close handling runs.
        m.OnInterstitialHidden += (_, _) => { cacheInterstitialVideo(); Manager.OrNull()?.InterstitialAdClosedEvent(); };

        m.OnRewardedLoaded += (_, _) => retryRewardAttempt = 0;
        m.OnRewardedLoadFailed += (_, _) =>
        {
            // The retry is arranged first, so it happens whether or not a video is playing; only
            // the failure notice to the manager depends on that.
            Retry(AdRetry.NextDelay(ref retryRewardAttempt), LoadRewardedAd);
            if (_rewardedOnScreen)
            {
                // the next video failed to load while this one plays; the player is still owed its outcome
                Debug.Log("[AdManager] a rewarded load failed while a video is on screen; its outcome stands");
                return;
            }
            Manager.OrNull()?.RewardedVideoAdShowFailedEvent();
        };
        m.OnRewardedDisplayed += (_, _) => { _rewardedOnScreen = true; Manager.OrNull()?.RewardedVideoAdDidOpen(); };
        // The flag is cleared before the reload, so a load that fails from here on is again
        // reported to the manager.
        m.OnRewardedDisplayFailed += (_, _, _) => { _rewardedOnScreen = false; cacheAdVideo(); Manager.OrNull()?.RewardedVideoAdShowFailedEvent(); };
        m.OnRewardedClicked += (_, _) => Manager.OrNull()?.RewardedVideoAdDidClick();
        m.OnRewardedHidden += (_, _) => { _rewardedOnScreen = false; cacheAdVideo(); Manager.OrNull()?.RewardedVideoAdDidClose(); };
        m.OnRewardedReceivedReward += (_, _) => Manager.OrNull()?.RewardedVideoAdDidGiven();
        // A second handler on the same notice; with ordinary C# events it runs after the one
        // above, so the reward is granted before the revenue is counted.
        m.OnRewardedReceivedReward += (_, info) => CalRevenue(info.Revenue);

        m.OnBannerLoaded += (_, _) => bannerStatus = BANNER_STATUS.LOADED;
        m.OnBannerLoadFailed += (unit, _) =>
        {
            Manager.OrNull()?.CreateBanner(unit, BannerPosition.BottomCenter);
            // Written after the new banner is requested, so the status reads FAILED when the
            // handler returns.
            bannerStatus = BANNER_STATUS.FAILED;
        };
        m.OnBannerRevenuePaid += (_, info) => CalRevenue(info.Revenue);
    }

    private void Retry(int seconds, Action load)
    {
        // Longer waits run on real time and go on while this object is inactive, so a paused game
        // does not hold up the retry.
        if (seconds <= 0) load();
        else Invoke(load, seconds, InvokeOptions.Realtime | InvokeOptions.KeepWhenInactive);
    }

    /// <summary>
    /// Sends one impression's revenue to the subscribers and then to both Taichi counters. An
    /// exception from a subscriber is logged and does not stop the counters, though subscribers
    /// after the failing one miss that figure.
    /// </summary>
    public void CalRevenue(double revenue)
    {
        try { RevenueReported?.Invoke(revenue); }
        catch (Exception e) { Debug.LogException(e); }
        var taichi = Taichi.Instance;
        taichi.ImpressionSuccessRevenue001Event(revenue);
        taichi.ImpressionSuccessEvent(revenue);
    }

    public override bool isAdVideoAvailable()
    {
        if (Mediation is not { } m) return false;
        Debug.Log("[AdManager] AppLovin SDK is isAdVideoAvailable " + nameof(AdMaxType.Reward_Android) + "  " + (m.IsRewardedAdReady(AdMaxType.Reward_Android) ? "True" : "False"));
        return m.IsRewardedAdReady(AdMaxType.Reward_Android);
    }

    public override void showAdVideo() => showAdVideo(AdMaxType.Reward_Android);

    /// <summary>
    /// placeId only affects the log line; the unit shown is Reward_Android whatever is passed.
    /// </summary>
    public override void showAdVideo(string placeId)
    {
        Debug.Log("[AdManager] AppLovin SDK is isAdVideoAvailable" + (placeId == AdMaxType.Reward_Android ? nameof(AdMaxType.Reward_Android) : placeId));
        Mediation?.ShowRewardedAd(AdMaxType.Reward_Android);
    }

    public override void cacheAdVideo()
    {
        Debug.Log("[AdManager] AppLovin SDK is cacheAdVideo" + nameof(AdMaxType.Reward_Android));
        Mediation?.LoadRewardedAd(AdMaxType.Reward_Android);
    }

    public override bool isInterstitialVideoAvailable() => Mediation?.IsInterstitialReady(AdMaxType.Interstitial_android) ?? false;
    public override bool isInterstitialVideoAvailable_New() => Mediation?.IsInterstitialReady(AdMaxType.Interstitial_android_new) ?? false;

    /// <summary>
    /// Loads the unit that was used last. With two units enabled, OtherWnd reloads the new unit,
    /// None loads both, and SettlementWnd falls through to the first unit, as does having the
    /// second unit switched off.
    /// </summary>
    public override void cacheInterstitialVideo()
    {
        if (Mediation is not { } m) return;
        if (VexaSdkController.Instance.VexaSdkData.useInterAdDoubleId)
        {
            // Without a manager there is no record of the last show, so both units are loaded as
            // on a first start.
            var last = Manager.OrNull()?.LastInterAdShowed ?? LastInterAdShowed.None;
            if (last == LastInterAdShowed.OtherWnd)
            {
                Debug.Log("[AdManager] AppLovin SDK is cacheInterstitialVideo" + nameof(AdMaxType.Interstitial_android_new));
                m.LoadInterstitial(AdMaxType.Interstitial_android_new);
                return;
            }
            if (last == LastInterAdShowed.None)
            {
                Debug.Log("[AdManager] AppLovin SDK is cacheInterstitialVideo," + nameof(AdMaxType.Interstitial_android) + "," + nameof(AdMaxType.Interstitial_android_new));
                m.LoadInterstitial(AdMaxType.Interstitial_android);
                m.LoadInterstitial(AdMaxType.Interstitial_android_new);
                return;
            }
        }
        Debug.Log("[AdManager] AppLovin SDK is cacheInterstitialVideo" + nameof(AdMaxType.Interstitial_android));
        m.LoadInterstitial(AdMaxType.Interstitial_android);
    }

    public override void showInterstitialVideo()
    {
        var ads = Manager;
        // Recorded before the show, because the hidden and display-failed notices reload according
        // to this value.
        if (ads != null) ads.LastInterAdShowed = LastInterAdShowed.SettlementWnd;
        Mediation?.ShowInterstitial(AdMaxType.Interstitial_android);
        ads.OrNull()?.InterstitialAdShowEvent();
    }

    public override void showInterstitialVideo_New()
    {
        var ads = Manager;
        // Marks the second unit as the one in use, so with two units enabled the reload after
        // closing asks for it again.
        if (ads != null) ads.LastInterAdShowed = LastInterAdShowed.OtherWnd;
        Mediation?.ShowInterstitial(AdMaxType.Interstitial_android_new);
        ads.OrNull()?.InterstitialAdShowEvent();
    }

    public override void showBanner() => Mediation?.ShowBanner(AdMaxType.BannerId);
    public override void hideBanner() => Mediation?.HideBanner(AdMaxType.BannerId);

    public override void showDebugView()
    {
        Debug.Log("[AdManager] AppLovin SDK is showDebugView");
        Mediation?.SetVerboseLogging(true);
        Mediation?.ShowMediationDebugger();
    }

    /// <summary>
    /// Passed to Retry, so a delayed retry picks its unit when it runs, not when the load failed.
    /// </summary>
    public void LoadInterstitial() => cacheInterstitialVideo();
    public void LoadRewardedAd() => cacheAdVideo();
}
