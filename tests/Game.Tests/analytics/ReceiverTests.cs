/*
 * Runs the outbox client against an HTTP listener on the loopback address to see what reaches a
 * receiver that is down, slow or unhelpful. A test sets Answer and Delay on TestReceiver, gives
 * its Url to StartThinkingAnalytics and tracks events, which go to the outbox file first and are
 * sent from there in the background. The receiver records the lines of the batches it confirms. As
 * sending runs on other threads, the tests poll with WaitFor on the sender's counters or the
 * outbox's pending bytes before they compare what arrived.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using SkylineBeat.Services;

namespace Game.Tests.Analytics;

/// <summary>A local analytics receiver whose answers a test scripts.</summary>
public sealed class TestReceiver : IDisposable
{
    private HttpListener? _listener;
    /// <summary>
    /// Guarded by a lock on this list, as is _keys: handlers for several requests can run at once.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly List<string> _keys = new();
    /// <summary>
    /// Picked at construction, so Url can be handed to a client before Start.
    /// </summary>
    public int Port { get; } = FreePort();
    public string Url => $"http://127.0.0.1:{Port}/track";
    /// <summary>How long each answer waits.</summary>
    public TimeSpan Delay { get; set; }
    /// <summary>What the next answers are: null confirms the batch; otherwise (status, body).</summary>
    public Func<int, (int status, string body)?> Answer { get; set; } = _ => null;
    public int Requests;

    private static int FreePort()
    {
        // Port 0 asks the system for a free port. It is released at once, so connections are
        // refused until Start listens on it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }
    public List<string> Keys { get { lock (_lines) return _keys.ToList(); } }

    /// <summary>Starts listening: until then connections are refused, as by a receiver that is down.</summary>
    public void Start()
    {
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        var listener = _listener!;
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw; the filter takes that as the
            // end, while a listener error during normal running only moves on to the next request.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) when (!listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            // Each request gets its own task, so a delayed answer does not keep a resend from
            // being accepted.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var reader = new StreamReader(ctx.Request.InputStream);
                    var body = await reader.ReadToEndAsync();
                    var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                    int n = Interlocked.Increment(ref Requests);
                    if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
                    var scripted = Answer(n);
                    // Lines are recorded before the answer goes out, so a client that has given up
                    // waiting still leaves them here. The timeout test depends on this order.
                    if (scripted is null)
                        lock (_lines) { _lines.AddRange(lines); _keys.Add(ctx.Request.Headers["Authorization"] ?? ""); }
                    // Without a script, a batch of 3 lines is answered with status 200 and
                    // {"accepted":3}.
                    var (status, text) = scripted ?? (200, $"{{\"accepted\":{lines.Length}}}");
                    ctx.Response.StatusCode = status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    public void Dispose()
    {
        try { _listener?.Stop(); _listener?.Close(); }
        catch (ObjectDisposedException) { }
    }
}

public sealed class ReceiverTests : AnalyticsTest
{
    /// <summary>
    /// Short retries keep the tests quick, and batches of 7 split 20 lines into at least three. The
    /// timeout stays well above the 600 ms delay used below, so a slow answer still confirms.
    /// </summary>
    private static readonly AnalyticsSenderOptions Fast = new()
    {
        BatchLines = 7,
        Timeout = TimeSpan.FromSeconds(5),
        FirstRetry = TimeSpan.FromMilliseconds(20),
        MaxRetry = TimeSpan.FromMilliseconds(200),
        Idle = TimeSpan.FromMilliseconds(100),
    };

    private static bool WaitFor(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        // One last look, in case the condition came true during the final sleep.
        return condition();
    }

    private static void TrackMany(OutboxThinkingData client, string phase, int count)
    {
        for (int i = 0; i < count; i++) client.Track("e", new Dictionary<string, object> { ["phase"] = phase, ["i"] = i, ["v"] = 0.5 });
    }

    [Fact]
    public void A_receiver_that_is_down_then_slow_then_up_gets_every_line_exactly_once_in_order()
    {
        using var receiver = new TestReceiver();
        using var client = new OutboxThinkingData(DataDir, Fast);
        const string key = "0123456789abcdef0123456789abcdef";
        client.StartThinkingAnalytics(key, receiver.Url);

        TrackMany(client, "down", 20);
        Assert.True(WaitFor(() => client.Sender!.FailedAttempts >= 3), "the sender did not keep trying");
        Assert.Empty(receiver.Lines);

        receiver.Delay = TimeSpan.FromMilliseconds(600);
        receiver.Start();
        TrackMany(client, "slow", 20);
        // Two batches hold at most 14 of the 40 lines, so the next phase normally joins a queue
        // that is still being sent.
        Assert.True(WaitFor(() => client.Sender!.ConfirmedBatches >= 2), "nothing was confirmed while slow");

        receiver.Delay = TimeSpan.Zero;
        TrackMany(client, "up", 20);
        Assert.True(WaitFor(() => client.Outbox.PendingBytes == 0), "the outbox did not empty");

        var appended = client.Outbox.ReadBatch().Lines; // nothing left unconfirmed
        Assert.Empty(appended);
        var got = receiver.Lines.Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(60, got.Count);
        Assert.Equal(60, got.Select(l => (string)l["#uuid"]!).Distinct().Count());
        var expected = new[] { "down", "slow", "up" }.SelectMany(p => Enumerable.Range(0, 20).Select(i => $"{p} {i}"));
        Assert.Equal(expected, got.Select(l => $"{(string)l["properties"]!["phase"]!} {(int)l["properties"]!["i"]!}"));
        Assert.All(receiver.Keys, k => Assert.Equal("Bearer " + key, k));
        // neither the address nor the key ever reaches the log
        Assert.DoesNotContain(LogLines(), l => l.Contains(receiver.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) || l.Contains(key, StringComparison.Ordinal));
        Assert.Contains(LogLines(), l => l.Contains("the receiver confirms again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row lacks something a confirmation needs. The 302 row names all three lines, so a
    /// matching count must not outweigh the status.
    /// </summary>
    public static TheoryData<int, string> Unconfirming => new()
    {
        { 503, "" },
        // a count short of any batch: with 1 the sender could meet a one-line batch and be confirmed
        { 200, "{\"accepted\":0}" },
        { 200, "ok" },
        { 302, "{\"accepted\":3}" },
    };

    [Theory]
    [MemberData(nameof(Unconfirming))]
    public void An_answer_that_does_not_confirm_the_batch_keeps_its_lines_until_one_does(int status, string body)
    {
        // Requests 1 to 3 get the row's answer; from the 4th on null confirms.
        using var receiver = new TestReceiver { Answer = n => n <= 3 ? (status, body) : null };
        receiver.Start();
        using var client = new OutboxThinkingData(DataDir, Fast);
        client.StartThinkingAnalytics("", receiver.Url);
        TrackMany(client, "p", 3);

        Assert.True(WaitFor(() => client.Outbox.PendingBytes == 0), "the lines never left");
        // At least, because the three lines may go out in more than one batch.
        Assert.True(receiver.Requests >= 4);
        Assert.Equal(3, receiver.Lines.Count);
        Assert.Equal(3, client.Sender!.FailedAttempts);
    }

    [Fact]
    public void A_confirmation_lost_to_a_timeout_resends_the_same_lines_by_id_so_the_receiver_can_drop_them()
    {
        using var receiver = new TestReceiver();
        receiver.Start();
        var impatient = new AnalyticsSenderOptions { Timeout = TimeSpan.FromMilliseconds(300), FirstRetry = TimeSpan.FromMilliseconds(20), Idle = TimeSpan.FromMilliseconds(50) };
        using var client = new OutboxThinkingData(DataDir, impatient);
        receiver.Delay = TimeSpan.FromMilliseconds(800);
        client.StartThinkingAnalytics("", receiver.Url);
        TrackMany(client, "p", 2);
        // The client gives up after 300 ms while the receiver records the lines at about 800 ms,
        // so both sides are awaited: lines recorded, yet an attempt counted as failed.
        Assert.True(WaitFor(() => receiver.Lines.Count >= 2 && client.Sender!.FailedAttempts >= 1));
        receiver.Delay = TimeSpan.Zero;
        Assert.True(WaitFor(() => client.Outbox.PendingBytes == 0));

        var ids = receiver.Lines.Select(l => (string)JsonNode.Parse(l)!["#uuid"]!).ToList();
        Assert.True(ids.Count > 2, "the timed-out batch was not sent again");
        // The id belongs to the stored line, so each resend repeats it and two events give two
        // ids.
        Assert.Equal(2, ids.Distinct().Count());
    }

    [Fact]
    public void A_receiver_setting_that_is_not_an_http_address_keeps_everything_in_the_outbox_and_says_so_without_the_value()
    {
        using var client = new OutboxThinkingData(DataDir, Fast);
        client.StartThinkingAnalytics("", "ftp://secret-host/collect");
        TrackMany(client, "p", 2);

        // No sender is made for an unusable address; tracking still fills the file.
        Assert.Null(client.Sender);
        Assert.Equal(2, client.Outbox.ReadBatch().Lines.Count);
        Assert.Contains(LogLines(), l => l.Contains("not an http or https address", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines(), l => l.Contains("secret-host", StringComparison.Ordinal));
    }
}
