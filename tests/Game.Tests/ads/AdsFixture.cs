/*
 * Wires an AdsManager to a SimulatedAdNetwork and records what comes out: reports, revenue, mask
 * closings and granted rewards. A test calls StartAds first, because the properties are null until
 * then, next loads a format with LoadRewarded or LoadInterstitials, and then asks for a show. Time
 * moves only when the host is stepped, so loads and videos finish at points the test chooses.
 */
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Ads;

/// <summary>The advert manager, its adapter and relay on a simulated network that tests script.</summary>
public abstract class AdsTest : EngineTest
{
    protected SimulatedAdNetwork Net { get; private set; } = null!;
    protected AdsManager Ads { get; private set; } = null!;
    protected AdMax Max { get; private set; } = null!;
    protected List<(string name, Dictionary<string, object>? data, FireEventType[] to)> Sent { get; } = new();
    /// <summary>
    /// Counted by the callbacks set in StartAds and AskForReward; a test may set them back to zero
    /// between two adverts.
    /// </summary>
    protected int MaskClosed, Rewarded;
    protected List<double> Revenue { get; } = new();

    protected const string RewardUnit = "unit-rewarded-secret";
    protected const string Inter1 = "unit-inter-1-secret";
    protected const string Inter2 = "unit-inter-2-secret";
    protected const string BannerUnit = "unit-banner-secret";

    /// <summary>
    /// Starts the adverts. <paramref name="preload"/> keeps the preloader that starts a second in;
    /// without it nothing is loaded until the test asks.
    /// </summary>
    protected void StartAds(AdNetworkConfig? config = null, bool preload = false, bool doubleUnits = false)
    {
        // A test that passes its own config replaces these waits completely, so fields it leaves
        // out take the config's own defaults and not the numbers here.
        Net = new SimulatedAdNetwork(config ?? new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.5, RewardedSeconds = 2, InterstitialSkipSeconds = 1 });
        var data = VexaSdkController.Instance.VexaSdkData;
        data.appKey = "sdk-key-secret";
        data.rewardAdId = RewardUnit;
        data.interAdId = Inter1;
        data.interAdId_2 = Inter2;
        data.bannerId = BannerUnit;
        data.useOpenAd = true;
        data.useInterAdDoubleId = doubleUnits;
        // The unit ids are written before Install, so the manager and its adapter start with them
        // in place. One simulated network serves both the ordinary and the app-open adverts.
        Ads = AdsSetup.Install(new GameServices { Ads = Net, AppOpenAds = Net });
        Max = (AdMax)Ads.mAdNetwork!;
        // Immediate removal matters: the preloader acts a second in and would add load requests
        // that tests count.
        if (!preload) Object.DestroyImmediate(Ads.GetComponent<AdsInit>()!);
        Max.RevenueReported += Revenue.Add;
        AdReports.Sent += (n, d, t) => Sent.Add((n, d, t));
        EventManager.OnMaskCloseFunc = () => MaskClosed++;
        Host.StepUntil(() => Max.isInitialized, 120);
        Assert.True(Max.isInitialized);
    }

    protected void LoadRewarded()
    {
        Max.cacheAdVideo();
        // Waits up to 600 frames, so the configured load time must fit in that.
        Assert.True(Host.StepUntil(() => Ads.IsAdVideoAvailable(), 600));
    }

    protected void LoadInterstitials()
    {
        Max.cacheInterstitialVideo();
        // Waits for no pending loads rather than for one ready advert, so that both units are
        // settled when two are in use.
        Assert.True(Host.StepUntil(() => Net.PendingLoads == 0, 600));
        Host.Step(2);
    }

    /// <summary>A screen's rewarded request: reward action on the relay, then the manager.</summary>
    protected void AskForReward(string type = "UnlockSong", string page = "changemusic", Action<string>? fail = null)
    {
        EventManager.OnRewardAdDidCloseFunc = () => Rewarded++;
        Ads.TryShowRewardAds(type, page, "", fail, null, true);
    }

    protected IEnumerable<string> Names => Sent.Select(s => s.name);

    protected (string name, Dictionary<string, object>? data, FireEventType[] to) Last(string name) => Sent.Last(s => s.name == name);

    /// <summary>
    /// Seconds by which the last app-open time lies ahead of the wall clock: about 3600 during a
    /// rewarded video, near zero once released.
    /// </summary>
    protected double OpenAdHoldBack => (VexaGameLibs.DataManager.LastOpenAdTime - WallClock.Now).TotalSeconds;

    public override void Dispose()
    {
        // The VIP flag is static and would leak into the next test.
        SkylineBeat.DataManager.IsVIP = false;
        base.Dispose();
    }
}
