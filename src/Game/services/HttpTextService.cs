using System.Net;
using System.Net.Http;
using System.Text;

namespace SkylineBeat.Services;

/// <summary>One GET in flight: polled from the main thread until <see cref="IsDone"/>.</summary>
public sealed class HttpTextRequest
{
    private volatile bool _done;
    private string? _text;
    private string? _error;
    private int _status;

    /// <summary>True once the answer (or the failure) is in; the other members are final from then on.</summary>
    public bool IsDone => _done;
    /// <summary>The body when the server answered 2xx in time; otherwise null.</summary>
    public string? Text => _done ? _text : null;
    /// <summary>What went wrong, in words that name neither the address nor the host; null on success.</summary>
    public string? Error => _done ? _error : null;
    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int Status => _done ? _status : 0;

    internal void Finish(int status, string? text, string? error)
    {
        _status = status;
        _text = text;
        _error = error;
        _done = true;
    }

    public static HttpTextRequest Failed(string error)
    {
        var r = new HttpTextRequest();
        r.Finish(0, null, error);
        return r;
    }
}

/// <summary>Small text documents fetched over HTTP (the revenue threshold table).</summary>
public interface IHttpTextService
{
    /// <summary>Starts a GET of <paramref name="url"/>; never throws, never blocks.</summary>
    HttpTextRequest Get(string url);
}

/// <summary>
/// Real HTTP with a time limit for the whole answer and a cap on its size. The limit runs on the
/// runtime's monotonic timer, so a change of the wall clock neither cuts a fetch short nor extends it.
/// </summary>
public sealed class HttpTextService : IHttpTextService, IDisposable
{
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBytes = 256 * 1024;

    private readonly HttpClient _client;
    private readonly int _maxBytes;

    public TimeSpan TimeLimit { get; }

    public HttpTextService() : this(DefaultTimeLimit, DefaultMaxBytes) { }

    public HttpTextService(TimeSpan timeLimit, int maxBytes = DefaultMaxBytes)
    {
        TimeLimit = timeLimit;
        _maxBytes = maxBytes;
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpTextRequest Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpTextRequest.Failed("not an http or https address");
        var request = new HttpTextRequest();
        _ = Task.Run(() => Fetch(uri, request));
        return request;
    }

    private async Task Fetch(Uri uri, HttpTextRequest request)
    {
        using var limit = new CancellationTokenSource(TimeLimit);
        int status = 0;
        try
        {
            using var answer = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            status = (int)answer.StatusCode;
            if (!answer.IsSuccessStatusCode) { request.Finish(status, null, "status " + status); return; }
            if (answer.Content.Headers.ContentLength is long declared && declared > _maxBytes) { request.Finish(status, null, "answer too large"); return; }
            await using var body = await answer.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > _maxBytes) { request.Finish(status, null, "answer too large"); return; }
                buffer.Write(chunk, 0, n);
            }
            string text;
            try { text = new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
            catch (DecoderFallbackException) { request.Finish(status, null, "answer is not UTF-8 text"); return; }
            request.Finish(status, text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, null);
        }
        catch (OperationCanceledException) { request.Finish(status, null, "timed out"); }
        // the exceptions' own messages quote the host and port: say only what kind of failure it was
        catch (HttpRequestException e) { request.Finish(status, null, e.HttpRequestError == HttpRequestError.Unknown ? "network error" : "network error: " + e.HttpRequestError); }
        catch (IOException) { request.Finish(status, null, "connection lost"); }
        catch (Exception) { request.Finish(status, null, "request failed"); }
    }

    public void Dispose() => _client.Dispose();
}
