/*
 * Checks the advert manager's rules for rewarded videos and interstitials: when a show is allowed,
 * which callbacks run, what is reported and when the mask over the game closes. The tests start
 * the manager through AdsTest, script the simulated network's loads, completions and closes, and
 * then read the counters that the fixture fills. Caps are reached by writing the static counters
 * in GameData directly instead of playing dozens of adverts. Several tests pick load times just
 * inside or outside the manager's three-second wait, so changing that wait means changing their
 * numbers too.
 */
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;
using GameData = SkylineBeat.DataManager;

namespace Game.Tests.Ads;

/// <summary>
/// Covers the rewarded path: request, optional wait for a load, play, close, then reward and mask.
/// </summary>
public sealed class RewardedTests : AdsTest
{
    [Fact]
    public void A_VIP_gets_the_reward_at_once_and_no_interstitial_no_banner_and_no_report()
    {
        StartAds();
        LoadRewarded();
        LoadInterstitials();
        GameData.IsVIP = true;
        // Starting and loading may already have sent reports; clearing here makes the final check
        // cover just what the VIP's requests cause.
        Sent.Clear();

        AskForReward();
        int failed = 0;
        // For a VIP the interstitial takes the failure callback, so the caller still gets an
        // answer and the game can go on.
        Ads.ShowInterstitialVideo("GameWin", "SettlementWnd", "", () => Assert.Fail("shown"), () => failed++, false);
        Ads.ShowBanner();
        Host.Step(30);

        Assert.Equal(1, Rewarded);
        Assert.Equal(1, MaskClosed);
        Assert.Equal(1, failed);
        Assert.Null(Net.Showing);
        Assert.False(Net.BannerVisible);
        Assert.Empty(Sent);
    }

    [Theory]
    [InlineData(30, false)] // the 31st completed video is still allowed
    [InlineData(31, true)]
    public void Rewarded_videos_are_capped_per_run_of_the_app(int completed, bool refused)
    {
        StartAds();
        LoadRewarded();
        // Stands in for that many completed videos. The limit is "more than 30", so 30 passes and
        // 31 is refused.
        GameData.DayAdvCount = completed;
        int cap = 0, fail = 0;
        EventManager.OnDayAdvCountUpperlimitFunc = () => cap++;
        EventManager.OnRewardAdFailFunc = () => fail++;

        AskForReward();
        Host.Step(5);

        Assert.Equal(refused, Net.Showing is null);
        Assert.Equal(refused ? 1 : 0, cap);
        Assert.Equal(refused ? 1 : 0, fail);
        // A refused request stops before the request report is sent.
        Assert.Equal(refused, !Names.Contains("gt_ad_request"));
        if (refused) Assert.Equal(2, MaskClosed); // the cap and the failure each close it
    }

    [Fact]
    public void The_reward_comes_only_after_a_completed_video_and_the_mask_closes_either_way()
    {
        StartAds();
        LoadRewarded();
        AskForReward("Continue", "revive");
        Host.Step(3);
        Assert.Equal(AdFormat.Rewarded, Net.Showing!.Format);
        // The hold-back is about an hour, far longer than a video, and is released on close, as
        // the check near zero below shows.
        Assert.True(OpenAdHoldBack > 3500, "app-open adverts are held back while the video runs");
        Net.Close(); // half a second in: skipped
        Host.Step(3);
        Assert.Equal(0, Rewarded);
        Assert.Equal(1, MaskClosed);
        // A skipped video does not count towards the cap.
        Assert.Equal(0, GameData.DayAdvCount);
        // The key really ends in a space; looking up the name without it would throw.
        Assert.Equal("skip", Last("gt_ad_show_end").data!["result "]);
        Assert.Contains("adv_show_success", Names);
        Assert.Empty(Revenue); // a skipped video pays nothing
        Assert.True(Math.Abs(OpenAdHoldBack) < 2);

        Assert.True(Host.StepUntil(() => Ads.IsAdVideoAvailable(), 300), "a closed video loads the next one");
        // Rewarded needs no reset, because the skipped video left it at zero.
        MaskClosed = 0; Sent.Clear();
        AskForReward("Continue", "revive");
        Host.Step(3);
        Host.StepSeconds(2.1f); // the video runs to its end
        Assert.True(Net.Showing!.CanClose);
        Net.Close();
        Host.Step(3);
        Assert.Equal(1, Rewarded);
        Assert.Equal(1, MaskClosed);
        Assert.Equal(1, GameData.DayAdvCount);
        var end = Last("gt_ad_show_end").data!;
        Assert.Equal("success", end["result "]);
        Assert.Equal("revive", end["ad_position"]);
        Assert.Single(Revenue);
        Assert.True(Revenue[0] is > 0.005 and < 0.02, "about a cent per rewarded impression");
        Assert.Equal(new[] { FireEventType.Firebase, FireEventType.Appflyers }, Last("gt_ad_show").to);
        // This stored counter includes the skipped video, unlike DayAdvCount, which is 1 here.
        Assert.Equal(2, PlayerPrefs.GetInt("total_adv_show"));
    }

    [Theory]
    [InlineData(2.5, true)]   // the video arrives during the wait: it is shown
    [InlineData(60.0, false)] // it does not: the mask closes and the caller hears "error"
    public void A_request_without_a_video_waits_three_seconds_and_asks_again_at_two(double loadSeconds, bool arrives)
    {
        // With 2.5 s the load begun at the request ends inside the three-second wait; with 60 s
        // nothing arrives before the test stops at 3.5 s.
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = loadSeconds, RewardedSeconds = 2 });
        var failText = new List<string>();
        // Load times are network times, so they are measured from this moment and not from the
        // start of the test.
        double asked = Net.Now;
        AskForReward(fail: failText.Add);
        Host.StepSeconds(3.5f);

        var reloads = Net.LoadRequests.Where(r => r.format == AdFormat.Rewarded).Select(r => r.at - asked).ToList();
        if (arrives)
        {
            // The second request goes out at 2 s although the first load is still running until
            // 2.5 s.
            Assert.Equal(2, reloads.Count);
            Assert.InRange(reloads[1], 2.0, 2.1);
            Assert.Equal(AdFormat.Rewarded, Net.Showing?.Format);
            Assert.Equal("ad_available", Last("gt_ad_send").data!["ad_code"]);
            Assert.Equal("UnlockSong", Ads.mRewardType);
            Assert.Empty(failText);
        }
        else
        {
            Assert.Equal(2, reloads.Count); // at once, and once more after 2 s; none after the wait
            Assert.InRange(reloads[1], 2.0, 2.1);
            Assert.Null(Net.Showing);
            Assert.Equal("ad_not_available", Last("gt_ad_send").data!["ad_code"]);
            Assert.Equal(new[] { "error" }, failText);
        }
        // At least one, because an outcome may close the mask more than once.
        Assert.True(MaskClosed >= 1, "the wait's end closes the mask");
    }

    [Fact]
    public void A_retried_show_keeps_the_placement_and_caller_it_was_asked_for()
    {
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 1, RewardedSeconds = 1 });
        LoadRewarded();
        // Separate object instances let the last assertion tell by identity which caller the shown
        // advert belongs to.
        var first = new object();
        Ads.ShowRewardAds("UnlockSong", first, false);
        Host.Step(2);
        Net.Complete(); Host.Step(2); Net.Close(); Host.Step(2);
        Assert.Equal("UnlockSong", Ads.mRewardType);
        // Confirms that the next request must go through the wait. If a video were ready, the
        // retry would never run and the test would prove nothing.
        Assert.False(Ads.IsAdVideoAvailable()); // the next one is still loading

        var revive = new object();
        Ads.ShowRewardAds("Continue", revive, true);
        // The reload takes one second, so at the end of the three-second wait a video is ready and
        // is shown with the arguments of the second request.
        Host.StepSeconds(3.2f);
        Assert.Equal(AdFormat.Rewarded, Net.Showing?.Format);
        Assert.Equal("Continue", Ads.mRewardType);
        Assert.Same(revive, Ads.mFromSource);
    }

    [Fact]
    public void A_retried_show_that_still_finds_no_video_reports_a_failure_and_closes_the_mask()
    {
        // A 60 s load cannot finish within the wait, so the retry at three seconds finds nothing.
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = 60 });
        int failed = 0;
        EventManager.OnRewardAdFailFunc = () => failed++;
        Ads.ShowRewardAds("Continue", null, true);
        Host.StepSeconds(3.2f);
        Assert.Equal(1, failed);
        Assert.Equal(1, MaskClosed);
    }

    [Fact]
    public void A_failed_background_load_while_a_video_plays_does_not_take_its_reward()
    {
        StartAds();
        LoadRewarded();
        AskForReward();
        Host.Step(3);
        // The play state is what separates this case from the next test: a load failure during
        // PLAY is not treated as a failed show.
        Assert.Equal(AdPlayState.PLAY, Ads.mAdPlayState);
        int failed = 0;
        EventManager.OnRewardAdFailFunc = () => failed++;
        // Has to be set before the load is asked for, since it applies to the next load.
        Net.FailNextLoad();
        Max.cacheAdVideo(); // the next video is asked for while this one runs, and fails
        // Longer than the half-second load, so the failure has been delivered while the first
        // video is still on screen.
        Host.StepSeconds(0.7f);
        Assert.True(Max.retryRewardAttempt > 0, "the failure is still retried");
        Assert.Equal(0, failed);
        Assert.Equal(0, MaskClosed);

        // The running video must still end normally: one reward and one mask closing, with none
        // taken or added by the failed load.
        Net.Complete(); Host.Step(2); Net.Close(); Host.Step(3);
        Assert.Equal(1, Rewarded);
        Assert.Equal(1, MaskClosed);
    }

    [Fact]
    public void A_failed_load_outside_a_video_is_a_failed_show_and_closes_the_mask()
    {
        StartAds();
        Net.FailNextLoad();
        // Nothing is loaded beforehand, so this request starts the load that fails.
        AskForReward();
        Host.Step(60);
        Assert.True(MaskClosed >= 1);
        Assert.Equal("fail", Last("gt_ad_show_end").data!["result "]);
        Assert.Equal(0, Rewarded);
    }
}

/// <summary>
/// Covers interstitials, which answer their caller through a shown or a failed callback rather than
/// a reward.
/// </summary>
public sealed class InterstitialTests : AdsTest
{
    private int _shown, _failed;

    /// <summary>
    /// One of the two callbacks runs before the call returns, which is why tests compare the
    /// counters right after asking, without a step.
    /// </summary>
    private void Ask(string page = "revive") =>
        Ads.ShowInterstitialVideo("Retry", page, "", () => _shown++, () => _failed++, false);

    private void ShowAndClose(string page = "revive")
    {
        Ask(page);
        Host.Step(2);
        Assert.NotNull(Net.Showing);
        Net.Close();
        Host.Step(2);
    }

    [Fact]
    public void A_second_interstitial_needs_twenty_seconds_after_the_first_started()
    {
        StartAds();
        LoadInterstitials();
        ShowAndClose();
        // With a second advert loaded, a refusal below can come only from the cool-down and not
        // from an empty slot.
        Assert.True(Host.StepUntil(() => Ads.IsInterstitVideoAvailable(), 120));
        // These 18.9 s and the short reload before them stay under twenty; the 1.2 s that follow
        // bring the total to at least 20.1 s.
        Host.StepSeconds(19f - 0.1f);
        Ask();
        Assert.Equal((1, 1), (_shown, _failed));
        Host.StepSeconds(1.2f);
        Ask();
        Assert.Equal((2, 1), (_shown, _failed));
    }

    [Theory]
    [InlineData(3600)]  // the clock jumps an hour ahead
    [InlineData(-3600)] // or back
    public void The_cool_down_follows_elapsed_time_not_the_clock_on_the_wall(int jumpSeconds)
    {
        var start = new DateTime(2026, 3, 29, 0, 59, 0, DateTimeKind.Utc);
        var now = start;
        // The clock reads the captured variable, so assigning to it later moves the wall clock
        // without moving the host's elapsed time.
        WallClock.Set(() => now);
        StartAds();
        LoadInterstitials();
        ShowAndClose();
        Assert.True(Host.StepUntil(() => Ads.IsInterstitVideoAvailable(), 120));
        // After a jump of +3600 a check based on the wall clock would see 3602 s gone and allow
        // the advert too early.
        now = start.AddSeconds(jumpSeconds + 2);
        Ask();
        Assert.Equal((1, 1), (_shown, _failed)); // 2 s after the first: refused whatever the clock says
        Host.StepSeconds(20f);
        // After a jump of -3600 the wall clock now reads 3578 s before the start, so a check based
        // on it would still refuse although twenty seconds have really passed.
        now = now.AddSeconds(20);
        Ask();
        Assert.Equal((2, 1), (_shown, _failed));
    }

    [Theory]
    [InlineData(20, false)] // the 21st close is allowed
    [InlineData(21, true)]
    public void Interstitials_are_capped_per_run_of_the_app(int closed, bool refused)
    {
        StartAds();
        LoadInterstitials();
        // Counts closed interstitials; the limit is "more than 20", so 20 passes and 21 is
        // refused.
        GameData.DayAdiCount = closed;
        Ask();
        Assert.Equal(refused ? (0, 1) : (1, 0), (_shown, _failed));
        // The log text says that interstitials were shown more than 20 times and this one is not
        // shown. It is matched literally, so rewording it breaks the test.
        Assert.Equal(refused, Logged("插屏展示大于20次，不展示"));
    }

    [Theory]
    [InlineData(false, "SettlementWnd", Inter1, LastInterAdShowed.SettlementWnd)]
    [InlineData(false, "revive", Inter1, LastInterAdShowed.SettlementWnd)]
    [InlineData(true, "SettlementWnd", Inter1, LastInterAdShowed.SettlementWnd)]
    [InlineData(true, "revive", Inter2, LastInterAdShowed.OtherWnd)]
    public void The_page_chooses_between_two_interstitial_units(bool doubleUnits, string page, string unit, LastInterAdShowed last)
    {
        StartAds(doubleUnits: doubleUnits);
        LoadInterstitials();
        // The second unit is loaded only when double ids are switched on; with one unit, both
        // pages fall back to the first.
        Assert.Equal(doubleUnits, Net.IsInterstitialReady(Inter2));
        Ask(page);
        Host.Step(2);
        Assert.Equal(unit, Net.Showing?.Unit);
        // Records which of the two slots was used last, not the page: "revive" on a single unit
        // still gives SettlementWnd.
        Assert.Equal(last, Ads.LastInterAdShowed);
        Assert.Equal(1, _shown);
        Assert.True(OpenAdHoldBack is > 50 and < 61, "app-open adverts are held back a minute");
        Net.Close();
        Host.Step(3);
        Assert.True(Math.Abs(OpenAdHoldBack) < 2);
        Assert.Equal(1, GameData.DayAdiCount);
        Assert.Equal("revive" == page ? "revive" : "SettlementWnd", Last("adi_show_success").data!["page"]);
    }

    [Fact]
    public void With_two_units_one_request_loads_both_and_after_the_second_was_shown_only_the_second()
    {
        StartAds(doubleUnits: true);
        Max.cacheInterstitialVideo();
        // No frame has run yet, so both requests come from the single call, in this order.
        Assert.Equal(new[] { Inter1, Inter2 }, Net.LoadRequests.Where(r => r.format == AdFormat.Interstitial).Select(r => r.unit).ToArray());
        Host.StepSeconds(1f);
        Ask("revive");
        Host.Step(2);
        Net.Close();
        Host.Step(2);
        // Skips the opening pair and ignores repeats, leaving the units asked for since. The unit
        // that was not used still holds its advert and needs no reload.
        var after = Net.LoadRequests.Where(r => r.format == AdFormat.Interstitial).Skip(2).Select(r => r.unit).Distinct().ToArray();
        Assert.Equal(new[] { Inter2 }, after);
    }

    [Fact]
    public void Nothing_ready_fails_at_once_and_starts_loading()
    {
        StartAds();
        Ask();
        Assert.Equal((0, 1), (_shown, _failed));
        Host.Step(2);
        // The refused request itself starts the load, so a later one can succeed.
        Assert.Contains(Net.LoadRequests, r => r.format == AdFormat.Interstitial);
    }

    [Fact]
    public void The_interstitial_pays_when_it_is_displayed()
    {
        StartAds();
        LoadInterstitials();
        Ask();
        Host.Step(2);
        // Paid before any close, whereas a rewarded video pays nothing if it is skipped.
        Assert.Single(Revenue);
        Assert.True(Revenue[0] is > 0.003 and < 0.01);
    }
}

/// <summary>
/// Runs one rewarded request through six outcomes, because a mask left open would keep covering the
/// game.
/// </summary>
public sealed class MaskTests : AdsTest
{
    [Theory]
    [InlineData("completed", true)]
    [InlineData("skipped", false)]
    [InlineData("load failed", false)]
    [InlineData("not ready", false)]
    [InlineData("cap", false)]
    [InlineData("vip", true)]
    public void The_mask_closes_on_every_outcome_and_only_a_completed_video_or_VIP_pays(string outcome, bool pays)
    {
        // For "not ready", 60 s outlasts the whole test, so the request runs out its wait with no
        // video.
        StartAds(new AdNetworkConfig { InitSeconds = 0, LoadSeconds = outcome == "not ready" ? 60 : 0.5, RewardedSeconds = 1 });
        // Only the outcomes that play a video are loaded in advance; "load failed" and "not ready"
        // depend on the slot being empty.
        if (outcome is "completed" or "skipped") LoadRewarded();
        if (outcome == "load failed") Net.FailNextLoad();
        if (outcome == "cap") GameData.DayAdvCount = 31;
        if (outcome == "vip") GameData.IsVIP = true;

        AskForReward();
        Host.Step(3);
        if (outcome == "completed") { Net.Complete(); Host.Step(2); }
        if (outcome is "completed" or "skipped") Net.Close();
        // Longer than the three-second wait for a missing video, whose end is what closes the mask
        // in the "not ready" case.
        Host.StepSeconds(3.5f);

        Assert.True(MaskClosed >= 1, outcome);
        Assert.Equal(pays ? 1 : 0, Rewarded);
    }
}
