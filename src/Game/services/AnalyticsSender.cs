using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SkylineBeat.Services;

/// <summary>How an outbox is sent.</summary>
public sealed class AnalyticsSenderOptions
{
    public int BatchLines { get; init; } = 200;
    public int BatchBytes { get; init; } = 256 * 1024;
    /// <summary>A receiver that has not answered by then has not confirmed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>How often an idle sender looks again, should a wake-up be missed.</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// Sends an outbox to a receiver in batches, on a worker: each batch is POSTed as JSON lines and its
/// lines leave the outbox only when the receiver answers 2xx with {"accepted": the batch's line count}.
/// Anything else is retried after 1, 2, 4 … up to 60 s. Every line carries its own "#uuid", so a
/// receiver that confirmed a batch whose answer was lost (a timeout) can drop the repeat.
/// The address and the key are never written to the log.
/// </summary>
public sealed class AnalyticsSender : IDisposable
{
    private readonly AnalyticsOutbox _outbox;
    private readonly Uri _endpoint;
    private readonly string _key;
    private readonly AnalyticsSenderOptions _options;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly Task _loop;
    private int _confirmedBatches, _failedAttempts;

    public int ConfirmedBatches => Volatile.Read(ref _confirmedBatches);
    public int FailedAttempts => Volatile.Read(ref _failedAttempts);

    private AnalyticsSender(AnalyticsOutbox outbox, Uri endpoint, string key, AnalyticsSenderOptions options)
    {
        _outbox = outbox;
        _endpoint = endpoint;
        _key = key;
        _options = options;
        _http = new HttpClient { Timeout = options.Timeout };
        _outbox.Appended += Wake;
        _loop = Task.Run(Loop);
    }

    /// <summary>A sender for <paramref name="receiverUrl"/>, or null (logged) when it is not an http or https address.</summary>
    public static AnalyticsSender? Start(AnalyticsOutbox outbox, string receiverUrl, string key, AnalyticsSenderOptions? options = null)
    {
        if (!Uri.TryCreate(receiverUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"analytics '{outbox.Name}': the receiver setting is not an http or https address; events stay in the outbox");
            return null;
        }
        return new AnalyticsSender(outbox, uri, key ?? "", options ?? new AnalyticsSenderOptions());
    }

    private void Wake(string line) => Wake();

    private void Wake()
    {
        try { if (_wake.CurrentCount == 0) _wake.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task Loop()
    {
        var ct = _stop.Token;
        var retry = _options.FirstRetry;
        bool failing = false;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var batch = _outbox.ReadBatch(_options.BatchLines, _options.BatchBytes);
                if (batch.Lines.Count == 0)
                {
                    await _wake.WaitAsync(_options.Idle, ct).ConfigureAwait(false);
                    continue;
                }
                var problem = await Send(batch, ct).ConfigureAwait(false);
                if (problem is null)
                {
                    _outbox.Confirm(batch);
                    Interlocked.Increment(ref _confirmedBatches);
                    if (failing) Debug.Log($"analytics '{_outbox.Name}': the receiver confirms again");
                    failing = false;
                    retry = _options.FirstRetry;
                    continue;
                }
                Interlocked.Increment(ref _failedAttempts);
                if (!failing) Debug.LogWarning($"analytics '{_outbox.Name}': a batch of {batch.Lines.Count} was not confirmed ({problem}); kept, retrying with back-off");
                failing = true;
                await Task.Delay(retry, ct).ConfigureAwait(false);
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, _options.MaxRetry.Ticks));
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"analytics '{_outbox.Name}': the outbox could not be read ({e.GetType().Name}); trying again later");
                try { await Task.Delay(_options.MaxRetry, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Null when the receiver confirmed the whole batch; otherwise why not (no address in it).</summary>
    private async Task<string?> Send(OutboxBatch batch, CancellationToken ct)
    {
        var body = new StringBuilder();
        foreach (var line in batch.Lines) body.Append(line).Append('\n');
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
        {
            Content = new StringContent(body.ToString(), Encoding.UTF8, "application/x-ndjson"),
        };
        request.Headers.Add("X-Outbox-Batch", $"{batch.Generation}-{batch.Start}-{batch.End}");
        if (_key.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _key);
        try
        {
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return $"status {(int)response.StatusCode}";
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("accepted", out var n)
                    && n.TryGetInt32(out var accepted) && accepted == batch.Lines.Count) return null;
                return "the answer does not confirm the batch";
            }
            catch (JsonException) { return "the answer is not JSON"; }
        }
        catch (HttpRequestException e) { return $"no answer ({e.HttpRequestError})"; }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested) { return "timed out"; }
    }

    public void Dispose()
    {
        _outbox.Appended -= Wake;
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
    }
}
