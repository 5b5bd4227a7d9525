using System.Globalization;

namespace SkylineBeat.Services;

public enum AdFormat { Rewarded, Interstitial, AppOpen, Banner }

/// <summary>How the simulated network behaves: how long it takes, how often it fails, what it pays.</summary>
public sealed class AdNetworkConfig
{
    public double InitSeconds = 0.4;
    public double LoadSeconds = 1.5;
    /// <summary>Share of loads that come back without an advert (no fill), drawn from <see cref="Seed"/>.</summary>
    public double FailureRate;
    public int Seed = 1;
    /// <summary>Every load fails as it would without a network.</summary>
    public bool Offline;
    public float RewardedSeconds = 15f;
    public float InterstitialSkipSeconds = 5f;
    public float AppOpenSkipSeconds = 1.5f;
    public double BannerRefreshSeconds = 30;
    // what an impression pays, per thousand, in US dollars; each impression varies by a fifth either way
    public double RewardedEcpm = 12, InterstitialEcpm = 6, BannerEcpm = 0.4, AppOpenEcpm = 4;

    /// <summary>
    /// "offline", or comma-separated settings such as "fail=0.3,seed=7,load=2,video=10"; an unknown
    /// or malformed entry is logged and left at its default.
    /// </summary>
    public static AdNetworkConfig Parse(string? text)
    {
        var c = new AdNetworkConfig();
        if (string.IsNullOrWhiteSpace(text)) return c;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.Equals("offline", StringComparison.OrdinalIgnoreCase)) { c.Offline = true; continue; }
            var kv = raw.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2 || !double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < 0)
            {
                Debug.LogWarning("Ad network: ignoring setting '" + LogText.Safe(raw) + "'");
                continue;
            }
            switch (kv[0].ToLowerInvariant())
            {
                case "fail": c.FailureRate = Math.Min(1, v); break;
                case "seed": c.Seed = (int)v; break;
                case "load": c.LoadSeconds = v; break;
                case "init": c.InitSeconds = v; break;
                case "video": c.RewardedSeconds = (float)v; break;
                case "skip": c.InterstitialSkipSeconds = (float)v; break;
                default: Debug.LogWarning("Ad network: ignoring setting '" + LogText.Safe(raw) + "'"); break;
            }
        }
        return c;
    }
}

/// <summary>An advert on screen: what it shows and how far it has run.</summary>
public sealed class AdShow
{
    public AdFormat Format { get; init; }
    public string Unit { get; init; } = "";
    public AdCreative Creative { get; init; } = null!;
    public AdInfo Info { get; init; } = null!;
    /// <summary>The rewarded video's length, or the wait before an interstitial can be skipped.</summary>
    public float Duration { get; init; }
    public double Elapsed { get; internal set; }
    public bool RewardGiven { get; internal set; }
    public bool Closed { get; internal set; }
    public bool CanClose => Elapsed >= Duration;
    public float Remaining => (float)Math.Max(0, Duration - Elapsed);
    internal SimulatedAppOpenAd? AppOpen;
}

/// <summary>
/// Our stand-in for the mediation and mobile ads services: adverts load after a set time and may fail
/// by configuration; a shown advert takes over the window (the views in AdScreens) and the notices,
/// with their revenue, arrive on the main thread one frame later, as the services deliver them.
/// Tests drive it frame by frame: fail or fill the next loads, finish loads now, complete or close.
/// </summary>
public sealed class SimulatedAdNetwork : IAdMediation, IAppOpenAds
{
    private sealed class PendingLoad
    {
        public string Unit = "";
        public AdFormat Format;
        public double Due;
        public Action<IAppOpenAd?, AdError?>? AppOpenDone;
    }

    private sealed class Banner
    {
        public string Unit = "";
        public bool Loaded, Visible;
        public Color Background = Color.black;
        public float Width = 320;
        public double NextPaid;
        public AdCreative? Creative;
    }

    public AdNetworkConfig Config { get; }
    private readonly System.Random _random;
    private double _now;
    private double _initDue = -1;
    private readonly List<PendingLoad> _loads = new();
    private readonly Dictionary<(AdFormat, string), AdCreative> _ready = new();
    private readonly Dictionary<AdFormat, Queue<bool>> _scripted = new();
    private readonly List<Action> _posted = new();
    private Banner? _banner;
    private AdNetworkRunner? _runner;

    public SimulatedAdNetwork(AdNetworkConfig? config = null)
    {
        Config = config ?? new AdNetworkConfig();
        _random = new System.Random(Config.Seed);
    }

    /// <summary>The network's settings from the SKYLINE_ADS environment variable (see <see cref="AdNetworkConfig.Parse"/>).</summary>
    public static SimulatedAdNetwork FromEnvironment() => new(AdNetworkConfig.Parse(Environment.GetEnvironmentVariable("SKYLINE_ADS")));

    public bool IsInitialized { get; private set; }
    public bool Verbose { get; private set; }
    public AdShow? Showing { get; private set; }
    public bool BannerVisible => _banner is { Loaded: true, Visible: true };
    public AdCreative? BannerCreative => _banner?.Creative;
    public Color BannerBackground => _banner?.Background ?? Color.black;
    public float BannerWidth => _banner?.Width ?? 320;
    /// <summary>Seconds on the network's clock (the frames' real time since it was first used).</summary>
    public double Now => _now;
    /// <summary>Every load asked for, in order, with the network time it was asked at.</summary>
    public List<(AdFormat format, string unit, double at)> LoadRequests { get; } = new();
    public int PendingLoads => _loads.Count;
    public bool IsLoading(string unit) => _loads.Exists(l => l.Unit == unit);

    // --- scripting (tests, previews) --------------------------------------------------------------

    /// <summary>The next loads of <paramref name="format"/> come back with (true) or without (false) an advert, whatever the configuration.</summary>
    public void ScriptLoads(AdFormat format, params bool[] filled)
    {
        if (!_scripted.TryGetValue(format, out var q)) _scripted[format] = q = new Queue<bool>();
        foreach (var f in filled) q.Enqueue(f);
    }

    public void FailNextLoad(AdFormat format = AdFormat.Rewarded) => ScriptLoads(format, false);
    /// <summary>Loads in flight finish at the next frame.</summary>
    public void FinishLoadsNow() { foreach (var l in _loads) l.Due = _now; if (_initDue > _now) _initDue = _now; }
    /// <summary>The rewarded video on screen runs to its end now (the reward arrives next frame).</summary>
    public void Complete() { if (Showing is { } s) s.Elapsed = Math.Max(s.Elapsed, s.Duration); }
    /// <summary>The player closes the advert on screen, whether or not it ran to the end.</summary>
    public void Close()
    {
        var s = Showing;
        if (s is null) return;
        Showing = null;
        s.Closed = true;
        if (s.Format == AdFormat.Rewarded && !s.RewardGiven && s.Elapsed >= s.Duration) GiveReward(s);
        Debug.Log($"Ad network: {s.Format} closed after {s.Elapsed.ToString("0.0", CultureInfo.InvariantCulture)} s");
        _runner.OrNull()?.AdEnded();
        switch (s.Format)
        {
            case AdFormat.Rewarded: Post(() => OnRewardedHidden?.Invoke(s.Unit, s.Info)); break;
            case AdFormat.Interstitial: Post(() => OnInterstitialHidden?.Invoke(s.Unit, s.Info)); break;
            case AdFormat.AppOpen: s.AppOpen!.Post(a => a.Closed()); break;
        }
    }

    /// <summary>The player taps the advert.</summary>
    public void Click()
    {
        var s = Showing;
        if (s is null) return;
        Debug.Log("Ad network: advert clicked: " + s.Creative.Title);
        if (s.Format == AdFormat.Rewarded) Post(() => OnRewardedClicked?.Invoke(s.Unit, s.Info));
        else if (s.Format == AdFormat.Interstitial) Post(() => OnInterstitialClicked?.Invoke(s.Unit, s.Info));
    }

    /// <summary>One frame of the network: loads that are due finish, the advert on screen runs, notices are delivered.</summary>
    public void Tick(double seconds)
    {
        if (seconds > 0) _now += seconds;
        if (_initDue >= 0 && _now >= _initDue)
        {
            _initDue = -1;
            IsInitialized = true;
            Post(() => OnSdkInitialized?.Invoke());
        }
        for (int i = 0; i < _loads.Count; i++)
        {
            var l = _loads[i];
            if (_now < l.Due) continue;
            _loads.RemoveAt(i--);
            Finish(l);
        }
        if (Showing is { } s)
        {
            s.Elapsed += seconds;
            if (s.Format == AdFormat.Rewarded && !s.RewardGiven && s.Elapsed >= s.Duration) GiveReward(s);
        }
        if (_banner is { Loaded: true, Visible: true } && _now >= _banner.NextPaid) PayBanner(_banner);
        Deliver();
    }

    // its own method: a closure over a pattern variable of Tick would be made on every frame
    private void PayBanner(Banner b)
    {
        b.NextPaid = _now + Config.BannerRefreshSeconds;
        var info = Info(b.Unit, AdFormat.Banner);
        Post(() => OnBannerRevenuePaid?.Invoke(b.Unit, info));
    }

    // --- mediation ------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey) => _ = sdkKey; // a stand-in takes any key; it is never logged

    public void InitializeSdk()
    {
        EnsureRunner();
        if (IsInitialized || _initDue >= 0) return;
        _initDue = _now + Config.InitSeconds;
    }

    public bool IsRewardedAdReady(string unit) => _ready.ContainsKey((AdFormat.Rewarded, unit));
    public void LoadRewardedAd(string unit) => Load(unit, AdFormat.Rewarded, null);
    public void ShowRewardedAd(string unit) => Show(unit, AdFormat.Rewarded);

    public bool IsInterstitialReady(string unit) => _ready.ContainsKey((AdFormat.Interstitial, unit));
    public void LoadInterstitial(string unit) => Load(unit, AdFormat.Interstitial, null);
    public void ShowInterstitial(string unit) => Show(unit, AdFormat.Interstitial);

    public void CreateBanner(string unit, BannerPosition position)
    {
        EnsureRunner();
        _ = position; // the strip sits at the bottom centre, where the game asks for it
        bool visible = _banner is { Visible: true };
        _banner = new Banner { Unit = unit, Visible = visible, Background = _banner?.Background ?? Color.black, Width = _banner?.Width ?? 320 };
        Load(unit, AdFormat.Banner, null);
    }

    public void SetBannerBackgroundColor(string unit, Color color) { if (_banner is { } b && b.Unit == unit) b.Background = color; }
    public void SetBannerWidth(string unit, float width) { if (_banner is { } b && b.Unit == unit) b.Width = width; }

    public void ShowBanner(string unit)
    {
        if (_banner is not { } b || b.Unit != unit) return;
        if (!b.Visible) b.NextPaid = _now; // a banner pays on each impression, the first as it appears
        b.Visible = true;
    }

    public void HideBanner(string unit) { if (_banner is { } b && b.Unit == unit) b.Visible = false; }

    public void SetVerboseLogging(bool enabled) => Verbose = enabled;

    public void ShowMediationDebugger()
    {
        Debug.Log($"Ad network debugger: initialised {IsInitialized}, ready {_ready.Count}, loading {_loads.Count}, banner {(BannerVisible ? "shown" : "hidden")}, offline {Config.Offline}, failure rate {Config.FailureRate.ToString(CultureInfo.InvariantCulture)}");
    }

    public event Action? OnSdkInitialized;
    public event Action<string, AdInfo>? OnInterstitialLoaded;
    public event Action<string, AdError>? OnInterstitialLoadFailed;
    public event Action<string, AdInfo>? OnInterstitialDisplayed;
    public event Action<string, AdError, AdInfo>? OnInterstitialDisplayFailed;
    public event Action<string, AdInfo>? OnInterstitialClicked;
    public event Action<string, AdInfo>? OnInterstitialHidden;
    public event Action<string, AdInfo>? OnRewardedLoaded;
    public event Action<string, AdError>? OnRewardedLoadFailed;
    public event Action<string, AdInfo>? OnRewardedDisplayed;
    public event Action<string, AdError, AdInfo>? OnRewardedDisplayFailed;
    public event Action<string, AdInfo>? OnRewardedClicked;
    public event Action<string, AdInfo>? OnRewardedHidden;
    public event Action<string, AdInfo>? OnRewardedReceivedReward;
    public event Action<string, AdInfo>? OnBannerLoaded;
    public event Action<string, AdError>? OnBannerLoadFailed;
    public event Action<string, AdInfo>? OnBannerRevenuePaid;

    // --- app-open -------------------------------------------------------------------------------

    public void LoadAppOpenAd(string unit, Action<IAppOpenAd?, AdError?> done) => Load(unit, AdFormat.AppOpen, done);

    public event Action<AppState>? AppStateChanged;

    public void RunOnMainThread(Action action) => Post(action);

    /// <summary>The window went to the background (false) or came back (true).</summary>
    public void SetAppState(bool foreground)
    {
        var state = foreground ? AppState.Foreground : AppState.Background;
        try { AppStateChanged?.Invoke(state); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void ShowAppOpen(SimulatedAppOpenAd ad)
    {
        if (Showing is not null)
        {
            ad.Post(a => a.Failed(new AdError { Code = AdError.AlreadyShowing, Message = "Another ad is already showing" }));
            return;
        }
        Showing = new AdShow { Format = AdFormat.AppOpen, Unit = ad.Unit, Creative = ad.Creative, Info = ad.Info, Duration = Config.AppOpenSkipSeconds, AppOpen = ad };
        Debug.Log("Ad network: showing app-open advert for " + ad.Creative.Title);
        _runner.OrNull()?.AdStarted(Showing);
        ad.Post(a => a.Opened());
        ad.Post(a => a.Impression());
        long micros = (long)Math.Round(ad.Info.Revenue * 1_000_000);
        ad.Post(a => a.PaidValue("USD", micros));
    }

    internal void Post(Action action) { lock (_posted) _posted.Add(action); }

    // --- inner workings -------------------------------------------------------------------------

    private void Load(string unit, AdFormat format, Action<IAppOpenAd?, AdError?>? appOpenDone)
    {
        EnsureRunner();
        LoadRequests.Add((format, unit, _now));
        // a load asked for while one is in flight for the unit joins it, as the services do
        if (appOpenDone is null && _loads.Exists(l => l.Unit == unit && l.Format == format)) return;
        _loads.Add(new PendingLoad { Unit = unit, Format = format, Due = _now + Config.LoadSeconds, AppOpenDone = appOpenDone });
    }

    private void Finish(PendingLoad l)
    {
        bool scripted = _scripted.TryGetValue(l.Format, out var q) && q.Count > 0;
        bool filled = scripted ? q!.Dequeue() : !Config.Offline && _random.NextDouble() >= Config.FailureRate;
        var error = filled ? null : Config.Offline && !scripted
            ? new AdError { Code = AdError.NoNetwork, Message = "No network connection" }
            : new AdError { Code = AdError.NoFill, Message = "No fill" };
        if (Verbose) Debug.Log($"Ad network: {l.Format} load {(filled ? "filled" : "failed: " + error)}");
        var unit = l.Unit;
        switch (l.Format)
        {
            case AdFormat.Rewarded:
            case AdFormat.Interstitial:
                if (filled)
                {
                    _ready[(l.Format, unit)] = AdCreatives.Pick(_random);
                    var info = Info(unit, l.Format);
                    Post(() => (l.Format == AdFormat.Rewarded ? OnRewardedLoaded : OnInterstitialLoaded)?.Invoke(unit, info));
                }
                else Post(() => (l.Format == AdFormat.Rewarded ? OnRewardedLoadFailed : OnInterstitialLoadFailed)?.Invoke(unit, error!));
                break;
            case AdFormat.Banner:
                if (_banner is not { } b || b.Unit != unit) break;
                if (filled)
                {
                    b.Loaded = true;
                    b.Creative = AdCreatives.Pick(_random);
                    b.NextPaid = _now;
                    var info = Info(unit, l.Format);
                    Post(() => OnBannerLoaded?.Invoke(unit, info));
                }
                else Post(() => OnBannerLoadFailed?.Invoke(unit, error!));
                break;
            case AdFormat.AppOpen:
                var done = l.AppOpenDone!;
                if (filled)
                {
                    var ad = new SimulatedAppOpenAd(this, unit, AdCreatives.Pick(_random), Info(unit, AdFormat.AppOpen));
                    Post(() => done(ad, null));
                }
                else Post(() => done(null, error));
                break;
        }
    }

    private void Show(string unit, AdFormat format)
    {
        var info = Info(unit, format);
        if (Showing is not null || !_ready.Remove((format, unit), out var creative))
        {
            var err = Showing is not null
                ? new AdError { Code = AdError.AlreadyShowing, Message = "Another ad is already showing" }
                : new AdError { Code = -24, Message = "Ad not ready" };
            Post(() => (format == AdFormat.Rewarded ? OnRewardedDisplayFailed : OnInterstitialDisplayFailed)?.Invoke(unit, err, info));
            return;
        }
        Showing = new AdShow
        {
            Format = format, Unit = unit, Creative = creative, Info = info,
            Duration = format == AdFormat.Rewarded ? Config.RewardedSeconds : Config.InterstitialSkipSeconds,
        };
        Debug.Log($"Ad network: showing {format} advert for {creative.Title}");
        _runner.OrNull()?.AdStarted(Showing);
        Post(() => (format == AdFormat.Rewarded ? OnRewardedDisplayed : OnInterstitialDisplayed)?.Invoke(unit, info));
    }

    private void GiveReward(AdShow s)
    {
        s.RewardGiven = true;
        Post(() => OnRewardedReceivedReward?.Invoke(s.Unit, s.Info));
    }

    private AdInfo Info(string unit, AdFormat format)
    {
        double ecpm = format switch
        {
            AdFormat.Rewarded => Config.RewardedEcpm,
            AdFormat.Interstitial => Config.InterstitialEcpm,
            AdFormat.Banner => Config.BannerEcpm,
            _ => Config.AppOpenEcpm,
        };
        double revenue = ecpm / 1000.0 * (0.8 + 0.4 * _random.NextDouble());
        return new AdInfo
        {
            AdUnitIdentifier = unit, AdFormat = format.ToString().ToUpperInvariant(), NetworkName = "Skyline House Ads",
            Revenue = Math.Round(revenue, 7),
        };
    }

    private void Deliver()
    {
        Action[] due;
        lock (_posted)
        {
            if (_posted.Count == 0) return;
            due = _posted.ToArray();
            _posted.Clear();
        }
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void EnsureRunner()
    {
        if (_runner != null || !EngineLoop.IsRunning) return;
        var go = new GameObject("Ad Network", typeof(RectTransform));
        Object.DontDestroyOnLoad(go);
        _runner = go.AddComponent<AdNetworkRunner>();
        _runner.Network = this;
    }
}

/// <summary>One app-open advert of the simulated service.</summary>
public sealed class SimulatedAppOpenAd : IAppOpenAd
{
    private readonly SimulatedAdNetwork _network;
    internal string Unit { get; }
    internal AdCreative Creative { get; }
    internal AdInfo Info { get; }
    private bool _shown;

    internal SimulatedAppOpenAd(SimulatedAdNetwork network, string unit, AdCreative creative, AdInfo info)
    {
        _network = network; Unit = unit; Creative = creative; Info = info;
    }

    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdImpressionRecorded;
    public event Action<string, long>? OnAdPaid;

    public void Show()
    {
        if (_shown)
        {
            Post(a => a.Failed(new AdError { Code = 1, Message = "The ad has already been shown" }));
            return;
        }
        _shown = true;
        _network.ShowAppOpen(this);
    }

    internal void Post(Action<SimulatedAppOpenAd> notice) => _network.Post(() => notice(this));
    internal void Closed() => OnAdFullScreenContentClosed?.Invoke();
    internal void Failed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
    internal void Opened() => OnAdFullScreenContentOpened?.Invoke();
    internal void Impression() => OnAdImpressionRecorded?.Invoke();
    internal void PaidValue(string currency, long micros) => OnAdPaid?.Invoke(currency, micros);
}
