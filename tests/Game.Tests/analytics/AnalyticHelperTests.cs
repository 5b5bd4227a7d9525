/*
 * Checks how the analytics hub routes events to its back ends, queues them and drains the queues
 * frame by frame. Two kinds of reporter are used: recorders that note a call the moment the hub
 * queues something, and the outbox reporters, whose lines appear only as the host steps. Recorders
 * must be installed before AnalyticHelper.Instance is first touched, because the hub binds its
 * reporters when it is made. Tests on routing and attribution mostly read the recorded calls,
 * while those on order, pacing and properties read the outboxes.
 */
using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Analytics;

/// <summary>Reporters that write down what the hub asks of them, in one shared order.</summary>
public static class Recorded
{
    /// <summary>
    /// Static and shared by the tests, so it holds only the current test's calls if Install has
    /// cleared it. The prefix names the back end: F, T or A for events, TU for user sets and TP for
    /// user properties.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// The three recorders share no interface or base class, so the compiler will not point out a
    /// method that is missing or renamed here.
    /// </summary>
    public class Firebase
    {
        /// <summary>
        /// Noted on queuing, while Report does nothing, so Calls shows the order in which the hub
        /// queued items and says nothing about when they would be sent.
        /// </summary>
        public void Enqueue(string name, Dictionary<string, object>? param) => Calls.Add("F " + name);
        public void Report() { }
    }

    public class Shushu
    {
        public void Report() { }
        public void Enqueue(string name, Dictionary<string, object>? param) => Calls.Add("T " + name);
        public void EnqueueUserSet(string name, Dictionary<string, object>? param) => Calls.Add("TU " + name);
        public void ReportUserSet() { }
        public void EnqueueUserProperty(string channel) => Calls.Add("TP " + channel);
        public void SetSuperProperties() { }
        /// <summary>
        /// The fixed ids "d" and "v" make the hand-over to attribution visible: the start call must
        /// read "A start d v".
        /// </summary>
        public string GetDistinctId() => "d";
        public string GetDeviceId() => "v";
    }

    public class AppsFlyer
    {
        public void Report() { }
        public void Enqueue(string name, Dictionary<string, object>? param) => Calls.Add("A " + name);
        public void StartSdk(string distinctId, string accountId) => Calls.Add($"A start {distinctId} {accountId}");
    }

    public static void Install()
    {
        // Clears first, then registers factories; a hub that already exists keeps the reporters it
        // bound.
        Calls.Clear();
        AnalyticHelper.RegisterReporter(AnalyticHelper.FirebaseModule, AnalyticHelper.FirebaseType, () => new Firebase());
        AnalyticHelper.RegisterReporter(AnalyticHelper.GameModule, AnalyticHelper.ShushuType, () => new Shushu());
        AnalyticHelper.RegisterReporter(AnalyticHelper.GameModule, AnalyticHelper.AppsFlyerType, () => new AppsFlyer());
    }
}

public sealed class AnalyticHelperRoutingTests : AnalyticsTest
{
    /// <summary>
    /// Each row pairs a target list with the back ends expected. An empty list or an undefined
    /// value such as 9 goes to ThinkingData. All expands in place to F, T, A and nothing is merged,
    /// so Appflyers followed by All gives A, F, T, A and AppsFlyer gets the event twice.
    /// </summary>
    public static TheoryData<FireEventType[], string[]> Routes => new()
    {
        { [], ["T"] },
        { [FireEventType.Firebase, FireEventType.Appflyers], ["F", "A"] },
        { [FireEventType.All], ["F", "T", "A"] },
        { [FireEventType.Appflyers, FireEventType.All], ["A", "F", "T", "A"] },
        { [FireEventType.ShuShu, FireEventType.ShuShu], ["T", "T"] },
        { [(FireEventType)9], ["T"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void An_event_is_queued_on_the_listed_back_ends_in_list_order(FireEventType[] to, string[] expected)
    {
        Recorded.Install();
        _ = AnalyticHelper.Instance;

        AnalyticHelper.FireEvent("e", new Dictionary<string, object>(), to.ToList());

        // No frame is stepped, because the recorders note the call at queuing. Equality also rules
        // out extra calls made while the hub was being created.
        Assert.Equal(expected.Select(b => b + " e"), Recorded.Calls);
    }

    [Fact]
    public void The_hub_is_made_once_with_its_name_and_binds_the_reporters_by_type_name()
    {
        Recorded.Install();
        var hub = AnalyticHelper.Instance;

        // The trailing space belongs to the expected object name.
        Assert.Equal("VexaGameLibs.AnalyticHelper(Singleton) ", hub.gameObject.name);
        Assert.Contains(LogLines(), l => l.StartsWith("[Singleton] An instance of VexaGameLibs.AnalyticHelper", StringComparison.Ordinal));
        Assert.IsType<Recorded.Shushu>(AnalyticHelper.m_shushuReportAssembly!.Obj);
        Assert.IsType<Recorded.AppsFlyer>(AnalyticHelper.m_appsFlyerAssembly!.Obj);
        Assert.IsType<Recorded.Firebase>(AnalyticHelper.m_firebaseReportAssembly!.Obj);
        Assert.Same(hub, AnalyticHelper.Instance);
    }

    [Fact]
    public void Attribution_starts_on_the_hubs_second_frame_with_ThinkingDatas_ids()
    {
        Recorded.Install();
        _ = AnalyticHelper.Instance;

        Host.Step(); // the first frame starts the routine, which waits a frame
        Assert.DoesNotContain(Recorded.Calls, c => c.StartsWith("A start", StringComparison.Ordinal));
        Host.Step();
        // The distinct id comes first and the device id fills the account id. Nothing else may
        // have been recorded in these two frames.
        Assert.Equal(["A start d v"], Recorded.Calls);
    }

    [Fact]
    public void Without_the_AppsFlyer_reporter_its_events_and_start_are_logged_and_the_others_still_work()
    {
        // A null factory leaves this back end without a reporter, the state the hub has to
        // survive.
        AnalyticHelper.RegisterReporter(AnalyticHelper.GameModule, AnalyticHelper.AppsFlyerType, null);
        _ = AnalyticHelper.Instance;

        AnalyticHelper.FireEvent("both", new Dictionary<string, object>(), [FireEventType.ShuShu, FireEventType.Appflyers]);
        // Three frames reach past the second one, where the attribution start is tried and must
        // log instead of throwing.
        Host.Step(3);

        Assert.Contains("AppsFlyer未初始化", LogLines(LogType.Error));
        Assert.Contains("m_appsFlyerAssembly==null", LogLines(LogType.Error));
        Assert.Equal(["both"], Names(OutboxThinkingData.OutboxName));
        Assert.Empty(Lines(OutboxAppsFlyer.OutboxName));
    }

    [Fact]
    public void An_event_for_Firebase_only_reaches_no_outbox()
    {
        _ = AnalyticHelper.Instance;
        AnalyticHelper.FireEvent("Ad_Impression_Revenue", new Dictionary<string, object> { ["value"] = 0.01 }, [FireEventType.Firebase]);
        // The marker is fired second and queues keep their order, so once it shows in both
        // outboxes the revenue event would have shown before it. Without it, empty outboxes might
        // only mean too few frames.
        AnalyticHelper.FireEvent("marker", null, [FireEventType.All]);
        Host.Step(3);

        Assert.Equal(["marker"], Names(OutboxThinkingData.OutboxName));
        Assert.Equal(["marker"], Names(OutboxAppsFlyer.OutboxName));
    }
}

public sealed class AnalyticHelperDrainTests : AnalyticsTest
{
    [Fact]
    public void A_burst_leaves_each_back_end_one_item_a_frame_in_the_order_fired()
    {
        _ = AnalyticHelper.Instance;
        for (int i = 0; i < 10; i++)
        {
            // Events and user sets wait in separate queues, so one of each can leave in the same
            // frame: after frame 3 the ThinkingData outbox holds e0 to e2 and three user sets.
            AnalyticHelper.FireEvent("e" + i, new Dictionary<string, object> { ["i"] = i }, [FireEventType.ShuShu, FireEventType.Appflyers]);
            AnalyticHelper.AddUserSet("Common", new Dictionary<string, object> { ["p" + i] = i });
        }

        // Runs two frames beyond the ten items; the expected count stays at 10, which shows that
        // drained queues send nothing again.
        for (int frame = 1; frame <= 12; frame++)
        {
            Host.Step();
            int sent = Math.Min(frame, 10);
            var ta = Names(OutboxThinkingData.OutboxName);
            Assert.Equal(Enumerable.Range(0, sent).Select(i => "e" + i), ta.Where(n => n != AnalyticsLine.UserSetName));
            Assert.Equal(sent, ta.Count(n => n == AnalyticsLine.UserSetName));
            Assert.Equal(Enumerable.Range(0, sent).Select(i => "e" + i), Names(OutboxAppsFlyer.OutboxName));
        }
        var sets = Lines(OutboxThinkingData.OutboxName).Where(l => (string)l["name"]! == AnalyticsLine.UserSetName).ToList();
        // Single fails if a user set holds more than its own key, so this also shows that default
        // properties are not merged into user sets.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "p" + i), sets.Select(l => l["properties"]!.AsObject().Single().Key));
    }

    [Fact]
    public void The_u_property_is_0_on_a_devices_first_launch_and_1_after_and_an_event_without_properties_stays_without()
    {
        // Initialize settles whether this is the device's first launch, so it is called again
        // after the restart below.
        AnalyticHelper.Instance.Initialize();
        AnalyticHelper.FireEvent("first", new Dictionary<string, object> { ["k"] = "v" }, []);
        AnalyticHelper.FireEvent("bare", null, []);
        Host.Step(2);
        var first = Lines(OutboxThinkingData.OutboxName);
        Assert.Equal(0, (int)first[0]["properties"]!["u"]!);
        Assert.Equal("v", (string)first[0]["properties"]!["k"]!);
        // Null properties stay empty, without even u, whereas the empty dictionary used for
        // "second" below does receive it.
        Assert.Empty(first[1]["properties"]!.AsObject());

        // Restart stands for a later launch on the same device: what the first launch stored is
        // still there, so u turns from 0 to 1.
        using var host = Restart();
        AnalyticHelper.Instance.Initialize();
        Assert.True(AnalyticHelper.Instance.mUseType);
        AnalyticHelper.FireEvent("second", new Dictionary<string, object>(), []);
        host.Step();
        var second = Lines(OutboxThinkingData.OutboxName).Single(l => (string)l["name"]! == "second");
        Assert.Equal(1, (int)second["properties"]!["u"]!);
    }

    [Fact]
    public void The_location_goes_out_as_p_in_lower_case_only_when_set()
    {
        var hub = AnalyticHelper.Instance;
        var without = new Dictionary<string, object>();
        // The defaults are written into the dictionary passed in, so the caller's own object
        // changes.
        AnalyticHelper.MergeDefaultData(without);
        hub.currentLocation = "HomePage";
        var with = new Dictionary<string, object>();
        AnalyticHelper.MergeDefaultData(with);

        Assert.False(without.ContainsKey("p"));
        Assert.Equal("homepage", with["p"]);
    }

    [Fact]
    public void The_convenience_events_carry_their_properties()
    {
        _ = AnalyticHelper.Instance;
        // A song id of 0 means no song and is left out of the properties, as the first expected
        // line shows; 7 in the next call is sent.
        AnalyticHelper.SetButtonClick("start", "prepare", 0);
        AnalyticHelper.SetButtonClick("unlock", "changemusic", 7);
        // The caller's own "page" must win over the "result" argument, and the 0 and the empty
        // name add nothing.
        AnalyticHelper.SetPageShow("result", new Dictionary<string, object> { ["page"] = "own" }, 0, "");
        AnalyticHelper.SetPageShow("prepare", null, 3, "Neon");
        AnalyticHelper.AdsClick("revive", 2, "adv", 5, 9);
        // Five events at one a frame need exactly five frames.
        Host.Step(5);

        var p = Lines(OutboxThinkingData.OutboxName).Select(l => l["properties"]!.ToJsonString()).ToList();
        // Compared as text, so key order counts too: the call's own properties come first and the
        // default u is added last.
        Assert.Equal([
            """{"button_id":"start","page":"prepare","u":0}""",
            """{"button_id":"unlock","page":"changemusic","song_id":7,"u":0}""",
            """{"page":"own","u":0}""",
            """{"page":"prepare","song_id":3,"song_name":"Neon","u":0}""",
            """{"page":"revive","event_situation":2,"ads_type":"adv","ads_id":5,"actor_id":9,"u":0}""",
        ], p);
    }
}
