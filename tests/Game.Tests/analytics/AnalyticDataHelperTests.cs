/*
 * Exercises the game's analytics start-up and its event calls end to end, checking what lands in
 * the ThinkingData outbox, in PlayerPrefs and in SaveStore. A test usually seeds stored values
 * first, then calls Boot, then steps the host, because start-up reads those values and queued
 * items leave over later frames. Background trips are imitated by toggling application focus.
 * Other tests call the static helpers directly, with no booted component, to check stored values
 * or the device type.
 */
using System.Globalization;
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Analytics;

public sealed class AnalyticDataHelperTests : AnalyticsTest
{
    /// <summary>The hub and the game's analytics as the start-up makes them, one frame run.</summary>
    private AnalyticDataHelper Boot(HeadlessHost host, bool defaultOpen = true)
    {
        // Touching Instance creates the hub, which binds its reporters then, so a test that swaps
        // reporters must do so before calling Boot.
        _ = AnalyticHelper.Instance;
        var go = new GameObject("AnalyticDataHelper");
        // Keeping the object inactive holds back the component's start-up until DefaultOpen has
        // been set; added to an active object, it would start with the default value.
        go.SetActive(false);
        var helper = go.AddComponent<AnalyticDataHelper>();
        helper.DefaultOpen = defaultOpen;
        go.SetActive(true);
        host.Step();
        return helper;
    }

    /// <summary>
    /// Matches the exact name and keeps outbox order, which the duration and resume checks rely on
    /// when they index or compare lists.
    /// </summary>
    private List<System.Text.Json.Nodes.JsonObject> Events(string name) =>
        Lines(OutboxThinkingData.OutboxName).Where(l => (string)l["name"]! == name).ToList();

    [Fact]
    public void A_new_device_stores_tracking_on_and_sends_the_start_up_events()
    {
        Boot(Host);
        // One event and one user property set leave per frame, so the start-up items need several
        // frames to reach the outbox.
        Host.Step(4);

        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt(AnalyticDataHelper.TrackKey, -1));
        Assert.True(AnalyticDataHelper.OpenTrack);
        var names = Names(OutboxThinkingData.OutboxName);
        Assert.Contains("game_start", names);
        Assert.Contains("unity_open", names);
        Assert.False((bool)Events("unity_open").Single()["properties"]!["unity_resume_from_background"]!);
        // The expected time uses full-width colons and ends in four digits. The line is found by
        // its property, and Single also demands that it is sent just once.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d：\d\d：\d\d：\d{4}$",
            (string)Lines(OutboxThinkingData.OutboxName).Single(l => l["properties"]!["last_game_start_time"] is not null)["properties"]!["last_game_start_time"]!);
        // The stored value is the day of the year plus one, so 1 January gives 2 and day 365 gives
        // 366, with no wrap at the year's end.
        Assert.Equal(WallClock.Now.DayOfYear + 1, PlayerPrefs.GetInt(AnalyticDataHelper.UserTypeKey));
        Assert.Contains(LogLines(), l => l.StartsWith("DeviceId: " + ThinkingData.GetDeviceId() + " DistinctId " + ThinkingData.GetDistinctId(), StringComparison.Ordinal));
    }

    [Fact]
    public void With_tracking_stored_off_no_game_events_go_but_the_service_starts_and_a_return_still_says_unity_open()
    {
        Recorded.Install();
        // The stored 0 must win over Boot's defaultOpen, which is true here.
        PlayerPrefs.SetInt(AnalyticDataHelper.TrackKey, 0);
        Boot(Host);
        AnalyticDataHelper.Track(Event_DataType.game_play, new Dictionary<string, object> { ["song_name"] = "x" });
        AnalyticDataHelper.SetPageShow("prepare", null, "x");
        AnalyticDataHelper.SetAddInt(UserProperty.total_adi_show, 1);
        Host.Step(3);
        // The trailing spaces matter: "T " and "TU " cover events and user sets, while a "TP "
        // call would not fail this check.
        Assert.DoesNotContain(Recorded.Calls, c => c.StartsWith("T ", StringComparison.Ordinal) || c.StartsWith("TU ", StringComparison.Ordinal));
        Assert.Contains("StartThinkingAnalytics_End", LogLines());
        Assert.False(ThinkingData.Tracking);
        Assert.False(AnalyticDataHelper.IsGameStart);

        Application.SetFocus(false);
        Application.SetFocus(true);
        Host.Step();
        // Calls holds everything since Install, so this equality also shows that leaving the
        // foreground sent no event.
        Assert.Equal(["T unity_open"], Recorded.Calls.Where(c => c.StartsWith("T ", StringComparison.Ordinal)));
        Assert.Equal(1, AnalyticDataHelper.onApplicationPauseTimes);
    }

    [Fact]
    public void The_group_is_drawn_once_and_every_later_start_up_loads_it()
    {
        Random.InitState(1);
        Boot(Host);
        var group = AnalyticDataHelper.TestType;
        Assert.True(SaveStore.TryLoadValue<int>(AnalyticDataHelper.AbTestKey, out var saved));
        Assert.Equal((int)group, saved);

        // Six other seeds would hardly all draw the same group, so an unchanged result shows that
        // the group was loaded. The next test shows that differing seeds reach both groups.
        for (int seed = 2; seed < 8; seed++)
        {
            using var host = Restart();
            Random.InitState(seed);
            Boot(host);
            host.Step(3);
            Assert.Equal(group, AnalyticDataHelper.TestType);
        }
        // The event carries the group's enum name, not the number kept in SaveStore.
        Assert.Contains(Events("unity_open"), l => (string)l["properties"]!["ab_test"]! == group.ToString());
    }

    [Fact]
    public void Both_groups_come_out_of_the_draw()
    {
        var seen = new HashSet<ABTestType>();
        for (int seed = 0; seed < 16; seed++)
        {
            // Without the delete, each pass after the first would load the stored group instead of
            // drawing.
            SaveStore.Delete(AnalyticDataHelper.AbTestKey);
            Random.InitState(seed);
            seen.Add(AnalyticDataHelper.LoadOrDrawGroup());
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_stored_group_that_is_no_group_is_logged_and_drawn_again()
    {
        SaveStore.SaveValue(AnalyticDataHelper.AbTestKey, 7);
        var group = AnalyticDataHelper.LoadOrDrawGroup();
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("'ab_test' holds 7", StringComparison.Ordinal));
        // The drawn group must replace the 7 in the store, or the next start-up would meet the bad
        // value again.
        Assert.True(SaveStore.TryLoadValue<int>(AnalyticDataHelper.AbTestKey, out var saved));
        Assert.Equal((int)group, saved);
    }

    [Fact]
    public void Two_trips_to_the_background_report_durations_that_add_up_to_the_foreground_time_whatever_the_wall_clock_does()
    {
        // Durations must follow engine time. The wall clock goes back one hour during play and
        // forward three in the background, yet the trips should report about 10 and 5 seconds, a
        // total near 15, without the 30 spent away.
        var wall = new DateTime(2026, 10, 25, 2, 30, 0, DateTimeKind.Utc);
        WallClock.Set(() => wall);
        Boot(Host);
        Host.StepSeconds(10f);
        wall = wall.AddHours(-1); // the clock is put back (a correction, daylight saving)
        Application.SetFocus(false);
        Host.StepSeconds(30f); // in the background: not play time
        wall = wall.AddHours(3);
        Application.SetFocus(true);
        Host.StepSeconds(5f);
        Application.SetFocus(false);
        Host.Step(3);

        var durations = Events("unity_end").Select(l => (double)l["properties"]!["unity_duration"]!).ToList();
        Assert.Equal(2, durations.Count);
        // The extra tenth leaves room for the frame run in Boot and for whole-frame stepping.
        Assert.InRange(durations[0], 10.0, 10.1);
        Assert.InRange(durations[1], 5.0, 5.1);
        Assert.Equal(durations.Sum(), AnalyticDataHelper.StoredGameTime(), 6);
        var opens = Events("unity_open").Select(l => (bool)l["properties"]!["unity_resume_from_background"]!).ToList();
        Assert.Equal([false, true], opens);
        var totals = Lines(OutboxThinkingData.OutboxName).Where(l => l["properties"]!["total_game_time"] is not null)
            .Select(l => (double)l["properties"]!["total_game_time"]!).ToList();
        // Each trip reports the running total, not its own length: about 10 first, then about 15.
        Assert.Equal([durations[0], durations.Sum()], totals);
    }

    [Fact]
    public void The_play_time_total_is_stored_culture_free_and_an_older_total_in_the_cultures_form_still_reads()
    {
        InCommaCulture(() =>
        {
            // Under the comma culture this means 12.5, whereas an invariant parse that allows
            // thousands separators would read 125.
            PlayerPrefs.SetString(AnalyticDataHelper.TotalGameTimeKey, "12,5");
            Assert.Equal(12.5, AnalyticDataHelper.StoredGameTime());
            Boot(Host);
            Host.StepSeconds(0.5f);
            AnalyticDataHelper.RecordPlayTime();
            var text = PlayerPrefs.GetString(AnalyticDataHelper.TotalGameTimeKey);
            Assert.DoesNotContain(",", text);
            var total = double.Parse(text, CultureInfo.InvariantCulture);
            // 12.5 stored plus 0.5 played gives 13.0, with a tenth of slack for frames.
            Assert.InRange(total, 13.0, 13.1);
            // Still inside the comma culture, so this proves that the new dotted form reads back
            // correctly there too.
            Assert.Equal(total, AnalyticDataHelper.StoredGameTime());
        });
    }

    [Fact]
    public void A_total_that_is_not_a_number_is_logged_and_counting_starts_again()
    {
        PlayerPrefs.SetString(AnalyticDataHelper.TotalGameTimeKey, "lots");
        // Unreadable text counts as zero and leaves an error in the log, rather than throwing into
        // the caller.
        Assert.Equal(0, AnalyticDataHelper.StoredGameTime());
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("'total_game_time' is not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_events_go_to_ThinkingData_with_their_properties()
    {
        Boot(Host);
        Host.Step(4);
        // Start-up events have drained by now; their count lets the later check skip them.
        int before = Lines(OutboxThinkingData.OutboxName).Count;
        AnalyticDataHelper.SetEnterGameSuccess("prepare");
        // The repeat is deliberate: the expected list holds a single enter_game_success, so a
        // second call must send nothing.
        AnalyticDataHelper.SetEnterGameSuccess("prepare");
        AnalyticDataHelper.SetPageShow(Event_DataPage.ingame.ToString(), null, "Neon");
        AnalyticDataHelper.SetPageShow("guide", null, "");
        AnalyticDataHelper.SetButtonClick("play", "prepare", 4);
        AnalyticDataHelper.Track(Event_DataType.step_5_guide_show, null);
        Host.Step(8);

        // User sets share this outbox with events and would upset the expected order, so they are
        // filtered out.
        var sent = Lines(OutboxThinkingData.OutboxName).Skip(before).Where(l => (string)l["name"]! != AnalyticsLine.UserSetName).ToList();
        Assert.Equal(["enter_game_success", "page_show", "page_show", "button_click", "step_5_guide_show"], sent.Select(l => (string)l["name"]!));
        Assert.Equal("Neon", (string)sent[1]["properties"]!["song_name"]!);
        // An empty song name is left out of the properties instead of being sent as an empty
        // string.
        Assert.Null(sent[2]["properties"]!["song_name"]);
        Assert.Equal(4, (int)sent[3]["properties"]!["song_id"]!);
    }

    [Fact]
    public void SetAddInt_keeps_a_counter_per_property_and_reports_the_sum()
    {
        Boot(Host);
        AnalyticDataHelper.SetAddInt(UserProperty.total_adv_show, 1);
        // The counter lives in PlayerPrefs under the property's own name, and each call reports
        // the new sum: 1, then 1 + 2 = 3.
        AnalyticDataHelper.SetAddInt(UserProperty.total_adv_show, 2);
        AnalyticDataHelper.SetLastLevel = 6;
        Host.Step(6);

        Assert.Equal(3, PlayerPrefs.GetInt("total_adv_show"));
        var sets = Lines(OutboxThinkingData.OutboxName).Where(l => (string)l["name"]! == AnalyticsLine.UserSetName).Select(l => l["properties"]!.ToJsonString()).ToList();
        // Comparing the whole JSON shows that each user set carries one property and none of the
        // defaults added to events.
        Assert.Contains("""{"total_adv_show":1}""", sets);
        Assert.Contains("""{"total_adv_show":3}""", sets);
        Assert.Contains("""{"last_Level":6}""", sets);
    }

    [Fact]
    public void A_first_game_sends_device_active_and_the_first_install_time()
    {
        // Both values must be in place before Boot, since start-up decides from them whether to
        // send the first-game items.
        SkylineBeat.DataManager.FirstGame = true;
        PlayerPrefs.SetString(AnalyticDataHelper.FirstPlayTimeKey, "2026-05-06");
        Boot(Host);
        Host.Step(4);

        Assert.Single(Events("device_active"));
        // The stored date has no time, so it is sent with midnight appended.
        Assert.Contains(Lines(OutboxThinkingData.OutboxName), l => (string?)l["properties"]!["first_install_time_3"] == "2026-05-06 00:00:00");
    }

    /// <summary>
    /// Shape alone settles 2400×1080. The squarer screens need their diagonal: 2048×1536 is 2560
    /// pixels, and 2560 / 264 is about 9.7 inches, a Pad, while 1200×1000 at 300 dpi is about 5.2,
    /// a Phone. The last row is upright with a dpi of 0, where no size in inches can be worked out,
    /// and must still give Phone.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 400f, ENUM_Device_Type.Phone)] // the ratio alone
    [InlineData(2048, 1536, 264f, ENUM_Device_Type.Pad)]   // 9.7 inches
    [InlineData(1200, 1000, 300f, ENUM_Device_Type.Phone)] // 5.2 inches
    [InlineData(1080, 2400, 0f, ENUM_Device_Type.Phone)]
    public void The_device_type_follows_the_screens_shape_and_size(int w, int h, float dpi, ENUM_Device_Type expected) =>
        Assert.Equal(expected, DeviceTypeChecker.GetDeviceType(w, h, dpi));
}
