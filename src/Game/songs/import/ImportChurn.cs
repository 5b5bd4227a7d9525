using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A developer switch (--import-churn DIR) for the kill tests: imports the sound files in DIR one
/// after another and selects each new song, as a player would to play it; once <see cref="Keep"/>
/// songs are in, the selected one is removed before the next comes, so the first ones stay for good
/// and a kill at any moment lands in an analysis, a commit or the removal of the selected song.
/// Prints "importing NAME" as an import starts, "imported KEY" once its song is in, "refused NAME"
/// when it is not taken, and "removing KEY" before a song goes. Never in a normal game.
/// </summary>
public sealed class ImportChurn : MonoBehaviour
{
    public const int Keep = 3;

    /// <summary>The folder of sound files to import.</summary>
    public string folder = "";

    [NonSerialized] private readonly Queue<string> _files = new();
    [NonSerialized] private string? _current;

    protected override void Start()
    {
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"Import churn: '{LogText.Safe(folder)}' cannot be listed: {LogText.Safe(e.Message)}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
            if (ImportedSongs.Formats.Contains(Path.GetExtension(f).ToLowerInvariant())) _files.Enqueue(f);
        ImportManager.Imported += OnImported;
        ImportManager.Failed += OnFailed;
    }

    protected override void Update()
    {
        var imports = ImportManager.Instance;
        if (_current is not null || _files.Count == 0 || imports == null || imports.Busy) return;
        // a refused import is answered as a player would, then the next file is tried
        var ui = UIManager.Instance;
        if (ui != null && ui.DialogText is not null) ui.ConfirmDialog();
        var kept = ImportedSongs.All();
        if (kept.Count >= Keep)
        {
            var audio = AudioManager.Instance;
            var gone = kept.Find(s => audio != null && s.Key == audio.curBgmName) ?? kept[^1];
            // said before the record goes: a kill in between must not look like a lost import
            Say("removing " + gone.Key);
            ImportManager.Remove(gone.Key);
        }
        var path = _files.Dequeue();
        Say("importing " + Path.GetFileName(path));
        _current = path;
        if (!imports.Begin(path)) _current = null;
    }

    private void OnImported(ImportedSong song)
    {
        if (_current is null) return;
        Say("imported " + song.Key);
        _current = null;
        AudioManager.Instance.OrNull()?.SetBGM(song.Key, null);
    }

    private void OnFailed(ImportProblem problem, string message)
    {
        if (_current is null) return;
        Say($"refused {Path.GetFileName(_current)}: {problem}");
        _current = null;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    protected override void OnDestroy()
    {
        ImportManager.Imported -= OnImported;
        ImportManager.Failed -= OnFailed;
    }
}
