/*
 * Checks when the app-open advert appears: at launch, on return from the background, after failed
 * loads, when it has grown old and while another advert holds it back. Start builds a manager on a
 * simulated network, and Background imitates leaving and coming back. The rules combine the stored
 * first-chance flag, a launch window and the shared hold-back time, so most tests fix two of these
 * and vary the third.
 */
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Ads;

public sealed class OpenAdManagerTests : EngineTest
{
    private SimulatedAdNetwork _net = null!;
    private readonly List<string> _sent = new();
    private static readonly string[] Units = { "open-1-secret", "open-2-secret", "open-3-secret" };

    private OpenAdManager Start(AdNetworkConfig config, bool firstChanceSpent)
    {
        var data = VexaSdkController.Instance.VexaSdkData;
        (data.openAdId1, data.openAdId2, data.openAdId3) = (Units[0], Units[1], Units[2]);
        data.useOpenAd = true;
        // Marks the device as having used up its first chance, which the manager otherwise records
        // itself without showing anything.
        if (firstChanceSpent) PlayerPrefs.SetInt(OpenAdManager.FirstKey, 1);
        _net = new SimulatedAdNetwork(config);
        AdReports.Sent += (n, _, _) => _sent.Add(n);
        var go = new GameObject("OpenAdManager");
        // The object is inactive while the component is added, so the manager's start-up code does
        // not run until Service is set and the object is switched on.
        go.SetActive(false);
        var m = go.AddComponent<OpenAdManager>();
        m.Service = _net;
        go.SetActive(true);
        return m;
    }

    private void Background()
    {
        // Losing focus and getting it back counts as a return. The extra frames afterwards give
        // the manager time to open the advert.
        Application.SetFocus(false); Host.Step(2);
        Application.SetFocus(true); Host.Step(4);
    }

    private bool Showing => _net.Showing is { Format: AdFormat.AppOpen };

    [Fact]
    public void A_device_never_gets_an_app_open_advert_at_its_first_chance_but_does_at_the_next()
    {
        var m = Start(new AdNetworkConfig { LoadSeconds = 0.5 }, firstChanceSpent: false);
        // The advert has been ready since 0.5 s, so only the unused first chance keeps it off the
        // screen.
        Host.StepSeconds(1.5f);
        Assert.False(Showing);
        Assert.Equal(1, PlayerPrefs.GetInt(OpenAdManager.FirstKey));
        Assert.False(m.IsLaunchGame);

        Background();
        Assert.True(Showing);
        Assert.Contains("open_ads_request_success", _sent);
        Assert.True(m.IsShowingAd);
        Assert.Contains(LogLines(), l => l.Contains("openadApp State is Background", StringComparison.Ordinal));

        int loads = _net.LoadRequests.Count;
        _net.Close();
        Host.Step(4);
        Assert.False(m.IsShowingAd);
        Assert.Contains("open_ads_show_success", _sent);
        // Closing asks for exactly one replacement, ready for the next return.
        Assert.Equal(loads + 1, _net.LoadRequests.Count);
    }

    [Fact]
    public void An_advert_that_loads_after_the_launch_window_waits_for_the_next_return()
    {
        // Six seconds is past the launch window, while the one-second load in the next test is
        // inside it.
        Start(new AdNetworkConfig { LoadSeconds = 6 }, firstChanceSpent: true);
        Host.StepSeconds(6.5f);
        Assert.False(Showing);
        Background();
        Assert.True(Showing);
    }

    [Fact]
    public void An_advert_that_loads_at_launch_is_shown_once_the_first_chance_is_spent()
    {
        Start(new AdNetworkConfig { LoadSeconds = 1 }, firstChanceSpent: true);
        Host.StepSeconds(1.5f);
        Assert.True(Showing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3600)]  // the clock is put an hour ahead during the pause
    [InlineData(-3600)] // or an hour back
    public void Four_failed_loads_rotate_the_units_and_wait_ten_seconds_of_elapsed_time(int jump)
    {
        var now = new DateTime(2026, 10, 25, 0, 30, 0, DateTimeKind.Utc);
        WallClock.Set(() => now);
        // Offline with no load time, all attempts fail at once, so four fit into the ten frames
        // below.
        var m = Start(new AdNetworkConfig { LoadSeconds = 0, Offline = true }, firstChanceSpent: true);
        Host.Step(10);
        Assert.Equal(4, _net.LoadRequests.Count);
        Assert.True(m.waitCheckNewAd);
        // The pause is already running when the clock jumps, so a pause measured on the wall clock
        // would end far too early or too late.
        now = now.AddSeconds(jump);
        // 9.8 s and then 0.4 s fall on either side of the ten-second pause.
        Host.StepSeconds(9.8f);
        Assert.Equal(4, _net.LoadRequests.Count);
        Host.StepSeconds(0.4f);
        var loads = _net.LoadRequests;
        Assert.True(loads.Count >= 5);
        Assert.InRange(loads[4].at - loads[3].at, 10.0, 10.1);
        // The rotation goes on after the pause: the fifth load takes the second unit and does not
        // start again at the first.
        Assert.Equal(new[] { Units[0], Units[1], Units[2], Units[0], Units[1] }, loads.Take(5).Select(r => r.unit).ToArray());
    }

    [Fact]
    public void An_advert_kept_four_hours_is_replaced_instead_of_shown()
    {
        var m = Start(new AdNetworkConfig { LoadSeconds = 0.5 }, firstChanceSpent: true);
        Host.StepSeconds(0.2f); // before it loads, the launch chance has not come yet
        Host.FrameTime = 60f;   // then four hours pass a minute a frame
        // 250 frames of 60 s are 4 h 10 min, just past the four-hour limit.
        Host.Step(250);
        // Normal frames again, or the return below would itself take minutes of game time.
        Host.FrameTime = 1f / 60f;
        _net.Close();
        Host.Step(3);
        // Counted after the long wait, so that only loads caused by the return can raise it.
        int loads = _net.LoadRequests.Count;
        var old = m.ad;
        Assert.NotNull(old);
        Background();
        Assert.False(Showing, "a stale advert is not shown");
        Assert.True(_net.LoadRequests.Count > loads, "a new one is loaded");
    }

    [Fact]
    public void A_return_while_a_rewarded_video_holds_app_open_adverts_back_shows_nothing()
    {
        Start(new AdNetworkConfig { LoadSeconds = 6 }, firstChanceSpent: true);
        Host.StepSeconds(6.5f);
        // The advert is already loaded, so this hold-back of an hour is the one thing that can
        // stop it.
        Utils.SetOpenAdWaitTime(3600, false);
        Background();
        Assert.False(Showing);
        // Zero ends the hold-back at once, and the same advert then shows on the next return.
        Utils.SetOpenAdWaitTime(0, false);
        Background();
        Assert.True(Showing);
    }
}
