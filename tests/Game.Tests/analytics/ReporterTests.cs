/*
 * Follows events from the reporting classes down to the lines they leave in the ThinkingData and
 * AppsFlyer outboxes. Tests that go through AnalyticHelper touch its Instance first, report, and
 * step the engine before they read the files. Two others drive ShushuReportManager directly and
 * work its queues by hand. Restart keeps the data folder, which shows what must outlast a run: the
 * ids and the first-start flag. The Firebase test swaps in a local client and waits for the
 * component's check to end.
 */
using System.Text.Json.Nodes;
using FirebaseManager;
using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Analytics;

public sealed class ReporterTests : AnalyticsTest
{
    [Fact]
    public void A_game_finish_reaches_ThinkingData_with_exactly_its_properties_and_u()
    {
        _ = AnalyticHelper.Instance;
        AnalyticHelper.GameFinish(new Dictionary<string, object>
        {
            ["song_name"] = "Neon", ["game_duration"] = 61.5f, ["process"] = 0.073, ["song_id"] = "Neon", ["star"] = 2,
        });
        Host.Step();

        var line = Lines(OutboxThinkingData.OutboxName).Single();
        Assert.Equal("game_finish", (string)line["name"]!);
        // Comparing the raw text fixes the order as well: the caller's keys as given, then u,
        // which is added on the way.
        Assert.Equal("""{"song_name":"Neon","game_duration":61.5,"process":0.073,"song_id":"Neon","star":2,"u":0}""", line["properties"]!.ToJsonString());
    }

    [Fact]
    public void AppsFlyer_gets_each_value_as_culture_free_text_even_on_a_comma_decimal_machine()
    {
        _ = AnalyticHelper.Instance;
        InCommaCulture(() =>
        {
            AnalyticHelper.FireEvent("gt_ad_show", new Dictionary<string, object>
            {
                ["count"] = 3, ["ok"] = true, ["value"] = 0.073, ["f"] = 1.5f, ["big"] = 1234567.25,
            }, [FireEventType.Appflyers]);
            // Stepped inside the culture block, so the values are turned to text under it whether
            // that happens at the call or in the frame.
            Host.Step();
        });

        var p = Lines(OutboxAppsFlyer.OutboxName).Single()["properties"]!.AsObject();
        Assert.Equal("3", (string)p["count"]!);
        // Values become .NET text, hence the capital T instead of JSON's true.
        Assert.Equal("True", (string)p["ok"]!);
        Assert.Equal("0.073", (string)p["value"]!);
        Assert.Equal("1.5", (string)p["f"]!);
        Assert.Equal("1234567.25", (string)p["big"]!);
        Assert.Equal("0", (string)p["u"]!);
        Assert.Contains("appsflyer track gt_ad_show", LogLines());
    }

    [Fact]
    public void An_AppsFlyer_event_without_properties_goes_with_an_empty_map_and_no_log_line()
    {
        _ = AnalyticHelper.Instance;
        AnalyticHelper.AddAppsFlyerEvent("bare", null);
        Host.Step();

        // Not even u is added when the properties are null.
        Assert.Empty(Lines(OutboxAppsFlyer.OutboxName).Single()["properties"]!.AsObject());
        Assert.DoesNotContain("appsflyer track bare", LogLines());
    }

    [Fact]
    public void Numbers_in_ThinkingData_lines_are_culture_free_on_a_comma_decimal_machine()
    {
        _ = AnalyticHelper.Instance;
        InCommaCulture(() =>
        {
            AnalyticHelper.AddShushuEvent("e", new Dictionary<string, object> { ["v"] = 0.073, ["f"] = 2.5f, ["when"] = new DateTime(2026, 3, 4, 5, 6, 7) });
            Host.Step();
        });

        var line = Lines(OutboxThinkingData.OutboxName).Single();
        // A cast to double works on a JSON number only, so text such as "0,073" would throw.
        Assert.Equal(0.073, (double)line["properties"]!["v"]!);
        Assert.Equal(2.5, (double)line["properties"]!["f"]!);
        // Dates among the properties use a space and no zone, while the line's own time below has
        // T, milliseconds and Z.
        Assert.Equal("2026-03-04 05:06:07.000", (string)line["properties"]!["when"]!);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", (string)line["time"]!);
    }

    [Fact]
    public void The_device_properties_say_first_start_only_on_the_first_call_on_a_device()
    {
        var shushu = new ShushuManager.ShushuReportManager();
        // The flag is used up by the first call itself, not by a report: nothing is sent in this
        // test.
        shushu.EnqueueUserProperty("store");
        shushu.EnqueueUserProperty("store");
        var first = shushu.UserPropertyQueue.Dequeue().param!;
        var second = shushu.UserPropertyQueue.Dequeue().param!;
        Assert.Equal(true, first["is_firstStart"]);
        Assert.Equal(false, second["is_firstStart"]);
        Assert.Equal("store", first["ab_test"]);
        Assert.Equal(["is_phone", "brand", "app_vision", "ram", "ab_test", "is_firstStart", "#country"], first.Keys);

        // A new manager after the restart still says false, so the flag is kept in storage and not
        // in the object.
        using var host = Restart();
        var again = new ShushuManager.ShushuReportManager();
        again.EnqueueUserProperty("");
        Assert.Equal(false, again.UserPropertyQueue.Dequeue().param!["is_firstStart"]);
    }

    [Fact]
    public void Super_properties_are_logged_and_ride_on_every_later_event()
    {
        var shushu = new ShushuManager.ShushuReportManager();
        shushu.EnqueueUserProperty("ch");
        // Takes the queued set and hands it to the service; the repeat finds nothing, so one log
        // line is expected below.
        shushu.SetSuperProperties();
        shushu.SetSuperProperties(); // an empty queue: nothing
        shushu.Enqueue("after", new Dictionary<string, object> { ["k"] = 1 });
        shushu.Report();

        Assert.Single(LogLines(), l => l.StartsWith("Generate Properties : {\"is_phone\":", StringComparison.Ordinal));
        var p = Lines(OutboxThinkingData.OutboxName).Single()["properties"]!.AsObject();
        // The event was given only k; ab_test comes from the super properties set earlier.
        Assert.Equal("ch", (string)p["ab_test"]!);
        Assert.Equal(1, (int)p["k"]!);
    }

    [Fact]
    public void The_distinct_id_is_kept_across_restarts_and_every_line_carries_it()
    {
        _ = AnalyticHelper.Instance;
        var id = ThinkingData.GetDistinctId();
        var device = ThinkingData.GetDeviceId();
        AnalyticHelper.AddShushuEvent("one", null);
        Host.Step();

        // Steps go to the restarted host from here on; the outbox file still holds the first run's
        // line.
        using var host = Restart();
        _ = AnalyticHelper.Instance;
        Assert.Equal(id, ThinkingData.GetDistinctId());
        Assert.Equal(device, ThinkingData.GetDeviceId());
        Assert.NotEqual(id, device);
        AnalyticHelper.AddShushuEvent("two", null);
        host.Step();

        var lines = Lines(OutboxThinkingData.OutboxName);
        Assert.Equal(["one", "two"], lines.Select(l => (string)l["name"]!));
        Assert.All(lines, l => Assert.Equal(id, (string)l["distinct_id"]!));
        Assert.Equal(2, lines.Select(l => (string)l["#uuid"]!).Distinct().Count());
    }

    [Fact]
    public void A_damaged_id_file_is_kept_aside_and_new_ids_are_made()
    {
        var file = Path.Combine(DataDir, AnalyticsOutbox.FolderName, "thinkingdata.ids.json");
        // The broken file has to be in place before the ids are first asked for.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"distinct_id\":");

        var id = ThinkingData.GetDistinctId();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("{\"distinct_id\":", File.ReadAllText(file + ".damaged"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("thinkingdata.ids.json cannot be read", StringComparison.Ordinal));
        // The new id is written back, so the next start finds it.
        Assert.Equal(id, (string)JsonNode.Parse(File.ReadAllText(file))!["distinct_id"]!);
    }

    [Fact]
    public void The_hub_passes_the_AppsFlyer_reporter_ThinkingDatas_ids_and_starts_it()
    {
        _ = AnalyticHelper.Instance;
        Host.Step(2);

        Assert.True(AppsFlyer.Started);
        Assert.Equal(ThinkingData.GetDistinctId(), AppsFlyer.AdditionalData["ta_distinct_id"]);
        // The device id travels under the name of an account id.
        Assert.Equal(ThinkingData.GetDeviceId(), AppsFlyer.AdditionalData["ta_account_id"]);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(3, "Could not resolve all Firebase dependencies: UnavilableMissing")]
    public async Task The_Firebase_check_keeps_the_application_or_logs_the_status(int status, string? error)
    {
        var firebase = new LocalFirebase { Status = status };
        // Put in place before the component is added, so that its check meets this Firebase
        // client.
        AnalyticsClients.Use(new AnalyticsClients { ThinkingData = new OutboxThinkingData(DataDir), AppsFlyer = new OutboxAppsFlyer(DataDir), Firebase = firebase });

        var sdk = new GameObject("FirebaseSDK").AddComponent<FirebaseSDK>();
        var extra = new GameObject("FirebaseSDK 2").AddComponent<FirebaseSDK>();
        await sdk.checking!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Same(sdk, FirebaseSDK.Instance);
        // The first component becomes the instance and runs the check; the second leaves its task
        // null.
        Assert.Null(extra.checking);
        if (error is null) Assert.Same(firebase.DefaultInstance, sdk.app);
        else
        {
            Assert.Null(sdk.app);
            Assert.Contains(error, LogLines(LogType.Error));
        }
    }
}
