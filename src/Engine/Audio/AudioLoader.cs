using System.Collections.Concurrent;

namespace Skyline.Engine;

/// <summary>
/// A clip being loaded from a local file. A routine can yield on it; it is done, with a clip or
/// an error text, on a later frame than the one that asked.
/// </summary>
public sealed class AudioLoadRequest : CustomYieldInstruction
{
    internal readonly int _generation;
    internal readonly int _frame;
    internal readonly Action<AudioClip?, string?>? _done;
    // the worker's result, published by the queue it is handed back through
    internal AudioClip? _loaded;
    internal string? _loadError;

    internal AudioLoadRequest(string url, Action<AudioClip?, string?>? done, int generation, int frame)
    {
        this.url = url;
        _done = done;
        _generation = generation;
        _frame = frame;
    }

    public string url { get; }
    public bool isDone { get; private set; }
    /// <summary>Null on success. A missing file reads "HTTP/1.1 404 Not Found".</summary>
    public string? error { get; private set; }
    public AudioClip? clip { get; private set; }
    public float progress => isDone ? 1f : 0f;
    public override bool keepWaiting => !isDone;

    internal void Complete(AudioClip? c, string? e)
    {
        clip = c;
        error = e;
        isDone = true;
    }
}

/// <summary>
/// Loads sound files off the main thread: the file is read and decoded on a worker, and the
/// result is handed back at the start of a later frame, on the main thread. Takes a plain path,
/// "file://" and "jar:file://" forms. Never throws to the caller.
/// </summary>
public static class AudioLoader
{
    public const string NotFound = "HTTP/1.1 404 Not Found";

    private static readonly ConcurrentQueue<AudioLoadRequest> Finished = new();
    private static readonly Queue<AudioLoadRequest> NotYet = new();
    private static int s_generation;

    public static AudioLoadRequest LoadAsync(string urlOrPath, Action<AudioClip?, string?>? done = null)
    {
        var req = new AudioLoadRequest(urlOrPath ?? "", done, Volatile.Read(ref s_generation), Time.frameCount);
        Task.Run(() =>
        {
            AudioClip? clip = null;
            string? error;
            try
            {
                var path = ToLocalPath(req.url, out error);
                if (path is not null)
                {
                    if (!File.Exists(path)) error = NotFound;
                    else if (AudioClip.TryLoad(path, out clip, out var decodeError)) error = null;
                    else error = decodeError ?? "Cannot decode audio";
                }
            }
            catch (Exception e)
            {
                clip = null;
                error = $"Cannot load audio: {e.Message}";
            }
            req._loaded = clip;
            req._loadError = error;
            Finished.Enqueue(req);
        });
        return req;
    }

    /// <summary>The file path a URL names, or null and a reason when it names no local file.</summary>
    public static string? ToLocalPath(string url, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(url)) { error = NotFound; return null; }
        var s = url.Replace("jar:file://", "", StringComparison.OrdinalIgnoreCase);
        if (s.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
            return s["file://".Length..];
        }
        int colon = s.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0)
        {
            error = $"Cannot load audio from '{url}': only local files are read here";
            return null;
        }
        return s;
    }

    /// <summary>Main thread, start of the frame: completes what the workers finished.</summary>
    internal static void Deliver()
    {
        int gen = Volatile.Read(ref s_generation);
        int n = NotYet.Count;
        for (int i = 0; i < n; i++) Complete(NotYet.Dequeue(), gen);
        while (Finished.TryDequeue(out var req)) Complete(req, gen);
    }

    private static void Complete(AudioLoadRequest req, int gen)
    {
        if (req._generation != gen) return; // asked before the engine was reset
        if (req._frame >= Time.frameCount) { NotYet.Enqueue(req); return; }
        var clip = req._loaded;
        var error = req._loadError;
        req.Complete(clip, error);
        if (req._done is null) return;
        try { req._done(clip, error); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset()
    {
        Interlocked.Increment(ref s_generation);
        NotYet.Clear();
        while (Finished.TryDequeue(out _)) { }
    }
}
