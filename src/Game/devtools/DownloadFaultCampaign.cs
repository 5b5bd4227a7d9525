using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// One way for the storage server to misbehave (given the song's size in bytes), and how a fetch met with it must end: null for the
/// song, whole in the cache; otherwise the reason the dialog is shown for.
/// </summary>
public sealed record DownloadFaultKind(string Name, Action<StorageFaults, long> Apply, DownloadFailure? Outcome)
{
    /// <summary>Seconds without a byte before the fetch gives up; the hanging kinds keep it short.</summary>
    public float IdleSeconds { get; init; } = 20f;
    /// <summary>Fetch as a song whose size the catalogue does not know, with this size cap (0: the size is known).</summary>
    public long UnknownSizeCap { get; init; }
    /// <summary>Fetch this key instead of a song the server has.</summary>
    public string? Key { get; init; }
    /// <summary>Ask for the song again once its body is coming, as a player who taps it twice: one delivery.</summary>
    public bool AskAgain { get; init; }
}

/// <summary>First, last and peak of one figure sampled after each download.</summary>
public sealed class Sampled
{
    public long First { get; private set; } = -1;
    public long Last { get; private set; }
    public long Peak { get; private set; }

    public void Add(long v)
    {
        if (First < 0) First = v;
        Last = v;
        Peak = Math.Max(Peak, v);
    }
}

/// <summary>What a fault campaign saw.</summary>
public sealed class DownloadCampaignReport
{
    public int Downloads { get; internal set; }
    public int Songs { get; internal set; }
    public int Dialogs { get; internal set; }
    /// <summary>Per kind: how often it ran and how often it ended as it must.</summary>
    public Dictionary<string, (int runs, int asExpected)> PerKind { get; } = new(StringComparer.Ordinal);
    public List<string> Violations { get; } = new();
    /// <summary>Managed heap after a full collection, bytes.</summary>
    public Sampled Heap { get; } = new();
    /// <summary>The process's working set, bytes.</summary>
    public Sampled ProcessMemory { get; } = new();
    /// <summary>Game objects alive in the loaded scenes.</summary>
    public Sampled LiveObjects { get; } = new();

    public string Format()
    {
        static string Mb(long b) => (b / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
        var sb = new StringBuilder();
        sb.AppendLine($"downloads: {Downloads}, ended in the song: {Songs}, in the dialog: {Dialogs}, violations: {Violations.Count}");
        foreach (var (kind, (runs, ok)) in PerKind) sb.AppendLine($"  {kind,-40} {ok,4} of {runs,4} as expected");
        sb.AppendLine($"managed heap    first {Mb(Heap.First)}, last {Mb(Heap.Last)}, peak {Mb(Heap.Peak)}");
        sb.AppendLine($"process memory  first {Mb(ProcessMemory.First)}, last {Mb(ProcessMemory.Last)}, peak {Mb(ProcessMemory.Peak)}");
        sb.AppendLine($"live objects    first {LiveObjects.First}, last {LiveObjects.Last}, peak {LiveObjects.Peak}");
        foreach (var v in Violations.Take(20)) sb.AppendLine("  violation: " + v);
        return sb.ToString();
    }
}

/// <summary>
/// Drives the storage server's fault switches through every kind, one fetch at a time through the
/// game's own downloader and its dialog, and checks that each fetch ends in the song (whole, in
/// the cache) or the dialog, never with the loading screen left up, and never with a part file as
/// a cache entry. A developer tool for the download bench and its suite-sized test.
/// </summary>
public sealed class DownloadFaultCampaign
{
    /// <summary>A key no server has, but as plain as any song's.</summary>
    public const string AbsentKey = "no_such_song";

    private readonly StorageServer _server;
    private readonly UIManager _ui;
    private readonly DownloadManager _downloads;
    private readonly AudioManager _audio;
    private readonly Action _pump;
    private readonly string _cacheDir;
    private readonly string[] _keys;
    private readonly System.Random _random;

    /// <param name="pump">steps a frame and lets a little real time pass, as downloads need</param>
    public DownloadFaultCampaign(StorageServer server, UIManager ui, DownloadManager downloads, AudioManager audio, Action pump, int seed = 20261224)
    {
        _server = server;
        _ui = ui;
        _downloads = downloads;
        _audio = audio;
        _pump = pump;
        _cacheDir = Application.persistentDataPath;
        _keys = ServerSongs();
        _random = new System.Random(seed);
    }

    /// <summary>The songs the embedded storage server has, by key.</summary>
    public static string[] ServerSongs() =>
        Directory.GetFiles(Path.Combine(Resources.ContentRoot, "cloud", "sounds"), "*.mp3")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    /// <summary>The song as if never fetched: out of memory and out of the device cache.</summary>
    public static void Forget(AudioManager audio, string key)
    {
        audio.soundAudioDic.Remove(key);
        SongTransfer.TryDelete(Path.Combine(Application.persistentDataPath, key + ".mp3"));
    }

    /// <summary>Every kind of fault the server can be switched to, and the clean answer.</summary>
    public static IReadOnlyList<DownloadFaultKind> Kinds { get; } =
    [
        new("clean", (_, _) => { }, null),
        new("error status 500", (f, _) => f.FailWithStatus = 500, DownloadFailure.ServerError),
        new("error status 503", (f, _) => f.FailWithStatus = 503, DownloadFailure.ServerError),
        new("missing, told 404", (f, _) => f.FailWithStatus = 404, DownloadFailure.Missing),
        new("missing, not on the server", (_, _) => { }, DownloadFailure.Missing) { Key = AbsentKey },
        new("offline, nothing listening", (f, _) => f.Offline = true, DownloadFailure.Network),
        new("hang before the headers", (f, _) => f.Delay = TimeSpan.FromSeconds(10), DownloadFailure.Timeout) { IdleSeconds = 0.5f },
        new("hang in the middle of the body", (f, _) => f.StallAfterBytes = 200_000, DownloadFailure.Timeout) { IdleSeconds = 0.5f },
        new("trickle, slow but moving", (f, _) => { f.TrickleBytes = 128 * 1024; f.TrickleInterval = TimeSpan.FromMilliseconds(60); }, null) { IdleSeconds = 1f },
        new("trickle, slower than the idle limit", (f, _) => { f.TrickleBytes = 32 * 1024; f.TrickleInterval = TimeSpan.FromSeconds(1.5); }, DownloadFailure.Timeout) { IdleSeconds = 0.4f },
        new("cut after 4 KB", (f, _) => f.CutAfterBytes = 4096, DownloadFailure.Cut),
        new("cut one byte short", (f, bytes) => f.CutAfterBytes = bytes - 1, DownloadFailure.Cut),
        new("wrong size, 1 KB long", (f, _) => f.SizeChange = 1024, DownloadFailure.WrongSize),
        new("wrong size, 1 KB short", (f, _) => f.SizeChange = -1024, DownloadFailure.WrongSize),
        new("wrong size, empty", (f, _) => f.SizeChange = -(1L << 40), DownloadFailure.WrongSize),
        new("not audio, of the right size", (f, _) => f.NotAudio = true, DownloadFailure.NotAudio),
        new("huge body with its length", (f, _) => { f.HugeBodyBytes = 512L << 20; f.HugeBodyDeclared = true; }, DownloadFailure.WrongSize),
        new("huge body without a length", (f, _) => f.HugeBodyBytes = 512L << 20, DownloadFailure.WrongSize),
        new("huge body, song of unknown size", (f, _) => f.HugeBodyBytes = 512L << 20, DownloadFailure.TooLarge) { UnknownSizeCap = 4L << 20 },
        new("not audio, song of unknown size", (f, _) => f.NotAudio = true, DownloadFailure.NotAudio) { UnknownSizeCap = 4L << 20 },
        new("clean, song of unknown size", (_, _) => { }, null) { UnknownSizeCap = 4L << 20 },
        new("asked again mid-transfer", (f, _) => { f.TrickleBytes = 128 * 1024; f.TrickleInterval = TimeSpan.FromMilliseconds(40); }, null) { IdleSeconds = 1f, AskAgain = true },
        new("redirect on the same host", (f, _) => f.Redirect = StorageRedirect.SameHost, null),
        new("redirect to another host", (f, _) => f.Redirect = StorageRedirect.OtherHost, DownloadFailure.Redirect),
        new("redirect to another scheme", (f, _) => f.Redirect = StorageRedirect.OtherScheme, DownloadFailure.Redirect),
        new("redirect loop", (f, _) => f.Redirect = StorageRedirect.Loop, DownloadFailure.Redirect),
    ];

    /// <summary>The kinds in turn, each round in a fresh order, until <paramref name="downloads"/> fetches have ended.</summary>
    public DownloadCampaignReport Run(int downloads, Action<int, DownloadCampaignReport>? after = null)
    {
        var report = new DownloadCampaignReport();
        var order = new List<DownloadFaultKind>();
        for (int i = 0; i < downloads; i++)
        {
            if (order.Count == 0)
            {
                order.AddRange(Kinds);
                // every round starts clean, so a kind's leftovers are never blamed on the next
                for (int j = order.Count - 1; j > 1; j--) { int k = 1 + _random.Next(j); (order[j], order[k]) = (order[k], order[j]); }
            }
            var kind = order[0];
            order.RemoveAt(0);
            var key = kind.Key ?? _keys[i % _keys.Length];
            bool ok = One(kind, key, report, $"download {i + 1} ({kind.Name}, {key})");
            var (runs, good) = report.PerKind.GetValueOrDefault(kind.Name);
            report.PerKind[kind.Name] = (runs + 1, good + (ok ? 1 : 0));
            report.Downloads++;
            Sample(report);
            after?.Invoke(i + 1, report);
        }
        return report;
    }

    private void Sample(DownloadCampaignReport report)
    {
        report.Heap.Add(GC.GetTotalMemory(true));
        using var self = Process.GetCurrentProcess();
        report.ProcessMemory.Add(self.WorkingSet64);
        report.LiveObjects.Add(Object.FindObjectsOfType<Transform>(true).Length);
    }

    private string CacheFile(string key) => Path.Combine(_cacheDir, key + ".mp3");

    /// <summary>One fetch from nothing: not in memory, not in the cache. True when it ended as it must.</summary>
    private bool One(DownloadFaultKind kind, string key, DownloadCampaignReport report, string what)
    {
        var settings = VexaSDKSettings.Current;
        float idle = settings.downloadTimeoutSeconds;
        long cap = settings.downloadMaxBytes;
        bool knewSize = _audio.soundSizeDic.TryGetValue(key, out var size);
        AudioClip? delivered = null;
        (DownloadFailure reason, string message)? failed = null;
        Action<string, DownloadFailure, string> onFailed = (k, r, m) => { if (k == key) failed = (r, m); };
        _downloads.Failed += onFailed;
        int violations = report.Violations.Count;
        var whole = Path.Combine(Resources.ContentRoot, "cloud", "sounds", key + ".mp3");
        try
        {
            Forget(_audio, key);
            _server.Faults.Clear();
            kind.Apply(_server.Faults, File.Exists(whole) ? new FileInfo(whole).Length : 0);
            settings.downloadTimeoutSeconds = kind.IdleSeconds;
            if (kind.UnknownSizeCap > 0)
            {
                _audio.soundSizeDic.Remove(key);
                settings.downloadMaxBytes = kind.UnknownSizeCap;
            }

            int deliveries = 0;
            float share = 0f;
            Action<string, float> onProgress = (k, p) => { if (k == key) share = p; };
            void Ask() => _downloads.DownloadSound(key, true, c => { delivered = c; deliveries++; });
            Ask();
            var clock = Stopwatch.StartNew();
            if (kind.AskAgain)
            {
                _downloads.Progress += onProgress;
                while (share <= 0f && delivered == null && _ui.DialogText is null && clock.Elapsed < TimeSpan.FromSeconds(10)) _pump();
                _downloads.Progress -= onProgress;
                if (share <= 0f || delivered != null) report.Violations.Add($"{what}: the body never got going before the song was asked for again");
                Ask();
            }
            // far past any kind's own limits: only a fetch that never ends gets here
            var limit = TimeSpan.FromSeconds(60);
            while (delivered == null && _ui.DialogText is null && clock.Elapsed < limit) _pump();
            if (delivered == null && _ui.DialogText is null)
            {
                report.Violations.Add($"{what}: neither the song nor the dialog after {limit.TotalSeconds:0} s (loading screen up: {_ui.IsLoadingOpen})");
                return false;
            }

            if (delivered != null)
            {
                report.Songs++;
                if (kind.Outcome is { } want) report.Violations.Add($"{what}: the song arrived; expected the dialog for {want}");
                if (delivered.name != key) report.Violations.Add($"{what}: delivered '{delivered.name}'");
                // an abandoned transfer may still be letting go of its part file
                for (int f = 0; f < 30; f++) _pump();
                if (deliveries != 1) report.Violations.Add($"{what}: delivered {deliveries} times");
                if (_ui.IsLoadingOpen) report.Violations.Add($"{what}: the loading screen is still up after the song arrived");
                if (!File.Exists(CacheFile(key))) report.Violations.Add($"{what}: the song is not in the cache");
                else if (!File.ReadAllBytes(CacheFile(key)).AsSpan().SequenceEqual(File.ReadAllBytes(whole))) report.Violations.Add($"{what}: the cache file is not the whole song");
            }
            else
            {
                report.Dialogs++;
                var reason = failed?.reason;
                if (kind.Outcome is null) report.Violations.Add($"{what}: the dialog instead of the song ({reason}: {failed?.message})");
                else if (reason != kind.Outcome) report.Violations.Add($"{what}: failed for {reason} ({failed?.message}); expected {kind.Outcome}");
                if (reason is { } r && _ui.DialogText != DownloadStatus.DialogText(r)) report.Violations.Add($"{what}: the dialog says '{_ui.DialogText}'");
                if (File.Exists(CacheFile(key))) report.Violations.Add($"{what}: a failed download left a cache file");
                _ui.ConfirmDialog();
                _pump();
                if (_ui.IsLoadingOpen) report.Violations.Add($"{what}: the loading screen is still up after the dialog's OK");
            }
            var parts = Directory.GetFiles(_cacheDir, "*.part");
            if (parts.Length > 0) report.Violations.Add($"{what}: part files left: {string.Join(", ", parts.Select(Path.GetFileName))}");
            if (_downloads.downloadList.Count > 0 || _downloads.GetComponentsInChildren<DownloadInfo>(true).Length > 0)
                report.Violations.Add($"{what}: the fetch is still registered after it ended");
            return report.Violations.Count == violations;
        }
        finally
        {
            // a song in the memory cache is no leak: the figures are taken without it
            Forget(_audio, key);
            _downloads.Failed -= onFailed;
            _server.Faults.Clear();
            settings.downloadTimeoutSeconds = idle;
            settings.downloadMaxBytes = cap;
            if (knewSize) _audio.soundSizeDic[key] = size;
            // a fetch that never ended must not hold the next one's loading screen
            if (_ui.DialogText is not null) _ui.ConfirmDialog();
            if (_ui.IsLoadingOpen) _ui.CloseLoadingUI();
        }
    }
}
