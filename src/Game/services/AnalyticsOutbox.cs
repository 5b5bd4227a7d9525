using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SkylineBeat.Services;

/// <summary>
/// One analytics back-end's outbox in the data folder: an append-only file of JSON lines and a small
/// marker saying how far the receiver has confirmed.
/// <para>
/// A line is written with one write call and flushed to disk before <see cref="Append"/> returns, so
/// a kill never loses it; a torn tail (a write cut by the kill) is set aside when the outbox opens.
/// The marker ("name.sent": generation and confirmed offset) is replaced by write-temporary, flush,
/// rename, so it is either the old or the new one. Confirmed lines are dropped by compaction: the
/// unconfirmed tail is copied to the next generation's file, flushed, the marker is switched to it,
/// then the old file is deleted. A crash between those steps leaves a file the marker does not name,
/// which the next open deletes: it is either a partial copy or fully confirmed.
/// </para>
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FolderName = "analytics";

    /// <summary>Compaction starts once this much of the file is confirmed.</summary>
    public long CompactBytes { get; set; } = 1L << 20;
    /// <summary>Appends wait while the unconfirmed tail is copied, so a longer tail waits for a later confirmation.</summary>
    public long CompactTailBytes { get; set; } = 256L * 1024;

    /// <summary>Tests: called between the steps of a compaction ("copy-written", "marker-written"); a throw there is a crash.</summary>
    internal Action<string>? StepHook { get; set; }

    public string Name { get; }
    public string Folder { get; }
    public string MarkerPath => Path.Combine(Folder, Name + ".sent");
    /// <summary>Lines cut short by a kill, kept aside rather than dropped.</summary>
    public string TornPath => Path.Combine(Folder, Name + ".torn");

    /// <summary>Raised with each line once it is on disk (the sender listens, to wake up).</summary>
    public event Action<string>? Appended;

    private readonly object _gate = new();
    private FileStream? _file;
    private int _generation;
    private long _confirmed;
    private long _length;
    private bool _broken;
    private bool _disposed;

    private AnalyticsOutbox(string dataFolder, string name)
    {
        Name = name;
        Folder = Path.Combine(dataFolder, FolderName);
    }

    /// <summary>Opens (and repairs) the outbox; one that cannot be opened logs why and keeps nothing.</summary>
    public static AnalyticsOutbox Open(string dataFolder, string name)
    {
        var box = new AnalyticsOutbox(dataFolder, name);
        try { box.Recover(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            box._broken = true;
            box._file?.Dispose();
            box._file = null;
            Debug.LogError($"analytics outbox '{name}' cannot be opened in the data folder ({e.GetType().Name}); its events are not kept this session");
        }
        return box;
    }

    public string PathOf(int generation) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"{Name}.{generation:D6}.jsonl"));

    /// <summary>The file lines are appended to now.</summary>
    public string CurrentPath { get { lock (_gate) return PathOf(_generation); } }

    public bool IsWritable { get { lock (_gate) return !_broken && !_disposed; } }

    /// <summary>Bytes appended and not yet confirmed.</summary>
    public long PendingBytes { get { lock (_gate) return _length - _confirmed; } }

    private void Recover()
    {
        Directory.CreateDirectory(Folder);
        var existing = Generations();
        if (ReadMarker() is (int g, long off))
        {
            _generation = g;
            _confirmed = off;
            // a file the marker does not name is a partial copy or a confirmed old file
            foreach (var other in existing)
                if (other != g)
                {
                    File.Delete(PathOf(other));
                    Debug.LogWarning($"analytics outbox '{Name}': removed generation {other}, left by an interrupted compaction");
                }
        }
        else
        {
            _generation = existing.Count > 0 ? existing.Min() : 1;
            _confirmed = 0;
            if (existing.Count > 1)
                Debug.LogWarning($"analytics outbox '{Name}' has no usable marker and {existing.Count} files; sending generation {_generation} from its start, the others are left in place");
            WriteMarker(_generation, 0);
        }

        _file = new FileStream(PathOf(_generation), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, bufferSize: 0);
        _length = _file.Length;
        CutTornTail();
        if (_confirmed > _length)
        {
            Debug.LogError($"analytics outbox '{Name}': the marker is past the end of its file ({_confirmed} > {_length}); everything in the file is sent again");
            _confirmed = 0;
            WriteMarker(_generation, 0);
        }
        else if (_confirmed > 0 && ByteAt(_confirmed - 1) != (byte)'\n')
        {
            Debug.LogError($"analytics outbox '{Name}': the marker is not at a line's end; sending from the start of that line");
            _confirmed = LineStartAtOrBefore(_confirmed);
            WriteMarker(_generation, _confirmed);
        }
        _file.Seek(_length, SeekOrigin.Begin);
    }

    private List<int> Generations()
    {
        var list = new List<int>();
        foreach (var path in Directory.EnumerateFiles(Folder, Name + ".*.jsonl"))
        {
            var middle = Path.GetFileName(path)[(Name.Length + 1)..^".jsonl".Length];
            if (middle.Length == 6 && int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g > 0) list.Add(g);
        }
        return list;
    }

    private (int, long)? ReadMarker()
    {
        var path = MarkerPath;
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var g = doc.RootElement.GetProperty("generation").GetInt32();
            var off = doc.RootElement.GetProperty("confirmed").GetInt64();
            if (g > 0 && off >= 0) return (g, off);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { }
        var aside = path + ".damaged";
        File.Move(path, aside, true);
        Debug.LogError($"analytics outbox '{Name}': its marker cannot be read (kept as {Path.GetFileName(aside)}); unconfirmed lines may be sent again");
        return null;
    }

    private void WriteMarker(int generation, long confirmed)
    {
        var tmp = MarkerPath + ".tmp";
        var bytes = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{{\"generation\":{generation},\"confirmed\":{confirmed}}}"));
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, MarkerPath, true);
    }

    private byte ByteAt(long offset)
    {
        var one = new byte[1];
        _file!.Seek(offset, SeekOrigin.Begin);
        return _file.Read(one, 0, 1) == 1 ? one[0] : (byte)0;
    }

    private long LineStartAtOrBefore(long offset)
    {
        for (long i = offset - 1; i > 0; i--)
            if (ByteAt(i - 1) == (byte)'\n') return i;
        return 0;
    }

    /// <summary>A last line without its newline was cut by a kill: it moves to the torn file.</summary>
    private void CutTornTail()
    {
        if (_length == 0 || ByteAt(_length - 1) == (byte)'\n') return;
        long start = LineStartAtOrBefore(_length);
        var torn = new byte[_length - start];
        _file!.Seek(start, SeekOrigin.Begin);
        _file.ReadExactly(torn);
        using (var aside = new FileStream(TornPath, FileMode.Append, FileAccess.Write, FileShare.None))
        {
            aside.Write(torn);
            aside.WriteByte((byte)'\n');
            aside.Flush(true);
        }
        _file.SetLength(start);
        _file.Flush(true);
        _length = start;
        Debug.LogWarning($"analytics outbox '{Name}': a line cut short by the last session ({torn.Length} bytes) was set aside in {Path.GetFileName(TornPath)}");
    }

    /// <summary>
    /// Appends one line (a JSON object without newlines) and flushes it to disk; false when the
    /// outbox cannot keep it (logged).
    /// </summary>
    public bool Append(string json)
    {
        if (json.Contains('\n') || json.Contains('\r'))
        {
            Debug.LogError($"analytics outbox '{Name}': a line holding a line break was refused");
            return false;
        }
        var bytes = new byte[Encoding.UTF8.GetByteCount(json) + 1];
        Encoding.UTF8.GetBytes(json, bytes);
        bytes[^1] = (byte)'\n';
        lock (_gate)
        {
            if (_broken || _disposed || _file is null) return false;
            try
            {
                _file.Write(bytes);
                _file.Flush(true);
                _length += bytes.Length;
            }
            catch (IOException e)
            {
                // a write cut short (a full disk) must not leave half a line for the next one to run into
                try { _file.SetLength(_length); _file.Seek(_length, SeekOrigin.Begin); }
                catch (IOException) { _broken = true; }
                Debug.LogError($"analytics outbox '{Name}': a line could not be written ({StorageStatus.Describe(e)}); it is not kept");
                return false;
            }
        }
        Appended?.Invoke(json);
        return true;
    }

    /// <summary>The unconfirmed lines, oldest first, at most <paramref name="maxLines"/> and about <paramref name="maxBytes"/>.</summary>
    public OutboxBatch ReadBatch(int maxLines = int.MaxValue, int maxBytes = int.MaxValue)
    {
        int generation;
        long start, end;
        string path;
        lock (_gate)
        {
            generation = _generation;
            start = _confirmed;
            end = _length;
            path = PathOf(_generation);
            if (_broken || _disposed || end <= start) return new OutboxBatch(generation, start, start, []);
        }
        var lines = new List<string>();
        long at = start, pos = start;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        fs.Seek(start, SeekOrigin.Begin);
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        // only what was appended when the batch began: a line being written now waits for the next batch
        while (pos < end)
        {
            int n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, end - pos));
            if (n <= 0) break;
            int from = 0;
            for (int i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                line.Write(buffer, from, i - from);
                from = i + 1;
                lines.Add(Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length));
                line.SetLength(0);
                at = pos + i + 1;
                if (lines.Count >= maxLines || at - start >= maxBytes) return new OutboxBatch(generation, start, at, lines);
            }
            line.Write(buffer, from, n - from);
            pos += n;
        }
        return new OutboxBatch(generation, start, at, lines);
    }

    /// <summary>
    /// Records that the receiver confirmed <paramref name="batch"/>; from now on those lines are never
    /// sent again. A batch that does not start where the confirmed part ends is ignored.
    /// </summary>
    public void Confirm(OutboxBatch batch)
    {
        lock (_gate)
        {
            if (_broken || _disposed) return;
            if (batch.Generation != _generation || batch.Start != _confirmed || batch.End > _length || batch.End < batch.Start)
            {
                Debug.LogWarning($"analytics outbox '{Name}': a confirmation that does not follow the last one was ignored");
                return;
            }
            WriteMarker(_generation, batch.End);
            _confirmed = batch.End;
            if (_confirmed >= CompactBytes && _length - _confirmed <= CompactTailBytes) Compact();
        }
    }

    /// <summary>Moves the unconfirmed tail to the next generation's file (under the gate: appends wait).</summary>
    private void Compact()
    {
        int next = _generation + 1;
        var nextPath = PathOf(next);
        try
        {
            using (var copy = new FileStream(nextPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                _file!.Seek(_confirmed, SeekOrigin.Begin);
                var buffer = new byte[64 * 1024];
                long left = _length - _confirmed;
                while (left > 0)
                {
                    int n = _file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n <= 0) throw new IOException("the outbox file ended early");
                    copy.Write(buffer, 0, n);
                    left -= n;
                }
                copy.Flush(true);
            }
        }
        catch (IOException e)
        {
            try { File.Delete(nextPath); } catch (IOException) { }
            _file!.Seek(_length, SeekOrigin.Begin);
            Debug.LogWarning($"analytics outbox '{Name}': compaction put off ({StorageStatus.Describe(e)})");
            return;
        }
        StepHook?.Invoke("copy-written");
        WriteMarker(next, 0);
        StepHook?.Invoke("marker-written");
        var oldPath = PathOf(_generation);
        _file!.Dispose();
        _file = new FileStream(nextPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, bufferSize: 0);
        _length = _file.Length;
        _file.Seek(_length, SeekOrigin.Begin);
        _generation = next;
        _confirmed = 0;
        try { File.Delete(oldPath); }
        catch (IOException) { } // the next open removes it
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Lines read from an outbox: bytes <see cref="Start"/> to <see cref="End"/> of a generation's file.</summary>
public readonly record struct OutboxBatch(int Generation, long Start, long End, IReadOnlyList<string> Lines);
