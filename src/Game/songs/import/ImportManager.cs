using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// Takes the player's sound files into the song list: a file dropped on the window, or the one
/// the command line names. The analysis runs on a worker; this component follows it each frame
/// (progress for the screen, a percentage in the log), writes the song once it is ready, and
/// puts it in the catalogue. One import at a time; the player can cancel it.
/// </summary>
public sealed class ImportManager : MonoBehaviour
{
    public static ImportManager? Instance => Published<ImportManager>.Instance;

    /// <summary>A song was imported and is in the catalogue.</summary>
    public static event Action<ImportedSong>? Imported;
    /// <summary>An import ended without a song: what went wrong and the message the player saw.</summary>
    public static event Action<ImportProblem, string>? Failed;

    static ImportManager() { StaticState.RegisterResetHook(() => { Imported = null; Failed = null; }); }

    /// <summary>The file to import on the first frame (the command line's --import).</summary>
    public string? launchFile;
    /// <summary>Play the imported song at once, with the autopilot (--import with --autoplay).</summary>
    public bool playAfterImport;

    /// <summary>Raised when an import starts, moves on a percent, or ends; the progress view follows it.</summary>
    public event Action? Changed;

    public bool Busy => _job is not null;
    /// <summary>0 to 1 while busy.</summary>
    public float Progress { get; private set; }
    /// <summary>The file name being imported.</summary>
    public string CurrentName { get; private set; } = "";
    public ImportedSong? LastImported { get; private set; }

    [NonSerialized] private Task<PreparedImport>? _job;
    [NonSerialized] private CancellationTokenSource? _cancel;
    // written by the worker, read by the frame
    [NonSerialized] private volatile float _workerProgress;
    [NonSerialized] private int _loggedTenth = -1;

    protected override void Awake()
    {
        Published<ImportManager>.Publish(this);
        // a game killed mid-import leaves files no record names; they go before the next import can start
        ImportedSongs.Sweep();
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(launchFile)) Begin(launchFile);
    }

    protected override void Update()
    {
        foreach (var path in Input.droppedFiles)
        {
            if (Busy)
            {
                Tell($"\"{Path.GetFileName(path)}\" was not added: one song is being added already.");
                continue;
            }
            Begin(path);
        }
        if (_job is null) return;
        float p = _workerProgress;
        if (p > Progress) { Progress = p; Raise(); }
        int tenth = (int)(Progress * 10f);
        if (tenth > _loggedTenth)
        {
            _loggedTenth = tenth;
            Debug.Log($"Importing '{LogText.Safe(CurrentName)}': {tenth * 10}%");
        }
        if (_job.IsCompleted) Finish(_job);
    }

    /// <summary>Starts importing the file; false (and a message) when an import is under way.</summary>
    public bool Begin(string path)
    {
        if (Busy) { Tell("One song is being added already."); return false; }
        var audio = AudioManager.Instance;
        var known = ImportedSongs.All();
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (audio != null) foreach (var s in audio.songList) taken.Add(s.AudioName);
        foreach (var s in known) taken.Add(s.Key);
        var hashes = new Dictionary<string, string>();
        foreach (var s in known) hashes.TryAdd(s.Hash, s.Title);
        CurrentName = Path.GetFileName(path);
        Progress = 0f;
        _workerProgress = 0f;
        _loggedTenth = -1;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        Debug.Log($"Importing '{LogText.Safe(path)}'");
        _job = Task.Run(() => SongImporter.Prepare(path, taken, hashes, v => _workerProgress = MathF.Max(_workerProgress, v * 0.95f), token), token);
        Raise();
        return true;
    }

    /// <summary>Stops the import under way; nothing of it is kept.</summary>
    public void Cancel()
    {
        if (_cancel is null) return;
        Debug.Log($"Import of '{LogText.Safe(CurrentName)}' cancelled by the player");
        _cancel.Cancel();
    }

    private void Finish(Task<PreparedImport> job)
    {
        _job = null;
        _cancel?.Dispose();
        _cancel = null;
        if (job.IsCanceled || job.Exception?.GetBaseException() is OperationCanceledException)
        {
            Debug.Log($"Import of '{LogText.Safe(CurrentName)}' stopped; nothing was kept");
            Raise();
            Failed?.Invoke(ImportProblem.Cancelled, "Cancelled");
            return;
        }
        if (job.Exception?.GetBaseException() is { } error)
        {
            Fail(error);
            return;
        }
        try
        {
            var prepared = job.Result;
            int order = ImportedSongs.All().Select(s => s.Order + 1).DefaultIfEmpty(1).Max();
            var song = SongImporter.Commit(prepared, ImportedSongs.Root, order);
            Progress = 1f;
            Debug.Log($"Importing '{LogText.Safe(CurrentName)}': 100%");
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Imported '{0}' as '{1}': {2:0.##} bpm, {3} gems, {4:0.0} s, difficulty {5}",
                LogText.Safe(CurrentName), song.Key, song.Bpm, song.Beats, song.Length, song.Difficulty));
            LastImported = song;
            var audio = AudioManager.Instance;
            if (audio != null)
            {
                // the decoded clip is already here: the first play does not decode it again
                if (prepared.Clip != null) audio.SetSoundAudioClip(song.Key, prepared.Clip);
                audio.LoadSongData();
            }
            Raise();
            Imported?.Invoke(song);
            if (playAfterImport) Play(song.Key);
            else RefreshSongList();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception error)
    {
        var (problem, message) = error is ImportFailedException f
            ? (f.Problem, f.Message)
            : (ImportProblem.Damaged, $"\"{CurrentName}\" could not be added.");
        if (error is ImportFailedException) Debug.LogWarning($"Import of '{LogText.Safe(CurrentName)}' refused: {LogText.Safe(message)}");
        else Debug.LogError($"Import of '{LogText.Safe(CurrentName)}' failed: {LogText.Safe(error.ToString())}");
        Raise();
        Tell(message);
        Failed?.Invoke(problem, message);
    }

    private static void Tell(string message)
    {
        var ui = UIManager.Instance;
        if (ui != null) ui.OpenDialogUI(message, null);
        else Debug.LogWarning(message);
    }

    /// <summary>Selects the new song, rebuilds the level for it and lets the autopilot start the run.</summary>
    private static void Play(string key)
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.SetBGM(key, () =>
        {
            UIManager.Instance.OrNull()?.ResetLevel();
            var tap = FindObjectOfType<TapToStart>();
            if (tap != null) tap.startAtOnce = true;
        });
    }

    /// <summary>An open song list shows the new row at once.</summary>
    private static void RefreshSongList()
    {
        var list = FindObjectOfType<BGMList>();
        if (list != null && list.isActiveAndEnabled) list.Init();
    }

    /// <summary>
    /// Removes an imported song: its files go, the others stay; the catalogue forgets it, and a
    /// removed song that was selected gives way to the first song of the list.
    /// </summary>
    public static bool Remove(string key)
    {
        if (!ImportedSongs.Remove(key)) return false;
        Debug.Log($"Removed the imported song '{LogText.Safe(key)}'");
        var audio = AudioManager.Instance;
        if (audio == null) return true;
        audio.soundAudioDic.Remove(key);
        audio.LoadSongData();
        var save = SaveManager.Instance;
        if ((audio.curBgmName == key || (save != null && save.data.LastSongName == key)) && audio.songList.Count > 0)
            audio.SetBGM(audio.songList[0].AudioName, () => UIManager.Instance.OrNull()?.ResetLevel());
        return true;
    }

    private void Raise()
    {
        var handlers = Changed;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Debug.LogError($"An import listener failed: {LogText.Safe(e.Message)}"); }
        }
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
    }
}
