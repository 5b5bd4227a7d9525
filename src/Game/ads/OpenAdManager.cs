/*
 * Loads app-open adverts one at a time and decides when one may appear. Awake takes the service,
 * sends the first request and subscribes to app state changes; the answer reaches OnLoaded, which
 * keeps the advert or arranges another try. The launch load and a return to the foreground both
 * call ShowAdIfAvailable, which hands ShowNow to the main thread, where the advert's age, the
 * permission to show and an advert already on screen are checked. Closing or failing drops the
 * advert and requests the next. The steps share plain fields without locks, so the advert's
 * notices change them through OnMain.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The app-open advert: shown once as the app launches and on a return from the background, never
/// while the advert manager holds app-open adverts back. It keeps one advert loaded, rotating through
/// three units, and reloads a stale one. Nothing calls it; it follows the app's life cycle.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "field names shared with the bootstrap")]
public sealed class OpenAdManager : MonoBehaviour
{
    public const string FirstKey = "open_ad_manager_first";
    /// <summary>An advert kept longer than this is replaced before it is shown.</summary>
    public static readonly TimeSpan MaxAdAge = TimeSpan.FromHours(4);
    public const double ReloadPause = 10;
    public const float LaunchWindow = 5f;

    private static OpenAdManager? instance => Published<OpenAdManager>.Instance;
    public static OpenAdManager? Instance => instance;

    public string m_LogTag = "openad";
    public string[] UNIT_ADARRY = new string[3];
    public int adLoadIndex;
    [NonSerialized] public IAppOpenAd? ad;
    public DateTime loadTime;
    /// <summary>
    /// Set by the opened notice, not by the call to Show, and cleared on closing; ShowNow refuses
    /// while it is true.
    /// </summary>
    public bool isShowingAd;
    public bool isLaunchGame = true;
    public bool canShow = true;
    /// <summary>
    /// Counts failed loads in a row, not adverts loaded; a success or the start of a pause sets it
    /// back to 0.
    /// </summary>
    public int loadedCount;
    public bool waitCheckNewAd;
    public DateTime checkNewAdTime = DateTime.MaxValue;
    public DateTime lastDateTime;
    /// <summary>
    /// Turns true at the first move to the background, so a foreground notice that comes with the
    /// launch itself shows nothing.
    /// </summary>
    public bool resumeCanShow;
    /// <summary>
    /// Seconds the app must have been away before a return may show an advert; it drops to 0 after
    /// that attempt, so a value set from elsewhere holds for one attempt.
    /// </summary>
    public int intervalTime;

    /// <summary>The mobile ads service; taken from the game's services when the bootstrap does not set it.</summary>
    [NonSerialized] public IAppOpenAds? Service;

    /// <summary>
    /// The service a manager made by the platform bootstrap takes: the bootstrap creates it by name,
    /// with nothing to hand over, so the scene assembly leaves the service here beforehand.
    /// </summary>
    public static IAppOpenAds? ServiceForNew { get; set; }

    static OpenAdManager() { StaticState.RegisterResetHook(() => ServiceForNew = null); }

    // the intervals are measured on the monotonic clock; the date-times above keep their meaning for the record
    [NonSerialized] private double _loadStamp, _checkNewAdStamp, _backgroundStamp;
    [NonSerialized] private IAppOpenAd? _subscribed;

    public bool IsShowingAd => isShowingAd;
    public bool IsLaunchGame => isLaunchGame;
    public int LoadedCount => loadedCount;
    /// <summary>
    /// Reading this can change state: with an advert loaded, CanShowOpenAd may spend the device's
    /// first chance.
    /// </summary>
    public bool IsAdAvailable => ad is not null && CanShowOpenAd();

    public bool IsFirstInGame
    {
        // A device with nothing stored reads 0 and counts as first; 1 is stored once that chance
        // is spent.
        get => PlayerPrefs.GetInt(FirstKey, 0) == 0;
        set => PlayerPrefs.SetInt(FirstKey, value ? 0 : 1);
    }

    private static double Monotonic => Time.realtimeSinceStartupAsDouble;

    protected override void Awake()
    {
        Published<OpenAdManager>.Publish(this);
        DontDestroyOnLoad(gameObject);
        lastDateTime = WallClock.Now;
        _backgroundStamp = Monotonic;
        // A service set beforehand wins, then the one left for new managers, then the scene's.
        // This has to come before LoadAd, which gives up without a service.
        Service ??= ServiceForNew ?? Scenes.GameScenes.Services?.AppOpenAds;
        var data = VexaSdkController.Instance.VexaSdkData;
        UNIT_ADARRY = new[] { data.openAdId1 ?? "", data.openAdId2 ?? "", data.openAdId3 ?? "" };
        LoadAd();
        VexaGameLibs.DataManager.LastOpenAdTime = WallClock.Now;
        if (Service is not null) Service.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroy()
    {
        if (Service is not null) Service.AppStateChanged -= OnAppStateChanged;
        Published<OpenAdManager>.Withdraw(this);
    }

    protected override void Start() => StartCoroutine(CloseLaunchWindow());

    private IEnumerator CloseLaunchWindow()
    {
        // An advert that loads after these seconds is kept but not shown at launch;
        // OnApplicationPause allows showing again.
        yield return Waits.Realtime(LaunchWindow);
        canShow = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        _ = paused;
        canShow = true;
    }

    protected override void Update()
    {
        // Only a run of failed loads sets the flag, so this is the delayed retry and not a regular
        // refresh.
        if (waitCheckNewAd && Monotonic - _checkNewAdStamp >= ReloadPause)
        {
            waitCheckNewAd = false;
            LoadAd();
        }
    }

    public void LoadAd()
    {
        if (Service is not { } s)
        {
            Debug.LogWarning(m_LogTag + "no mobile ads service; app-open adverts stay away");
            return;
        }
        // The index is a public field, so it is held to 0..2, and an array too short for it does
        // not throw.
        int index = Math.Clamp(adLoadIndex, 0, 2);
        s.LoadAppOpenAd(UNIT_ADARRY.Length > index ? UNIT_ADARRY[index] : "", OnLoaded);
    }

    private void OnLoaded(IAppOpenAd? loaded, AdError? error)
    {
        // An answer can arrive after this object is destroyed, when the engine's equality makes it
        // equal to null.
        if (this == null) return;
        // The unit moves on after success and failure alike: 0, 1, 2, then 0 again. It must change
        // before the retry below, which would otherwise ask for the same unit.
        adLoadIndex = adLoadIndex >= 2 ? 0 : adLoadIndex + 1;
        if (loaded is null)
        {
            Debug.Log(m_LogTag + "app open ad failed to load: " + (error?.Message ?? "unknown"));
            // Failures with the count at 0, 1 and 2 retry at once; the fourth in a row finds 3 and
            // starts the ten-second pause instead.
            if (loadedCount <= 2)
            {
                loadedCount++;
                LoadAd();
            }
            else
            {
                checkNewAdTime = WallClock.Now;
                _checkNewAdStamp = Monotonic;
                waitCheckNewAd = true;
                loadedCount = 0;
            }
            return;
        }
        ad = loaded;
        loadTime = WallClock.UtcNow;
        _loadStamp = Monotonic;
        loadedCount = 0;
        waitCheckNewAd = false;
        checkNewAdTime = DateTime.MaxValue;
        // Only the first advert to load tries to show itself; later ones wait for a return to the
        // foreground.
        if (isLaunchGame)
        {
            ShowAdIfAvailable();
            isLaunchGame = false;
        }
    }

    public bool CanShowOpenAd()
    {
        // These two refusals come before the first-chance test, so a blocked attempt does not use
        // that chance up.
        if (!canShow) return false;
        if (VexaGameLibs.DataManager.OpenAdHeldBack) return false;
        if (IsFirstInGame)
        {
            IsFirstInGame = false; // a device never gets an app-open advert at its very first chance
            return false;
        }
        return true;
    }

    public void ShowAdIfAvailable()
    {
        if (Service is { } s) s.RunOnMainThread(ShowNow);
    }

    private void ShowNow()
    {
        if (this == null || ad is not { } current) return;
        // Age is tested before CanShowOpenAd, so a stale advert does not spend the first chance.
        // Its replacement is not shown on arrival, because the launch flag is down by then.
        if (TimeSpan.FromSeconds(Monotonic - _loadStamp) >= MaxAdAge)
        {
            LoadAd();
            return;
        }
        if (!CanShowOpenAd() || isShowingAd) return;
        AdReports.Fire("open_ads_request_success", null, FireEventType.ShuShu);
        if (_subscribed is { } old && !ReferenceEquals(old, current)) Unsubscribe(old);
        // The same advert can pass here again before its opened notice arrives. Removing handlers
        // that are not attached does nothing, so each ends up attached once.
        Unsubscribe(current);
        current.OnAdFullScreenContentClosed += HandleClosed;
        current.OnAdFullScreenContentFailed += HandleFailed;
        current.OnAdFullScreenContentOpened += HandleOpened;
        current.OnAdImpressionRecorded += HandleImpression;
        current.OnAdPaid += HandlePaid;
        _subscribed = current;
        current.Show();
    }

    private void Unsubscribe(IAppOpenAd a)
    {
        a.OnAdFullScreenContentClosed -= HandleClosed;
        a.OnAdFullScreenContentFailed -= HandleFailed;
        a.OnAdFullScreenContentOpened -= HandleOpened;
        a.OnAdImpressionRecorded -= HandleImpression;
        a.OnAdPaid -= HandlePaid;
    }

    private void OnAppStateChanged(AppState state)
    {
        if (this == null) return;
        Debug.Log(m_LogTag + "App State is " + state);
        if (state == AppState.Foreground)
        {
            if (Monotonic - _backgroundStamp > intervalTime && resumeCanShow)
            {
                ShowAdIfAvailable();
                intervalTime = 0;
            }
        }
        else
        {
            lastDateTime = WallClock.Now;
            _backgroundStamp = Monotonic;
            resumeCanShow = true;
        }
    }

    // the advert's notices come back on the main thread at the next frame
    private void OnMain(Action a) { if (Service is { } s) s.RunOnMainThread(() => { if (this != null) a(); }); }

    /// <summary>
    /// The show event is reported at closing, not at opening. The advert is dropped before the
    /// reload, as a shown one is not used again.
    /// </summary>
    private void HandleClosed() => OnMain(() =>
    {
        Debug.Log(m_LogTag + "Closed app open ad");
        AdReports.Fire("open_ads_show_success", new Dictionary<string, object> { ["page"] = "OpenAd" }, FireEventType.ShuShu);
        ad = null;
        isShowingAd = false;
        LoadAd();
    });

    private void HandleFailed(AdError error) => OnMain(() =>
    {
        Debug.Log(m_LogTag + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.Message));
        ad = null;
        LoadAd();
    });

    private void HandleOpened() => OnMain(() =>
    {
        Debug.Log(m_LogTag + "Displayed app open ad");
        isShowingAd = true;
    });

    private void HandleImpression() => OnMain(() => Debug.Log(m_LogTag + "Recorded ad impression"));

    private void HandlePaid(string currency, long value) => OnMain(() =>
        Debug.Log(m_LogTag + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", currency, value)));
}
