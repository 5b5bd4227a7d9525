/*
 * Brings a song over HTTP into a part file and hands back either its decoded clip or the reason
 * there is none. Run calls Transfer, which follows redirects, checks the announced size, streams
 * the body, compares byte counts and ends in Decode. Run then deletes the part file if a failure
 * came back; after success it stays on disk for the caller. Progress and BodyStarted can be polled
 * from another thread meanwhile, through fields that Transfer writes atomically. Those fields are
 * not reset at the start, so use a fresh instance for each Run.
 */
using System.Net;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>What a transfer ended with: a decoded clip from a checked part file, or why not.</summary>
public sealed class TransferResult
{
    /// <summary>
    /// Null means success; Run tests this, not Clip, to decide whether the part file is deleted.
    /// </summary>
    public DownloadFailure? Failure { get; init; }
    public string Message { get; init; } = "";
    public AudioClip? Clip { get; init; }
    public long Bytes { get; init; }

    public static TransferResult Fail(DownloadFailure reason, string message, long bytes = 0) => new() { Failure = reason, Message = message, Bytes = bytes };
}

/// <summary>
/// One song download, off the main thread: streams the body into a part file in small pieces,
/// never past the byte limit, gives up when no byte arrives for the idle limit, follows redirects
/// only within the same scheme, host and port, and decodes the part file before calling it good.
/// It never throws; every fault ends as a <see cref="TransferResult"/> with its reason.
/// </summary>
public sealed class SongTransfer
{
    public const int MaxRedirects = 5;
    private const int PieceBytes = 64 * 1024;

    /// <summary>
    /// Redirects are left to Transfer, which must compare origins before following one.
    /// Decompression stays off so that the bytes counted are the bytes the server declared. The
    /// client's own timeout is off because the idle token limits the waiting instead.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly string _url, _partPath, _key;
    private readonly long _expected, _limit;
    private readonly TimeSpan _idle;
    /// <summary>
    /// Written by the transfer while Progress may read on another thread; Interlocked keeps a
    /// 64-bit value from being read half updated.
    /// </summary>
    private long _received, _total;
    private int _bodyStarted;

    /// <param name="expectedSize">the song's size in bytes, 0 when not known</param>
    /// <param name="maxBytes">the most a body of unknown size may bring</param>
    public SongTransfer(string key, string url, string partPath, long expectedSize, long maxBytes, TimeSpan idle)
    {
        _key = key;
        _url = url;
        _partPath = partPath;
        _expected = Math.Max(0, expectedSize);
        // A known size replaces maxBytes altogether: with 3000000 expected and maxBytes at
        // 1000000, the limit is 3000000.
        _limit = _expected > 0 ? _expected : Math.Max(1, maxBytes);
        _idle = idle;
    }

    /// <summary>The share received so far, 0 to 1 (0 while the length is not known).</summary>
    public float Progress
    {
        get
        {
            long total = Interlocked.Read(ref _total), got = Interlocked.Read(ref _received);
            return total > 0 ? Math.Clamp((float)got / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Set once the server has answered with a body that is being written.</summary>
    public bool BodyStarted => Volatile.Read(ref _bodyStarted) != 0;

    public async Task<TransferResult> Run(CancellationToken abandon)
    {
        TransferResult result;
        // Transfer turns the faults it foresees into results itself. Cancelling abandon is not
        // among them: its exception passes the filters there and comes out here as Unexpected.
        try { result = await Transfer(abandon).ConfigureAwait(false); }
        catch (Exception e) { result = TransferResult.Fail(DownloadFailure.Unexpected, e.Message, Interlocked.Read(ref _received)); }
        // Transfer has closed the file by now, which matters because it was opened with
        // FileShare.None.
        if (result.Failure is not null) TryDelete(_partPath);
        return result;
    }

    private async Task<TransferResult> Transfer(CancellationToken abandon)
    {
        // Fires on either the caller's cancel or the idle timer. The catch filters below ask
        // abandon itself which of the two it was.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(abandon);
        var token = idle.Token;
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var origin) || (origin.Scheme != Uri.UriSchemeHttp && origin.Scheme != Uri.UriSchemeHttps))
            return TransferResult.Fail(DownloadFailure.Network, "The storage address is not an http or https address");

        var uri = origin;
        HttpResponseMessage? res = null;
        try
        {
            for (int hop = 0; ; hop++)
            {
                // Restarts the countdown for each hop, so the limit applies to one wait for
                // headers and not to the whole redirect chain.
                idle.CancelAfter(_idle);
                try { res = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!abandon.IsCancellationRequested) { return TimedOut(); }
                // the exception's message quotes the host and port, which come from the storage setting
                catch (HttpRequestException e) { return TransferResult.Fail(DownloadFailure.Network, "Network error: " + e.HttpRequestError); }

                int code = (int)res.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308)
                {
                    var location = res.Headers.Location;
                    res.Dispose();
                    res = null;
                    if (location is null) return TransferResult.Fail(DownloadFailure.Redirect, $"HTTP/1.1 {code} redirect without a location");
                    // A relative location is resolved against the address that sent it, but the
                    // origin check uses the first address, so a chain cannot drift away step by
                    // step.
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!SameOrigin(origin, next)) return TransferResult.Fail(DownloadFailure.Redirect, "Redirect to another host refused");
                    if (hop + 1 >= MaxRedirects) return TransferResult.Fail(DownloadFailure.Redirect, $"More than {MaxRedirects} redirects");
                    uri = next;
                    continue;
                }
                if (code == 404) return TransferResult.Fail(DownloadFailure.Missing, $"HTTP/1.1 404 {res.ReasonPhrase}");
                if (!res.IsSuccessStatusCode) return TransferResult.Fail(DownloadFailure.ServerError, $"HTTP/1.1 {code} {res.ReasonPhrase}");
                break;
            }

            long? declared = res.Content.Headers.ContentLength;
            // Only the headers have been read so far, so a bad size is refused before the body is
            // streamed. With 1000 bytes expected, an offer of 1200 fails the first test and 900
            // the second, both as WrongSize; with no expected size, going over the limit is
            // TooLarge.
            if (declared is { } d)
            {
                if (d > _limit) return TransferResult.Fail(_expected > 0 ? DownloadFailure.WrongSize : DownloadFailure.TooLarge, $"The server offers {d} bytes; at most {_limit} are accepted");
                if (_expected > 0 && d != _expected) return TransferResult.Fail(DownloadFailure.WrongSize, $"The server offers {d} bytes; the song has {_expected}");
            }
            // A response without a declared length falls back on the expected size; if that is 0
            // too, Progress stays at 0.
            Interlocked.Exchange(ref _total, declared ?? _expected);

            FileStream file;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_partPath)!);
                file = new FileStream(_partPath, FileMode.Create, FileAccess.Write, FileShare.None, PieceBytes, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return TransferResult.Fail(DownloadFailure.Disk, e.Message); }

            long got = 0;
            // The file must be closed at the end of this block, before Decode opens it again for
            // reading.
            await using (file)
            {
                Stream body;
                try { body = await res.Content.ReadAsStreamAsync(token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!abandon.IsCancellationRequested) { return TimedOut(); }
                catch (Exception e) when (e is HttpRequestException or IOException) { return Ended(declared, e.Message); }
                Volatile.Write(ref _bodyStarted, 1);
                await using (body)
                {
                    var piece = new byte[PieceBytes];
                    while (true)
                    {
                        // Each read gets the full idle time afresh, so a slow but steady download
                        // is not cut off however long it takes in all.
                        idle.CancelAfter(_idle);
                        int n;
                        // one byte past the limit is enough to know the body is too long
                        try { n = await body.ReadAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, _limit + 1 - got)), token).ConfigureAwait(false); }
                        catch (OperationCanceledException) when (!abandon.IsCancellationRequested) { return TimedOut(); }
                        catch (Exception e) when (e is HttpRequestException or IOException) { return Ended(declared, e.Message); }
                        // Here got is at most _limit, so the read asked for at least one byte and
                        // 0 can only mean the end of the body. With a limit of 100000 and 65536
                        // received, the next read asks for 34465.
                        if (n == 0) break;
                        got += n;
                        // Checked before the write, so the part file never holds more than _limit
                        // bytes.
                        if (got > _limit)
                            return TransferResult.Fail(_expected > 0 ? DownloadFailure.WrongSize : DownloadFailure.TooLarge, $"The body runs past {_limit} bytes; stopped", got);
                        // The write takes no token, so an abandoned fetch stops at the next read
                        // and not in the middle of a piece.
                        try { await file.WriteAsync(piece.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return TransferResult.Fail(DownloadFailure.Disk, e.Message, got); }
                        Interlocked.Exchange(ref _received, got);
                    }
                }
                // Flushing explicitly lets a write error be reported as Disk; if it first surfaced
                // when the file was disposed, Run would call it Unexpected.
                try { await file.FlushAsync(CancellationToken.None).ConfigureAwait(false); }
                catch (IOException e) { return TransferResult.Fail(DownloadFailure.Disk, e.Message, got); }
            }

            if (declared is { } want && got < want) return TransferResult.Fail(DownloadFailure.Cut, $"Transfer ended early: {got} of {want} bytes", got);
            // Matters when no length was declared: a body of 900 bytes that simply ends, where
            // 1000 were expected, is caught only here.
            if (_expected > 0 && got != _expected) return TransferResult.Fail(DownloadFailure.WrongSize, $"Received {got} bytes; the song has {_expected}", got);
            return Decode(got);
        }
        finally { res?.Dispose(); }
    }

    /// <summary>The part file must be audio before it may become a cache entry.</summary>
    private TransferResult Decode(long got)
    {
        // Reads the file back instead of keeping the pieces, so the decoder judges what was really
        // stored. The whole song is held in memory for this.
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_partPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return TransferResult.Fail(DownloadFailure.Disk, e.Message, got); }
        if (!AudioClip.TryDecode(bytes, ".mp3", _key, out var clip, out var error) || clip == null)
            return TransferResult.Fail(DownloadFailure.NotAudio, error ?? "Cannot decode audio", got);
        return new TransferResult { Clip = clip, Bytes = got };
    }

    private TransferResult TimedOut() =>
        TransferResult.Fail(DownloadFailure.Timeout, $"Request timeout: no data for {_idle.TotalSeconds:0.###} s", Interlocked.Read(ref _received));

    /// <summary>
    /// A connection that breaks after a declared length is known to be incomplete, so it is Cut.
    /// Without one the missing amount is unknown and it counts as a Network fault, even if
    /// _expected is set.
    /// </summary>
    private TransferResult Ended(long? declared, string message)
    {
        long got = Interlocked.Read(ref _received);
        return declared is { } d ? TransferResult.Fail(DownloadFailure.Cut, $"Transfer ended early: {got} of {d} bytes ({message})", got)
                                 : TransferResult.Fail(DownloadFailure.Network, message, got);
    }

    /// <summary>
    /// Port gives the scheme's default when none is written, so an http address without a port
    /// matches the same one with port 80. A move from http to https is refused, as the scheme
    /// differs.
    /// </summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    /// <summary>
    /// Run calls this outside its try block, so a file that is locked or protected is logged here
    /// and left in place, and the transfer's own result still reaches the caller.
    /// </summary>
    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { Debug.LogWarning($"{LogText.Safe(path)} could not be deleted: {LogText.Safe(e.Message)}"); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning($"{LogText.Safe(path)} could not be deleted: {LogText.Safe(e.Message)}"); }
    }
}
