/*
 * Checks the revenue tracker, its threshold table and the HTTP service that fetches the table.
 * ThresholdServer gives scripted answers over a real local socket. TaichiTests feeds advert
 * amounts to the tracker under a wall clock it controls and reads the events sent and the values
 * in PlayerPrefs. The cent counter and the daily ladder keep separate stored totals, and only the
 * ladder resets with the day. The HTTP tests at the end use the service without the engine.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Ads;

/// <summary>A threshold server on 127.0.0.1 that answers as told.</summary>
public sealed class ThresholdServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private int _requests;

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/thresholds/taichi.json";
    /// <summary>
    /// Raised on server threads and read by the test, hence the volatile read paired with the
    /// interlocked increment.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);
    /// <summary>
    /// This and the settings below are read when a request is answered, so they must be set before
    /// the client asks.
    /// </summary>
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";
    public TimeSpan Delay { get; set; }
    /// <summary>Send the body without a length (chunked).</summary>
    public bool Chunked { get; set; }
    /// <summary>Raw bytes to send instead of <see cref="Body"/>.</summary>
    public byte[]? RawBody { get; set; }

    public ThresholdServer()
    {
        // Port 0 lets the system choose a free port. The probe is then stopped, because
        // HttpListener needs a fixed number in its prefix and must be able to bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Starts before an object initializer has set the answer, which does no harm as long as no
        // request has been made yet.
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Dispose closes the listener while this call is waiting, and the exception it then
            // throws is the normal way out of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref _requests);
            // Answers in a task of its own, so a delayed answer does not stop the loop from
            // accepting the next request.
            _ = Task.Run(async () =>
            {
                // A client that timed out or refused a large answer may hang up during the write,
                // and the catch below treats that as an ordinary end.
                try
                {
                    if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
                    // Raw bytes win over Body, which can hold only text and so could not express
                    // invalid UTF-8.
                    var bytes = RawBody ?? Encoding.UTF8.GetBytes(Body);
                    ctx.Response.StatusCode = Status;
                    ctx.Response.ContentType = "application/json";
                    // Either chunked or with a stated length, so the size cap can be tested with
                    // and without the header.
                    if (Chunked) ctx.Response.SendChunked = true;
                    else ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
            });
        }
    }

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { } }
}

/// <summary>The revenue tracker: cent events, the day's ladder per country, and the threshold table's refresh.</summary>
public sealed class TaichiTests : EngineTest
{
    private readonly List<(string name, Dictionary<string, object>? data, FireEventType[] to)> _sent = new();
    /// <summary>
    /// Tests move this to change the day. It is local time because the ladder's day is the player's
    /// local date.
    /// </summary>
    private DateTime _local = new(2026, 12, 5, 10, 0, 0, DateTimeKind.Local);

    public TaichiTests()
    {
        WallClock.Set(() => _local.ToUniversalTime());
        GameTypes.Register(GameTypes.OpenAdManager, null);
        // Copies the data and the targets, so nothing the sender does to them later can alter what
        // was recorded.
        Taichi.Sending += (n, d, t) => _sent.Add((n, d is null ? null : new Dictionary<string, object>(d), t.ToArray()));
    }

    private Taichi Tracker(string country)
    {
        // The country comes from this callback, so it is put in place before the tracker is used;
        // a later Use changes the country of the same instance.
        PlatformCallMgr.Instance.Use(new PlatformCallDesktop(() => country));
        return Taichi.Instance;
    }

    private IEnumerable<(string name, Dictionary<string, object>? data, FireEventType[] to)> Sent(string name) => _sent.Where(e => e.name == name);

    /// <summary>
    /// The ladder's events in the order sent, leaving out cent and impression events.
    /// </summary>
    private string[] Milestones => _sent.Where(e => e.name.StartsWith("AdLTV_OneDay_Top", StringComparison.Ordinal)).Select(e => e.name).ToArray();

    private static double Value(Dictionary<string, object>? d) => Convert.ToDouble(d!["value"], CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the ladder's stored state under today's date, so the next advert does not reset it.
    /// The index counts down: 4 waits for the top 50 percent, 0 for the top 10, and -1 means the
    /// ladder is finished.
    /// </summary>
    private void SetToday(double total, int index)
    {
        PlayerPrefs.SetString("lastRevDate", _local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        PlayerPrefs.SetString("totalRevenue", total.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt("UpRevenueIndex", index);
    }

    [Fact]
    public void Three_adverts_of_four_tenths_of_a_cent_make_one_cent_event_and_empty_the_counter()
    {
        var t = Tracker("US");
        t.ImpressionSuccessRevenue001Event(0.004);
        t.ImpressionSuccessRevenue001Event(0.004);
        Assert.Empty(Sent("Total_Ads_Revenue_001"));
        Assert.Equal(0.008, t.Total_Ads_Revenue, 12);
        t.ImpressionSuccessRevenue001Event(0.004);
        var cent = Assert.Single(Sent("Total_Ads_Revenue_001"));
        // 0.008 is still under a cent and 0.012 is over. The whole sum is sent and the counter
        // returns to zero, with no 0.002 carried over.
        Assert.Equal(0.012, Value(cent.data), 12);
        Assert.Equal("USD", cent.data!["currency"]);
        Assert.Equal(new[] { FireEventType.Firebase, FireEventType.ShuShu }, cent.to);
        Assert.Equal(0, t.Total_Ads_Revenue);
        Assert.Equal("0", PlayerPrefs.GetString("Total_Ads_Revenue"));
    }

    [Fact]
    public void An_advert_worth_four_dollars_or_more_is_reported_as_an_error_not_as_cents()
    {
        var t = Tracker("US");
        t.ImpressionSuccessRevenue001Event(5.0);
        var error = Assert.Single(_sent);
        Assert.Equal("tachi_error", error.name);
        Assert.Equal(5.0, Value(error.data));
        Assert.Equal(new[] { FireEventType.ShuShu }, error.to);
        // The rejected amount is not added to the counter either.
        Assert.Equal(0, t.Total_Ads_Revenue);
        Assert.Contains("Total_Ads_Revenue_001  AnalyticHelper.FireEvent  success:0", LogLines());
    }

    /// <summary>The cent is the single-precision 0.01 widened, 0.009999999776482582: a hair below a double's 0.01.</summary>
    [Theory]
    [InlineData(0.0099999997, null)]
    [InlineData(0.0099999998, "Total_Ads_Revenue_001")]
    [InlineData(0.01, "Total_Ads_Revenue_001")]
    [InlineData(3.99, "Total_Ads_Revenue_001")]
    [InlineData(4.0, "tachi_error")]
    public void One_advert_makes_the_event_its_amount_calls_for(double revenue, string? expected)
    {
        var t = Tracker("US");
        t.ImpressionSuccessRevenue001Event(revenue);
        // With nothing sent, SingleOrDefault gives an empty tuple whose name is null, which
        // matches the expected null. Two events would make it throw.
        Assert.Equal(expected, _sent.SingleOrDefault().name);
        // An amount below the cent stays in the counter; the other cases leave it at zero.
        Assert.Equal(expected is null ? revenue : 0, t.Total_Ads_Revenue);
    }

    [Fact]
    public void The_cent_counter_carries_over_to_the_next_day()
    {
        var t = Tracker("US");
        t.ImpressionSuccessRevenue001Event(0.006);
        _local = _local.AddDays(1);
        // Touches the ladder on the new day so that its reset really happens. If it also cleared
        // the counter, the last 0.006 would send nothing.
        t.ImpressionSuccessEvent(0.006); // the day's reset is the ladder's, not the counter's
        t.ImpressionSuccessRevenue001Event(0.006);
        Assert.Equal(0.012, Value(Assert.Single(Sent("Total_Ads_Revenue_001")).data), 12);
    }

    [Fact]
    public void Every_advert_reports_its_revenue_twice_to_Firebase()
    {
        // A country without thresholds, so no ladder event mixes with the two expected here.
        var t = Tracker("DE");
        t.ImpressionSuccessEvent(0.0123);
        Assert.Equal(new[] { "Ad_Impression_Revenue", "Ad_Impression_Revenue_IS" }, _sent.Select(e => e.name));
        Assert.All(_sent, e =>
        {
            Assert.Equal(new[] { FireEventType.Firebase }, e.to);
            Assert.Equal(0.0123, Value(e.data));
            Assert.Equal("USD", e.data!["currency"]);
        });
    }

    [Fact]
    public void A_US_player_passes_the_top_half_above_its_threshold_and_the_next_rung_only_strictly_above_its_own()
    {
        var t = Tracker("US");
        SetToday(0.073, 4);
        // An advert worth nothing runs the ladder check on the stored total alone: 0.073 is not
        // enough, and 0.08 after the next advert is.
        t.ImpressionSuccessEvent(0);
        Assert.Empty(Milestones);
        t.ImpressionSuccessEvent(0.007);
        var top50 = Assert.Single(Sent("AdLTV_OneDay_Top50Percent"));
        Assert.Equal(new[] { FireEventType.Firebase, FireEventType.Appflyers }, top50.to);
        Assert.Equal(0.08, Value(top50.data), 12);
        Assert.Equal("USD", top50.data!["currency"]);
        Assert.Equal(3, t.UpRevenueIndex);

        // Exactly 0.1 does not pass the next rung, and 0.101 does. Writing to PlayerPrefs works
        // because the tracker reads its total from there.
        PlayerPrefs.SetString("totalRevenue", "0.1");
        t.ImpressionSuccessEvent(0);
        Assert.Single(Milestones);
        t.ImpressionSuccessEvent(0.001);
        Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent", "AdLTV_OneDay_Top40Percent" }, Milestones);
    }

    [Fact]
    public void One_rung_per_advert_then_nothing_after_the_top_tenth_until_the_next_day()
    {
        var t = Tracker("US");
        // 0.2 already lies above the first four thresholds, yet one advert climbs one rung; the
        // three tiny adverts that follow collect the others.
        t.ImpressionSuccessEvent(0.2);
        Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent" }, Milestones);
        t.ImpressionSuccessEvent(0.0001);
        t.ImpressionSuccessEvent(0.0001);
        t.ImpressionSuccessEvent(0.0001);
        Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent", "AdLTV_OneDay_Top40Percent", "AdLTV_OneDay_Top30Percent", "AdLTV_OneDay_Top20Percent" }, Milestones);
        t.ImpressionSuccessEvent(0.2);
        Assert.Equal("AdLTV_OneDay_Top10Percent", Milestones[^1]);
        Assert.Equal(-1, t.UpRevenueIndex);
        // At -1 there is nothing left to climb, so even a large amount adds no event.
        t.ImpressionSuccessEvent(3.0);
        Assert.Equal(5, Milestones.Length);

        // One minute past the next midnight, so the date differs although less than a full day has
        // gone by.
        _local = _local.AddDays(1).Date.AddMinutes(1);
        t.ImpressionSuccessEvent(0.08);
        Assert.Equal(6, Milestones.Length);
        Assert.Equal("AdLTV_OneDay_Top50Percent", Milestones[^1]);
        // Without the reset the total would be 3.4803; 0.08 shows that it started from zero.
        Assert.Equal(0.08, Value(Sent("AdLTV_OneDay_Top50Percent").Last().data), 12);
        Assert.Equal(3, t.UpRevenueIndex);
        Assert.Equal("2026-12-06", PlayerPrefs.GetString("lastRevDate"));
    }

    [Fact]
    public void A_player_from_a_country_without_thresholds_gets_the_advert_and_cent_events_but_no_ladder()
    {
        var t = Tracker("DE");
        for (int i = 0; i < 4; i++)
        {
            t.ImpressionSuccessRevenue001Event(1.0);
            t.ImpressionSuccessEvent(1.0);
        }
        Assert.Empty(Milestones);
        Assert.Equal(4, Sent("Total_Ads_Revenue_001").Count());
        Assert.Equal(4, Sent("Ad_Impression_Revenue").Count());
        Assert.Contains("impressionData == null", LogLines());
        // The ladder's total is not even stored for such a country.
        Assert.Equal("0", PlayerPrefs.GetString("totalRevenue", "0"));
    }

    [Fact]
    public void A_change_of_language_the_same_day_does_not_start_the_ladder_again()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            var t = Tracker("US");
            // These two cultures write the same date in different orders, so a day stored in the
            // current culture would look like a new one after the switch and reset the ladder.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            t.ImpressionSuccessEvent(0.08);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
            // From 10:00 to 18:00, still the same local day.
            _local = _local.AddHours(8);
            t.ImpressionSuccessEvent(0.001);
            Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent" }, Milestones);
            Assert.Equal(0.081, t.totalRevenue, 12);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("0,05", 0.05, false)]
    [InlineData("0.05", 0.05, false)]
    [InlineData("5E-2", 0.05, false)]
    [InlineData("lots", 0, true)]
    [InlineData("NaN", 0, true)]
    [InlineData("", 0, true)]
    public void A_stored_amount_is_read_with_either_decimal_mark_and_garbage_reads_as_nothing(string stored, double value, bool complaint)
    {
        var t = Tracker("US");
        PlayerPrefs.SetString("Total_Ads_Revenue", stored);
        // Has to come before the next line, because it writes totalRevenue itself. Today's date
        // keeps the stored text from being dropped by a day reset.
        SetToday(0, 4);
        PlayerPrefs.SetString("totalRevenue", stored);
        Assert.Equal(value, t.Total_Ads_Revenue, 12);
        Assert.Equal(value, t.totalRevenue, 12);
        Assert.Equal(complaint, LogLines(LogType.Error).Any(l => l.StartsWith("Total_Ads_Revenue_001 GetString error", StringComparison.Ordinal)));
        Assert.Equal(complaint, LogLines(LogType.Error).Any(l => l.StartsWith("totalRevenue GetString error", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_damaged_stored_rung_starts_the_ladder_again_instead_of_failing()
    {
        var t = Tracker("US");
        // The five rungs use 0 to 4, so 9 points outside the table.
        SetToday(0, 9);
        t.ImpressionSuccessEvent(0.08);
        Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent" }, Milestones);
    }

    // ---- the threshold table ----

    private static readonly string Asset = File.ReadAllText(Path.Combine(Resources.ContentRoot, "LocalData", "Taichi.json"));

    /// <summary>
    /// The address goes into the JSON unescaped, so it must hold no quote or backslash. The file
    /// has to be written before InitTaichi reads the setting; an empty address switches the refresh
    /// off.
    /// </summary>
    private void UseUrl(string url) => File.WriteAllText(Path.Combine(DataDir, "settings.json"), "{\"taichiUrl\":\"" + url + "\"}");

    /// <summary>
    /// The tests learn from the log that a refresh has ended, so the wording of its three possible
    /// endings must match these prefixes.
    /// </summary>
    private bool Finished() => LogLines().Any(l => l.StartsWith("Revenue thresholds updated", StringComparison.Ordinal)
        || l.StartsWith("Error getting response", StringComparison.Ordinal) || l.StartsWith("The revenue thresholds could not be fetched", StringComparison.Ordinal));

    private Taichi Refresh(ThresholdServer server, TimeSpan? limit = null)
    {
        UseUrl(server.Url);
        var t = Tracker("US");
        // Replaced before InitTaichi, which starts the request, so that the test's own time limit
        // applies.
        t.Http = new HttpTextService(limit ?? TimeSpan.FromSeconds(10));
        t.InitTaichi();
        // Waits in real time, because the answer comes over a real socket and stepping simulated
        // time would not bring it sooner.
        Assert.True(Host.StepUntilReal(Finished, 20), "the refresh never ended");
        return t;
    }

    [Fact]
    public void A_good_table_from_the_server_is_used_and_kept_for_the_next_start()
    {
        using var server = new ThresholdServer { Body = "{\"US\":[1.0,0.9,0.8,0.7,0.6],\"DE\":[0.2,0.1,0.05,0.04,0.03]}" };
        var t = Refresh(server);
        Assert.Equal(1, server.Requests);
        Assert.Equal(new[] { "DE", "US" }, t.revenueDic.Keys.Order());
        Assert.Equal(server.Body, PlayerPrefs.GetString("Taichi_Json_Data"));

        PlatformCallMgr.Instance.Use(new PlatformCallDesktop(() => "DE"));
        // 0.031 just passes the last German number, 0.03. A country's list therefore runs from the
        // top 10 percent down to the top 50, and climbing starts at its end.
        t.ImpressionSuccessEvent(0.031);
        Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent" }, Milestones);
        // The port appearing in no log line shows that the server's address is not written out.
        Assert.DoesNotContain(LogLines(), l => l.Contains(server.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>
    /// Label, status, body and delay in milliseconds. The first and last rows carry a well-formed
    /// table, so only the status or the delay can be the reason to refuse it. The row with four
    /// thresholds also has a good second country: one bad entry rejects the whole table.
    /// </summary>
    public static IEnumerable<object[]> BadAnswers() => new[]
    {
        new object[] { "not found", 404, "{\"US\":[1,1,1,1,1]}", 0 },
        new object[] { "server error", 500, "oops", 0 },
        new object[] { "not JSON", 200, "<html>maintenance</html>", 0 },
        new object[] { "a list, not countries", 200, "[[0.3,0.2,0.1,0.05,0.01]]", 0 },
        new object[] { "no countries", 200, "{}", 0 },
        new object[] { "a country with four thresholds", 200, "{\"US\":[0.3,0.2,0.1,0.05],\"DE\":[0.2,0.1,0.05,0.04,0.03]}", 0 },
        new object[] { "a country with six thresholds", 200, "{\"US\":[0.4,0.3,0.2,0.1,0.05,0.01]}", 0 },
        new object[] { "a country with none", 200, "{\"US\":[]}", 0 },
        new object[] { "a threshold as text", 200, "{\"US\":[0.3,\"0.2\",0.1,0.05,0.01]}", 0 },
        new object[] { "a threshold of null", 200, "{\"US\":[0.3,null,0.1,0.05,0.01]}", 0 },
        new object[] { "a negative threshold", 200, "{\"US\":[0.3,0.2,0.1,0.05,-1]}", 0 },
        new object[] { "a country as a number", 200, "{\"US\":0.3}", 0 },
        new object[] { "an answer too large", 200, "{\"US\":[0.3,0.2,0.1,0.05,0.01]" + new string(' ', 300_000) + "}", 0 },
        new object[] { "too slow", 200, "{\"US\":[1,1,1,1,1]}", 3000 },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_or_missing_answer_keeps_the_table_in_use_and_stores_nothing(string _, int status, string body, int delayMs)
    {
        using var server = new ThresholdServer { Status = status, Body = body, Delay = TimeSpan.FromMilliseconds(delayMs) };
        // The slow row gets 400 ms against a delay of 3000; the others get ten seconds so that a
        // busy machine does not turn them into timeouts.
        var t = Refresh(server, TimeSpan.FromMilliseconds(delayMs > 0 ? 400 : 10_000));
        Assert.Equal(Taichi.BuiltIn(), t.revenueDic);
        // InitTaichi has stored the shipped table by now, so "stores nothing" means that the
        // server's body did not replace it.
        Assert.Equal(Asset, PlayerPrefs.GetString("Taichi_Json_Data"));
        Assert.DoesNotContain(LogLines(), l => l.StartsWith("Revenue thresholds updated", StringComparison.Ordinal));
        if (delayMs > 0) Assert.Contains("The revenue thresholds could not be fetched (timed out); the thresholds in use stay", LogLines(LogType.Warning));
        Assert.DoesNotContain(LogLines(), l => l.Contains(server.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) || l.Contains("thresholds/taichi", StringComparison.Ordinal));

        // and the ladder still works on the table in use
        t.ImpressionSuccessEvent(0.08);
        Assert.Equal(new[] { "AdLTV_OneDay_Top50Percent" }, Milestones);
    }

    [Fact]
    public void A_table_stored_by_an_earlier_version_with_a_short_country_gives_way_to_the_shipped_one()
    {
        UseUrl("");
        PlayerPrefs.SetString("Taichi_Json_Data", "{\"US\":[0.305,0.193]}");
        var t = Tracker("US");
        t.InitTaichi();
        Assert.Equal(Taichi.BuiltIn(), t.revenueDic);
        Assert.Equal(Asset, PlayerPrefs.GetString("Taichi_Json_Data"));
        // Five adverts for five rungs. The ladder starts at index 4, which the stored list of two
        // numbers does not have.
        for (int i = 0; i < 5; i++) t.ImpressionSuccessEvent(1.0);
        Assert.Equal(5, Milestones.Length);
    }

    [Fact]
    public void The_first_start_stores_the_shipped_table_and_a_stored_good_one_is_used_as_it_is()
    {
        UseUrl("");
        var t = Tracker("US");
        t.InitTaichi();
        Assert.Equal(Asset, PlayerPrefs.GetString("Taichi_Json_Data"));
        Assert.Equal(Taichi.BuiltIn(), t.revenueDic);
        Assert.Contains(LogLines(), l => l.StartsWith("No revenue threshold address is set", StringComparison.Ordinal));

        // Calling InitTaichi again reads this stored table, which replaces the shipped one
        // completely instead of being merged with it.
        PlayerPrefs.SetString("Taichi_Json_Data", "{\"JP\":[0.5,0.4,0.3,0.2,0.1]}");
        t.InitTaichi();
        Assert.Equal(new[] { "JP" }, t.revenueDic.Keys);
    }
}

/// <summary>The HTTP text service on its own: what it refuses and what its failures say.</summary>
public sealed class HttpTextServiceTests
{
    private static HttpTextRequest Wait(HttpTextRequest r)
    {
        // The request finishes in the background and no host is stepped here, so this polls; the
        // deadline turns a hang into a failed test.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < end) Thread.Sleep(5);
        Assert.True(r.IsDone, "the request never ended");
        return r;
    }

    [Fact]
    public void A_body_is_given_as_text_without_its_byte_order_mark()
    {
        // The first three bytes are the UTF-8 mark; only the two braces may remain in the text.
        using var server = new ThresholdServer { RawBody = [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'] };
        var r = Wait(new HttpTextService().Get(server.Url));
        Assert.Equal(("{}", null, 200), (r.Text, r.Error, r.Status));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_over_the_cap_is_refused_with_or_without_its_length(bool chunked)
    {
        using var server = new ThresholdServer { Body = new string('1', 5000), Chunked = chunked };
        // 5000 bytes against a cap of 4096. A chunked answer announces no length, so the service
        // has to notice the excess while reading.
        var r = Wait(new HttpTextService(TimeSpan.FromSeconds(10), 4096).Get(server.Url));
        Assert.Equal((null, "answer too large"), (r.Text, r.Error));
    }

    [Fact]
    public void An_answer_that_is_not_UTF8_is_refused()
    {
        // 0xFF and 0xFE never occur in valid UTF-8. Decoding must fail on them and not quietly put
        // replacement characters in their place.
        using var server = new ThresholdServer { RawBody = [(byte)'{', 0xFF, 0xFE, (byte)'}'] };
        var r = Wait(new HttpTextService().Get(server.Url));
        Assert.Equal((null, "answer is not UTF-8 text"), (r.Text, r.Error));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/secret-path/t.json")]
    [InlineData("file:///etc/secret-path")]
    [InlineData("secret-path")]
    public void A_failure_names_neither_the_host_nor_the_path(string url)
    {
        // A port where no answer is expected, a scheme other than HTTP and a relative address: all
        // three must end as a finished request with an error text, not as an exception from Get.
        var r = Wait(new HttpTextService().Get(url));
        Assert.Null(r.Text);
        Assert.NotNull(r.Error);
        Assert.DoesNotContain("secret-path", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("127.0.0.1", r.Error, StringComparison.Ordinal);
    }
}
