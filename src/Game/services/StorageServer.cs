using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Skyline.Engine;

namespace SkylineBeat.Services;

/// <summary>Where a redirecting storage server points its answers.</summary>
public enum StorageRedirect
{
    None,
    /// <summary>Another path on the same server, which serves the same file.</summary>
    SameHost,
    /// <summary>The same server under another host name ("localhost"): a different origin.</summary>
    OtherHost,
    /// <summary>The same host and port under https.</summary>
    OtherScheme,
    /// <summary>Back to the very address asked for, for ever.</summary>
    Loop,
}

/// <summary>
/// Ways to make the embedded server misbehave. Read by the server's worker threads at each answer,
/// so set them before the request is made.
/// </summary>
public sealed class StorageFaults
{
    /// <summary>Answer every request with this status instead of the file (0: serve normally).</summary>
    public int FailWithStatus { get; set; }
    /// <summary>Send only this many bytes of the file, then drop the connection (-1: all).</summary>
    public long CutAfterBytes { get; set; } = -1;
    /// <summary>Send this many bytes of the body, then send nothing more while holding the connection (-1: never).</summary>
    public long StallAfterBytes { get; set; } = -1;
    /// <summary>Hold every answer back this long before its headers.</summary>
    public TimeSpan Delay { get; set; }
    /// <summary>Hold back only the answers for these keys.</summary>
    public ConcurrentDictionary<string, TimeSpan> DelayFor { get; } = new(StringComparer.Ordinal);
    /// <summary>Send the body in pieces of this many bytes, each after <see cref="TrickleInterval"/> (0: all at once).</summary>
    public int TrickleBytes { get; set; }
    public TimeSpan TrickleInterval { get; set; }
    /// <summary>Serve the file this many bytes longer (junk appended) or shorter (cut), with a matching length header.</summary>
    public long SizeChange { get; set; }
    /// <summary>Serve bytes that are not audio, exactly as many as the file has.</summary>
    public bool NotAudio { get; set; }
    /// <summary>Serve this many junk bytes instead of the file (0: the file).</summary>
    public long HugeBodyBytes { get; set; }
    /// <summary>Whether a huge body declares its length; otherwise it is sent chunked, with no length.</summary>
    public bool HugeBodyDeclared { get; set; }
    /// <summary>Answer song requests with a redirect instead of the file.</summary>
    public StorageRedirect Redirect { get; set; }
    /// <summary>Hand out a download base on which nothing listens, as a server that cannot be reached.</summary>
    public bool Offline { get; set; }

    private CancellationTokenSource _held = new();

    /// <summary>Cancelled when the faults are cleared: answers held by a stall or a delay let go then.</summary>
    internal CancellationToken Held => Volatile.Read(ref _held).Token;

    /// <summary>Back to serving normally; answers still held back end now, so a stall never outlives its fault.</summary>
    public void Clear()
    {
        // not disposed: an answer may be reading its token at this moment
        Interlocked.Exchange(ref _held, new CancellationTokenSource()).Cancel();
        FailWithStatus = 0;
        CutAfterBytes = -1;
        StallAfterBytes = -1;
        Delay = TimeSpan.Zero;
        DelayFor.Clear();
        TrickleBytes = 0;
        TrickleInterval = TimeSpan.Zero;
        SizeChange = 0;
        NotAudio = false;
        HugeBodyBytes = 0;
        HugeBodyDeclared = false;
        Redirect = StorageRedirect.None;
        Offline = false;
    }
}

/// <summary>
/// The storage server stand-in: serves content/cloud/ over HTTP on 127.0.0.1, in the shape of a
/// cloud bucket's download endpoint ("…/o/sounds%2F" + key + ".mp3?alt=media"), so a fresh
/// install takes the real download and cache path. Tests can make it misbehave through <see cref="Faults"/>.
/// </summary>
public sealed partial class StorageServer : IStorageService, IDisposable
{
    private const string MirrorPrefix = "/mirror";

    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;
    private long _bytesSent;

    public int Port { get; }
    // a port that was free when the server started; a managed listener cannot refuse a connection itself
    private readonly int _offlinePort;
    /// <summary>The download base: a song's URL is this + key + ".mp3?alt=media".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/v0/b/skyline-beat/o/sounds%2F";
    public string DownloadBaseUrl => Faults.Offline ? $"http://127.0.0.1:{_offlinePort}/v0/b/skyline-beat/o/sounds%2F" : BaseUrl;
    public int RequestCount => Volatile.Read(ref _requests);
    /// <summary>Body bytes handed to the network so far, over all answers.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public StorageFaults Faults { get; } = new();
    StorageFaults? IStorageService.Faults => Faults;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeKey();

    public StorageServer(string cloudRoot)
    {
        _root = Path.GetFullPath(cloudRoot);
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Prefixes.Add($"http://localhost:{Port}/");
        _listener.Start();
        _offlinePort = FreePort();
        _ = Task.Run(ServeLoop);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var res = ctx.Response;
        var f = Faults;
        var token = _stop.Token;
        try
        {
            var rawUrl = ctx.Request.RawUrl ?? "";
            bool mirrored = rawUrl.StartsWith(MirrorPrefix + "/", StringComparison.Ordinal);
            var (key, file) = Resolve(mirrored ? rawUrl[MirrorPrefix.Length..] : rawUrl);
            var delay = f.Delay;
            if (key is not null && f.DelayFor.TryGetValue(key, out var forKey)) delay = forKey;
            if (delay > TimeSpan.Zero && !await Hold(delay, f.Held, token).ConfigureAwait(false)) { res.Abort(); return; }
            if (f.FailWithStatus != 0) { res.StatusCode = f.FailWithStatus; res.Close(); return; }
            if (f.Redirect != StorageRedirect.None && !mirrored && key is not null)
            {
                var hostPart = f.Redirect switch
                {
                    StorageRedirect.SameHost => $"http://127.0.0.1:{Port}{MirrorPrefix}",
                    StorageRedirect.OtherHost => $"http://localhost:{Port}",
                    StorageRedirect.Loop => $"http://127.0.0.1:{Port}",
                    _ => $"https://127.0.0.1:{Port}",
                };
                res.StatusCode = 302;
                res.RedirectLocation = hostPart + rawUrl;
                res.Close();
                return;
            }
            if (ctx.Request.HttpMethod != "GET" || file is null || !File.Exists(file))
            {
                res.StatusCode = 404;
                res.Close();
                return;
            }
            res.StatusCode = 200;
            res.ContentType = "audio/mpeg";
            if (f.HugeBodyBytes > 0)
            {
                await SendJunk(res, f.HugeBodyBytes, f.HugeBodyDeclared, token).ConfigureAwait(false);
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file, token).ConfigureAwait(false);
            if (f.NotAudio) bytes = Junk(bytes.Length);
            if (f.SizeChange != 0) bytes = Resized(bytes, f.SizeChange);
            res.ContentLength64 = bytes.Length;
            long limit = bytes.Length;
            bool cut = f.CutAfterBytes >= 0 && f.CutAfterBytes < bytes.Length;
            bool stall = f.StallAfterBytes >= 0 && f.StallAfterBytes < bytes.Length;
            if (cut) limit = f.CutAfterBytes;
            if (stall) limit = Math.Min(limit, f.StallAfterBytes);
            int piece = f.TrickleBytes > 0 ? f.TrickleBytes : 64 * 1024;
            for (long at = 0; at < limit; at += piece)
            {
                if (f.TrickleBytes > 0 && at > 0) await Task.Delay(f.TrickleInterval, token).ConfigureAwait(false);
                int n = (int)Math.Min(piece, limit - at);
                await res.OutputStream.WriteAsync(bytes.AsMemory((int)at, n), token).ConfigureAwait(false);
                await res.OutputStream.FlushAsync(token).ConfigureAwait(false);
                Interlocked.Add(ref _bytesSent, n);
            }
            if (stall && (!cut || f.StallAfterBytes <= f.CutAfterBytes))
            {
                // the client may long have given up: hold the connection, not the file
                bytes = [];
                await Hold(Timeout.InfiniteTimeSpan, f.Held, token).ConfigureAwait(false);
                res.Abort();
                return;
            }
            if (cut) { res.Abort(); return; } // the client sees a transfer that ended early
            res.Close();
        }
        catch (Exception) when (token.IsCancellationRequested) { res.Abort(); }
        catch (HttpListenerException) { res.Abort(); }
        catch (IOException) { res.Abort(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Waits <paramref name="span"/>; false when the faults were cleared first.</summary>
    private static async Task<bool> Hold(TimeSpan span, CancellationToken released, CancellationToken stop)
    {
        using var until = CancellationTokenSource.CreateLinkedTokenSource(stop, released);
        try { await Task.Delay(span, until.Token).ConfigureAwait(false); return true; }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { return false; }
    }

    private async Task SendJunk(HttpListenerResponse res, long total, bool declared, CancellationToken token)
    {
        if (declared) res.ContentLength64 = total;
        else res.SendChunked = true;
        var block = Junk(64 * 1024);
        for (long at = 0; at < total; at += block.Length)
        {
            int n = (int)Math.Min(block.Length, total - at);
            await res.OutputStream.WriteAsync(block.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Add(ref _bytesSent, n);
        }
        res.Close();
    }

    /// <summary>Bytes no audio decoder accepts: text, with no frame sync anywhere.</summary>
    private static byte[] Junk(int length)
    {
        var b = new byte[length];
        var text = "<html><body>This is not the song you asked for.</body></html>\n"u8;
        for (int i = 0; i < length; i++) b[i] = text[i % text.Length];
        return b;
    }

    private static byte[] Resized(byte[] bytes, long change)
    {
        long n = Math.Max(0, bytes.Length + change);
        var b = new byte[n];
        Array.Copy(bytes, b, Math.Min(bytes.Length, n));
        return b;
    }

    /// <summary>Only ".../o/sounds%2F" + a plain key + ".mp3" maps to a file; anything else is not there.</summary>
    private (string? key, string? file) Resolve(string rawUrl)
    {
        var path = rawUrl.Split('?')[0];
        const string marker = "/o/";
        int at = path.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return (null, null);
        var objectName = Uri.UnescapeDataString(path[(at + marker.Length)..]);
        if (!objectName.StartsWith("sounds/", StringComparison.Ordinal) || !objectName.EndsWith(".mp3", StringComparison.Ordinal)) return (null, null);
        var key = objectName["sounds/".Length..^".mp3".Length];
        if (!SafeKey().IsMatch(key)) return (null, null);
        return (key, Path.Combine(_root, "sounds", key + ".mp3"));
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }

    /// <summary>The server that serves the shipped cloud folder, if it has been started.</summary>
    public static StorageServer? Embedded => s_embedded;

    /// <summary>Starts the embedded server (once per engine run; an engine reset stops it) and answers it.</summary>
    public static StorageServer StartEmbedded()
    {
        if (s_embedded is not null) return s_embedded;
        s_embedded = new StorageServer(Path.Combine(Resources.ContentRoot, "cloud"));
        Debug.Log($"Storage server listening on 127.0.0.1:{s_embedded.Port}");
        return s_embedded;
    }

    private static StorageServer? s_embedded;

    static StorageServer()
    {
        StaticState.RegisterResetHook(() => { s_embedded?.Dispose(); s_embedded = null; });
    }
}
