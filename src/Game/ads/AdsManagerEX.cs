/*
 * Wraps the manager's rewarded and interstitial requests for callers that use AdType values and
 * plain callbacks. The interstitial path keeps its callbacks and result flags in static fields,
 * which a coroutine run on the manager reads to call one of the two callbacks. Those fields hold
 * one request at a time, so a second call replaces the callbacks of the first.
 */
using System.Collections;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>A convenience layer over the advert manager (nothing in the game calls it yet).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "names shared with the adapter layer")]
public static class AdsManagerEX
{
    /// <summary>
    /// Set by either of the manager's callbacks to end the wait in waitHandle; failed then tells
    /// which callback to run.
    /// </summary>
    public static bool callEndEvent;
    public static bool failed;
    private static Action? s_finishCallback, s_failedCallback;

    static AdsManagerEX() => StaticState.RegisterResetHook(() => { callEndEvent = failed = false; s_finishCallback = s_failedCallback = null; });

    public static void TryShowRewardAds(AdsManager adsManager, AdType adType, Action<string>? failCallback, object? source)
    {
        AdsInit.adType = adType;
        AdsInit.mFromSource = source;
        adsManager.m_onRewardAdDidClose.AddListener(() => { });
        // Stays set on the manager afterwards, so later requests made directly also wait 2 seconds
        // until it is replaced.
        adsManager.m_onAdWatingWnd = OnAdWating;
        adsManager.TryShowRewardAds(adType.ToString(), "", "", err =>
        {
            GameLog.Error("显示激励失败:" + err);
            failCallback?.Invoke(err);
        }, source, true);
    }

    /// <summary>
    /// Equal to the manager's interval between load requests, so its loop gives up before sending a
    /// second one.
    /// </summary>
    private static float OnAdWating() => 2f;

    public static void ShowInterstitialVideo(AdsManager adsManager, AdType type, Action? _finishCallback, Action? _failedCallback, bool isWait)
    {
        _ = isWait;
        // Cleared before the request because the manager can run either callback before its method
        // returns.
        callEndEvent = false;
        s_finishCallback = _finishCallback;
        s_failedCallback = _failedCallback;
        adsManager.ShowInterstitialVideo(type.ToString(), "", "",
            () => { callEndEvent = true; failed = false; },
            () => { callEndEvent = true; failed = true; }, false);
        adsManager.StartCoroutine(waitHandle());
    }

    private static IEnumerator waitHandle()
    {
        float timer = 0f;
        // Ends when a callback has reported or once more than 2 seconds of unscaled time have gone
        // by.
        while (!callEndEvent && timer <= 2f)
        {
            timer += Time.unscaledDeltaTime;
            yield return null;
        }
        if (failed) s_failedCallback?.Invoke();
        else s_finishCallback?.Invoke();
    }

    public static void CacheIntersition(AdsManager adsManager)
    {
        var net = adsManager.mAdNetwork;
        if (net != null && !net.isInterstitialVideoAvailable()) net.cacheInterstitialVideo();
    }

    public static void CacheReward(AdsManager adsManager)
    {
        var net = adsManager.mAdNetwork;
        if (net != null && !net.isAdVideoAvailable()) net.cacheAdVideo();
    }
}
