using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Skyline.Engine;

namespace SkylineBeat.Services;

/// <summary>
/// The storage server stand-in: serves content/cloud/ over HTTP on 127.0.0.1, in the shape of a
/// cloud bucket's download endpoint ("…/o/sounds%2F" + key + ".mp3?alt=media"), so a fresh
/// install takes the real download and cache path. Tests can make it fail, stall or cut a transfer.
/// </summary>
public sealed partial class StorageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public int Port { get; }
    /// <summary>The download base: a song's URL is this + key + ".mp3?alt=media".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/v0/b/skyline-beat/o/sounds%2F";
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Answer every request with this status instead of the file (0: serve normally).</summary>
    public int FailWithStatus { get; set; }
    /// <summary>Send only this many bytes of the file, then drop the connection (-1: all).</summary>
    public long CutAfterBytes { get; set; } = -1;
    /// <summary>Hold every answer back this long.</summary>
    public TimeSpan Delay { get; set; }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeKey();

    public StorageServer(string cloudRoot)
    {
        _root = Path.GetFullPath(cloudRoot);
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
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
        try
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token).ConfigureAwait(false);
            if (FailWithStatus != 0) { res.StatusCode = FailWithStatus; res.Close(); return; }
            var file = Resolve(ctx.Request.RawUrl ?? "");
            if (ctx.Request.HttpMethod != "GET" || file is null || !File.Exists(file))
            {
                res.StatusCode = 404;
                res.Close();
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file, _stop.Token).ConfigureAwait(false);
            res.StatusCode = 200;
            res.ContentType = "audio/mpeg";
            res.ContentLength64 = bytes.Length;
            if (CutAfterBytes >= 0 && CutAfterBytes < bytes.Length)
            {
                await res.OutputStream.WriteAsync(bytes.AsMemory(0, (int)CutAfterBytes), _stop.Token).ConfigureAwait(false);
                await res.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                res.Abort(); // the client sees a transfer that ended early
                return;
            }
            await res.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            res.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { res.Abort(); }
        catch (HttpListenerException) { res.Abort(); }
        catch (IOException) { res.Abort(); }
    }

    /// <summary>Only ".../o/sounds%2F" + a plain key + ".mp3" maps to a file; anything else is not there.</summary>
    private string? Resolve(string rawUrl)
    {
        var path = rawUrl.Split('?')[0];
        const string marker = "/o/";
        int at = path.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return null;
        var objectName = Uri.UnescapeDataString(path[(at + marker.Length)..]);
        if (!objectName.StartsWith("sounds/", StringComparison.Ordinal) || !objectName.EndsWith(".mp3", StringComparison.Ordinal)) return null;
        var key = objectName["sounds/".Length..^".mp3".Length];
        if (!SafeKey().IsMatch(key)) return null;
        return Path.Combine(_root, "sounds", key + ".mp3");
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }

    /// <summary>The server the game uses: started on first use, stopped when the engine resets.</summary>
    public static StorageServer Shared
    {
        get
        {
            if (s_shared is not null) return s_shared;
            s_shared = new StorageServer(Path.Combine(Resources.ContentRoot, "cloud"));
            Debug.Log($"Storage server listening on 127.0.0.1:{s_shared.Port}");
            return s_shared;
        }
    }

    private static StorageServer? s_shared;

    static StorageServer()
    {
        StaticState.RegisterResetHook(() => { s_shared?.Dispose(); s_shared = null; });
    }
}
