using System.Text.Json;

namespace SkylineBeat;

/// <summary>The record of one imported song, kept as JSON beside its files.</summary>
public sealed class ImportedSong
{
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
    public string Artist { get; set; } = "";
    public string Format { get; set; } = "";
    /// <summary>The file name it was imported from (the original stays where it was).</summary>
    public string Source { get; set; } = "";
    public string Hash { get; set; } = "";
    public float Bpm { get; set; }
    public float Length { get; set; }
    public int Beats { get; set; }
    public int Difficulty { get; set; } = 1;
    /// <summary>Place in the order of import, so the list keeps them in the order they came.</summary>
    public int Order { get; set; }
}

/// <summary>
/// The player's imported songs, in the data folder under "imported", laid out like the content
/// folder so they load by the same asset paths as shipped songs ("Sound/", "data/", "scene/",
/// "Texture/Cover/"), with one record each under "songs/". A song counts only when its record
/// and its files are all there; the song list gets one free row per song after the shipped ones.
/// </summary>
public static class ImportedSongs
{
    public const string Folder = "imported";
    /// <summary>Imported rows come after every shipped one.</summary>
    public const int FirstSortIdx = 100000, FirstId = 100000;
    public static readonly string[] Formats = { ".mp3", ".ogg", ".wav" };

    public static string Root => Path.Combine(Application.persistentDataPath, Folder);

    /// <summary>Lets the asset loader find imported songs by their asset paths.</summary>
    public static void Mount() => Resources.AddRoot(Root);

    public static string RecordFile(string root, string key) => Path.Combine(root, "songs", key + ".json");
    public static string SoundFile(string root, string key, string format) => Path.Combine(root, "Sound", key + format);
    public static string BeatFile(string root, string key) => Path.Combine(root, "data", key + ".txt");
    public static string CoverName(string key) => "cover_" + key;
    public static string CoverFile(string root, string key) => Path.Combine(root, "Texture", "Cover", CoverName(key) + ".png");
    public static string LevelFile(string root, string key) => Path.Combine(root, LevelBuilder.LevelPath(key) + ".prefab.json");
    public static string AtmosphereFile(string root, string key) => Path.Combine(root, LevelBuilder.AtmospherePath(key) + ".prefab.json");

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    public static string ToJson(ImportedSong song) => JsonSerializer.Serialize(song, Json);

    /// <summary>Every whole imported song, in import order. A damaged or half-written one is logged and left out.</summary>
    public static List<ImportedSong> All(string? root = null)
    {
        root ??= Root;
        var list = new List<ImportedSong>();
        var dir = Path.Combine(root, "songs");
        if (!Directory.Exists(dir)) return list;
        string[] files;
        try { files = Directory.GetFiles(dir, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Imported songs cannot be listed: {LogText.Safe(e.Message)}");
            return list;
        }
        foreach (var file in files)
        {
            ImportedSong? song;
            try { song = JsonSerializer.Deserialize<ImportedSong>(File.ReadAllText(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Debug.LogWarning($"Imported song record '{LogText.Safe(Path.GetFileName(file))}' cannot be read: {LogText.Safe(e.Message)}");
                continue;
            }
            if (song is null || !DownloadManager.IsSafeKey(song.Key) || song.Key != Path.GetFileNameWithoutExtension(file))
            {
                Debug.LogWarning($"Imported song record '{LogText.Safe(Path.GetFileName(file))}' does not name its own song; it is left out");
                continue;
            }
            var missing = MissingFiles(root, song);
            if (missing.Count > 0)
            {
                Debug.LogWarning($"Imported song '{song.Key}' is missing {string.Join(", ", missing.Select(m => LogText.Safe(Path.GetFileName(m))))}; it is left out");
                continue;
            }
            list.Add(song);
        }
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private static List<string> MissingFiles(string root, ImportedSong song)
    {
        var need = new[] { SoundFile(root, song.Key, song.Format), BeatFile(root, song.Key), LevelFile(root, song.Key), AtmosphereFile(root, song.Key) };
        return Formats.Contains(song.Format) ? need.Where(f => !File.Exists(f)).ToList() : need.Take(1).ToList();
    }

    /// <summary>The song list's row of an imported song: free, after the shipped ones, with its own cover.</summary>
    public static SongData Row(ImportedSong song) => new()
    {
        ID = FirstId + song.Order,
        AudioName = song.Key,
        // a record edited by hand may lack them, or carry what a list row cannot show
        Name = AudioFileFacts.Clean(song.Title) ?? song.Key,
        Auther = AudioFileFacts.Clean(song.Artist) ?? "",
        Texture = CoverName(song.Key),
        Tag = "",
        UnLockType = (int)SongUnlockType.Free,
        Price = 0,
        SortIdx = FirstSortIdx + song.Order,
        DifficultyType = Math.Clamp(song.Difficulty, 1, 3),
    };

    public static bool IsImported(string key) => key.StartsWith("my_", StringComparison.Ordinal) && File.Exists(RecordFile(Root, key));

    /// <summary>
    /// Takes an imported song out: its record first (so it stops counting at once), then its
    /// files; other songs are not touched. False when there is no such imported song.
    /// </summary>
    public static bool Remove(string key, string? root = null)
    {
        root ??= Root;
        if (!DownloadManager.IsSafeKey(key)) return false;
        var record = RecordFile(root, key);
        if (!File.Exists(record)) return false;
        SongImporter.TryDelete(record);
        foreach (var format in Formats) SongImporter.TryDelete(SoundFile(root, key, format));
        SongImporter.TryDelete(BeatFile(root, key));
        SongImporter.TryDelete(CoverFile(root, key));
        SongImporter.TryDelete(LevelFile(root, key));
        SongImporter.TryDelete(AtmosphereFile(root, key));
        foreach (var path in new[] { "Sound/" + key, "data/" + key, "Texture/Cover/" + CoverName(key), LevelBuilder.LevelPath(key), LevelBuilder.AtmospherePath(key) })
            Resources.Evict(path);
        return !File.Exists(record);
    }

    /// <summary>The song folders an import writes into, the records' own first.</summary>
    private static readonly string[] SongFolders = { "songs", "Sound", "data", Path.Combine("Texture", "Cover"), "scene" };

    /// <summary>
    /// Clears what an import or a removal cut short (the game killed between its writes) left: files
    /// of the game's making ("my_" songs, half-written ".tmp" files) that no record accounts for. A
    /// record, even one that cannot be read, keeps its song's files; a file the game did not make is
    /// left alone with a log line. Runs at start, before any import. Answers the files deleted.
    /// </summary>
    public static int Sweep(string? root = null)
    {
        root ??= Root;
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        var left = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var foreign = new List<string>();
        try
        {
            var songs = Path.Combine(root, "songs");
            if (Directory.Exists(songs))
                foreach (var record in Directory.GetFiles(songs, "*.json")) recorded.Add(Path.GetFileNameWithoutExtension(record));
            foreach (var folder in SongFolders)
            {
                var dir = Path.Combine(root, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.GetFiles(dir))
                {
                    var key = SongOf(Path.GetFileName(file));
                    bool half = file.EndsWith(".tmp", StringComparison.Ordinal);
                    if (!key.StartsWith("my_", StringComparison.Ordinal)) { if (half || !recorded.Contains(key)) foreign.Add(file); continue; }
                    if (!half && recorded.Contains(key)) continue;
                    if (!left.TryGetValue(key, out var files)) left[key] = files = new List<string>();
                    files.Add(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Imported songs cannot be looked through for unfinished ones: {LogText.Safe(e.Message)}");
            return 0;
        }
        int deleted = 0;
        foreach (var (key, files) in left)
        {
            foreach (var f in files)
            {
                SongImporter.TryDelete(f);
                if (!File.Exists(f)) deleted++;
            }
            Debug.Log($"Cleared what an unfinished import or removal left of '{LogText.Safe(key)}': {string.Join(", ", files.Select(f => LogText.Safe(Path.GetRelativePath(root, f))))}");
        }
        if (foreign.Count > 0)
            Debug.LogWarning($"Imported songs: {string.Join(", ", foreign.Select(f => LogText.Safe(Path.GetRelativePath(root, f))))} belong to no song; left alone");
        return deleted;
    }

    /// <summary>The song a file in the song folders is for: "cover_my_x.png", "my_x_.prefab.json" and "my_x.wav.tmp" are all my_x's.</summary>
    private static string SongOf(string name)
    {
        int dot = name.IndexOf('.');
        var stem = dot > 0 ? name[..dot] : name;
        if (stem.StartsWith("cover_", StringComparison.Ordinal)) stem = stem["cover_".Length..];
        // the atmosphere's name is the key and one "_"; a key never ends in one
        return stem.TrimEnd('_');
    }

    /// <summary>The imported song already made from these very bytes, if any.</summary>
    public static ImportedSong? WithHash(string hash, string? root = null) => All(root).FirstOrDefault(s => s.Hash == hash);
}
