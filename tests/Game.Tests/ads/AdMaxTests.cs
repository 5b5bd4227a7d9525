/*
 * Tests the ad adapter and the simulated network behind it. The adapter tests start the ads with a
 * chosen network configuration, step the host through time and then read the network's request
 * list, the adapter's state and the log. The network tests leave the host out: they create a
 * SimulatedAdNetwork, subscribe to its events and move its clock with Tick. Load results are
 * either scripted or drawn from a seed, so runs repeat exactly.
 */
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Ads;

public sealed class AdMaxTests : AdsTest
{
    [Fact]
    public void The_retry_delay_doubles_to_a_minute_then_starts_over()
    {
        // NextDelay keeps its position in this counter, so the nine calls walk through one
        // sequence: six doublings, a 0, then 2 again.
        int attempt = 0;
        var delays = Enumerable.Range(0, 9).Select(_ => AdRetry.NextDelay(ref attempt)).ToArray();
        Assert.Equal(new[] { 2, 4, 8, 16, 32, 64, 0, 2, 4 }, delays);
    }

    [Fact]
    public void Failed_rewarded_loads_on_an_offline_network_are_retried_after_2_4_8_16_32_64_s_then_at_once_then_2()
    {
        // Starting and loading take no time, so the gaps between requests consist of the retry
        // delay alone.
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0, Offline = true });
        Max.cacheAdVideo();
        // Nine requests are needed for eight gaps, which add up to 128 s; the step limit has to
        // reach beyond that.
        Assert.True(Host.StepUntil(() => Net.LoadRequests.Count(r => r.format == AdFormat.Rewarded) >= 9, 60 * 140));
        var at = Net.LoadRequests.Where(r => r.format == AdFormat.Rewarded).Select(r => r.at).ToArray();
        // Pairs each request time with the next one and subtracts.
        var gaps = at.Zip(at.Skip(1), (a, b) => b - a).Take(8).ToArray();
        int[] expected = { 2, 4, 8, 16, 32, 64, 0, 2 };
        // A retry may come slightly late, because it waits for a step, but it may not come early.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.1);
        Assert.Contains(LogLines(), l => l.Contains("[AdManager] AppLovin SDK is cacheAdVideo", StringComparison.Ordinal));
    }

    [Fact]
    public void A_successful_interstitial_load_between_failures_resets_the_delay()
    {
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0 });
        // Outcomes are used in order, one per load: two failures, a fill, then the failure that
        // the second half of the test needs.
        Net.ScriptLoads(AdFormat.Interstitial, false, false, true, false);
        Max.cacheInterstitialVideo();
        // The two delays add up to 6 s, so 6.3 s reaches the third load.
        Host.StepSeconds(6.3f); // fails, 2 s, fails, 4 s, fills
        Assert.True(Net.IsInterstitialReady(Inter1));
        Assert.Equal(0, Max.retryInterAttempt);
        Max.cacheInterstitialVideo(); // fails again: the delay is 2 s, not 8
        Host.Step(2);
        Assert.Equal(1, Max.retryInterAttempt);
        int before = Net.LoadRequests.Count(r => r.format == AdFormat.Interstitial);
        // Just over 2 s brings exactly one more request; a delay that had gone on growing would
        // bring none.
        Host.StepSeconds(2.1f);
        Assert.Equal(before + 1, Net.LoadRequests.Count(r => r.format == AdFormat.Interstitial));
    }

    [Fact]
    public void The_banner_is_a_black_strip_320_wide_that_pays_on_impressions_and_comes_back_after_a_failed_load()
    {
        // The banner needs a load time above zero here, so that the wait for it and the later
        // failure can be observed as separate states.
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 0.2 });
        Assert.True(Host.StepUntil(() => Max.bannerStatus == AdNetwork.BANNER_STATUS.LOADED, 120));
        Ads.ShowBanner();
        Host.Step(2);
        Assert.True(Net.BannerVisible);
        Assert.Equal(AdNetwork.BANNER_STATUS.SHOWED, Ads.GetBannerStatus());
        Assert.Equal(Color.black, Net.BannerBackground);
        Assert.Equal(320f, Net.BannerWidth);
        // One impression is paid once, although two steps have passed since the banner was shown.
        Assert.Single(Revenue);
        Assert.True(Revenue[0] is > 0 and < 0.001, "a banner impression pays a fraction of a cent");
        Ads.HideBanner();
        Host.Step(2);
        Assert.False(Net.BannerVisible);
        Assert.Equal(AdNetwork.BANNER_STATUS.HIDE, Ads.GetBannerStatus());

        // Must come before CreateBanner, which starts the load that is meant to fail.
        Net.FailNextLoad(AdFormat.Banner);
        Ads.CreateBanner(BannerUnit, BannerPosition.BottomCenter);
        // Longer than the 0.2 s load, so the failure has arrived, but short enough to see the
        // state before the banner is made again.
        Host.StepSeconds(0.3f);
        Assert.Equal(AdNetwork.BANNER_STATUS.FAILED, Max.bannerStatus);
        Assert.True(Host.StepUntil(() => Max.bannerStatus == AdNetwork.BANNER_STATUS.LOADED, 120), "the failed banner is made again");
    }

    [Fact]
    public void The_adapter_starts_once_and_never_writes_a_key_or_unit_to_the_log()
    {
        StartAds();
        LoadRewarded();
        LoadInterstitials();
        AskForReward();
        Host.Step(3);
        // Plays the rewarded ad to its end and closes it, so the log and the sent events searched
        // below cover a whole ad and not only its loading.
        Net.Complete(); Host.Step(2); Net.Close(); Host.Step(3);
        // A second start must be refused with an error in the log.
        Max.init();
        Assert.Contains("[AdManager] AppLovin Is Has Initialized", LogLines(LogType.Error));
        Assert.Contains("[AdManager] AppLovin SDK is initialized, start loading ads", LogLines());
        foreach (var secret in new[] { "sdk-key-secret", RewardUnit, Inter1, Inter2, BannerUnit })
        {
            Assert.DoesNotContain(LogLines(), l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(Sent, s => s.data is { } d && d.Values.Any(v => v is string t && t.Contains(secret, StringComparison.Ordinal)));
        }
        Assert.False(string.IsNullOrEmpty(PlayerPrefs.GetString("Taichi_Json_Data")), "the built-in milestone table is stored for the tracker");
    }
}

public sealed class AdNetworkConfigTests
{
    /// <summary>
    /// Bad values are handled in two ways: a failure rate of 7 is cut to 1, while a negative load
    /// time falls back to the default of 1.5. Unknown names are ignored.
    /// </summary>
    [Theory]
    [InlineData("", false, 0.0, 1.5)]
    [InlineData("offline", true, 0.0, 1.5)]
    [InlineData("fail=0.25, seed=9, load=3", false, 0.25, 3.0)]
    [InlineData("fail=7,load=-1,colour=red", false, 1.0, 1.5)]
    public void The_network_reads_its_settings_and_keeps_defaults_for_bad_ones(string text, bool offline, double failure, double load)
    {
        var c = AdNetworkConfig.Parse(text);
        Assert.Equal((offline, failure, load), (c.Offline, c.FailureRate, c.LoadSeconds));
    }

    [Fact]
    public void A_failure_rate_fails_about_that_share_of_loads_and_the_same_seed_fails_the_same_ones()
    {
        static bool[] Run(int seed)
        {
            var net = new SimulatedAdNetwork(new AdNetworkConfig { LoadSeconds = 0, FailureRate = 0.3, Seed = seed });
            var results = new List<bool>();
            net.OnRewardedLoaded += (_, _) => results.Add(true);
            net.OnRewardedLoadFailed += (_, _) => results.Add(false);
            // With no load time one tick settles each load before the next begins, so entry i is
            // the outcome of load i.
            for (int i = 0; i < 400; i++) { net.LoadRewardedAd("u" + i); net.Tick(0.1); }
            return results.ToArray();
        }
        var a = Run(3);
        Assert.Equal(400, a.Length);
        // 30 percent of 400 is 120; the range allows 40 either way, since the draws are random but
        // fixed by the seed.
        Assert.InRange(a.Count(f => !f), 80, 160);
        Assert.Equal(a, Run(3));
        Assert.NotEqual(a, Run(4));
    }

    [Fact]
    public void A_script_finishes_loads_now_and_fails_only_the_format_it_names()
    {
        // A minute of load time makes sure that the single second ticked below finishes nothing by
        // itself.
        var net = new SimulatedAdNetwork(new AdNetworkConfig { LoadSeconds = 60 });
        var failed = new List<string>();
        net.OnInterstitialLoadFailed += (u, _) => failed.Add(u);
        // The rewarded load is requested first and still fills, so the failure is matched by
        // format and not by order of request.
        net.FailNextLoad(AdFormat.Interstitial);
        net.LoadRewardedAd("r");
        net.LoadInterstitial("i");
        net.Tick(1);
        Assert.False(net.IsRewardedAdReady("r"));
        net.FinishLoadsNow();
        // Delivers the finished loads without letting any time pass.
        net.Tick(0);
        Assert.True(net.IsRewardedAdReady("r"));
        Assert.Equal(new[] { "i" }, failed);
    }
}
