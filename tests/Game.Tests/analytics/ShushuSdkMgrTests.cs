/*
 * Checks the manager that starts ThinkingData reporting and writes user properties beside ordinary
 * events. Each test calls Initialize, drives time, focus or a restart through the simulated engine
 * where it needs to, and reads the outbox lines to see what was reported. Stored state matters:
 * the play count goes on after a restart, and the tracking switch is set before Initialize.
 */
using ShushuManager;
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Analytics;

public sealed class ShushuSdkMgrTests : AnalyticsTest
{
    /// <summary>
    /// User-property lines have names that begin with #, which keeps out events such as game_start.
    /// </summary>
    private List<System.Text.Json.Nodes.JsonObject> Sets() =>
        Lines(OutboxThinkingData.OutboxName).Where(l => ((string)l["name"]!).StartsWith('#')).ToList();

    [Fact]
    public void Its_start_up_counts_plays_sets_the_install_time_once_and_clears_the_first_start()
    {
        var mgr = ShushuSdkMgr.Instance;
        mgr.Initialize("store");
        Assert.True(ShushuSdkMgr.IsGameStart);
        Assert.Contains("shu shu start", LogLines(LogType.Error));
        // The default of 1 makes a missing key fail, so only a stored 0 passes.
        Assert.Equal(0, PlayerPrefs.GetInt(ShushuSdkMgr.FirstStartKey, 1));

        using var host = Restart();
        ShushuSdkMgr.Instance.Initialize("store");
        ShushuSdkMgr.SetGameStart();

        var sets = Sets();
        // Both start-ups write this line; its set-once name leaves it to the service to keep the
        // first value.
        Assert.Equal(2, sets.Count(l => (string)l["name"]! == AnalyticsLine.UserSetOnceName && l["properties"]!["first_install_time"] is not null));
        Assert.Equal([1, 2], sets.Where(l => l["properties"]!["total_game_play"] is not null).Select(l => (int)l["properties"]!["total_game_play"]!));
        var start = Lines(OutboxThinkingData.OutboxName).Single(l => (string)l["name"]! == "game_start");
        Assert.False((bool)start["properties"]!["is_firstStart"]!); // the second start-up's super properties
        Assert.Equal("store", (string)start["properties"]!["ab_test"]!);
        Assert.Contains("ThinkingAnalyticsAPI上报:game_start", LogLines());
    }

    [Fact]
    public void Each_trip_to_the_background_reports_that_periods_seconds_not_a_total()
    {
        ShushuSdkMgr.Instance.Initialize("");
        Host.StepSeconds(4f);
        Application.SetFocus(false);
        Host.StepSeconds(20f);
        Application.SetFocus(true);
        Host.StepSeconds(2f);
        Application.SetFocus(false);

        // Foreground time is 4 s, then 2 s after 20 s away. A running total would give 6 or 26 for
        // the second.
        var times = Sets().Where(l => l["properties"]!["total_game_time"] is not null).Select(l => (double)l["properties"]!["total_game_time"]!).ToList();
        Assert.Equal(2, times.Count);
        Assert.InRange(times[0], 4.0, 4.1);
        Assert.InRange(times[1], 2.0, 2.1);
        Assert.Equal(2, ShushuSdkMgr.onApplicationPauseTimes);
    }

    [Fact]
    public void With_tracking_off_it_switches_the_service_off_so_even_the_open_and_end_events_it_sends_unchecked_are_dropped()
    {
        // Stored before Initialize, which acts on it.
        PlayerPrefs.SetInt(AnalyticDataHelper.TrackKey, 0);
        ShushuSdkMgr.Instance.Initialize("");
        ShushuSdkMgr.Track("x", null);
        ShushuSdkMgr.SetInstallChannel("c");
        Assert.False(ShushuSdkMgr.IsGameStart);
        Assert.False(ThinkingData.Tracking); // the service is told, so it keeps nothing either
        ShushuSdkMgr.TrackUnityOPen();
        ShushuSdkMgr.ThisOpenGameTime(3.5);
        Assert.Empty(Lines(OutboxThinkingData.OutboxName));
    }
}
