using System.Text;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Where a song's level template comes from and where an edited one goes. A level saved by the
/// authoring scene from an installed game lands in the data folder's "levels" folder, laid out
/// as content/ is; a copy there wins over the shipped one, so an edit plays at the next start
/// without touching the installed files. Run from the source tree, the authoring scene writes
/// the content asset itself, which is what gets committed.
/// </summary>
public static class LevelAssets
{
    public const string OverrideFolder = "levels";
    public const string Extension = ".prefab.json";

    /// <summary>The data folder's copy of the level assets.</summary>
    public static string OverrideRoot => Path.Combine(Application.persistentDataPath, OverrideFolder);

    public static string OverrideFile(string key) => Path.Combine(OverrideRoot, LevelBuilder.LevelPath(key) + Extension);
    public static string ContentFile(string key) => Path.Combine(Resources.ContentRoot, LevelBuilder.LevelPath(key) + Extension);

    /// <summary>Whether <paramref name="contentRoot"/> is the content folder of a checkout (the solution beside it), not an installed copy.</summary>
    public static bool IsSourceTree(string contentRoot)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar));
        return parent is not null && File.Exists(Path.Combine(parent, "SkylineBeat.slnx"));
    }

    /// <summary>The file a save of <paramref name="key"/>'s level writes: the content asset in a checkout, else the data folder's copy.</summary>
    public static string SaveTarget(string key) => IsSourceTree(Resources.ContentRoot) ? ContentFile(key) : OverrideFile(key);

    /// <summary>
    /// A song's audio as the content holds it: built in under "Sound/", else the storage server's
    /// copy under "cloud/sounds/" (levels are made and edited for every song, downloaded or not).
    /// </summary>
    public static AudioClip? SongClip(string key) =>
        Resources.Exists("Sound/" + key, typeof(AudioClip)) ? Resources.Load<AudioClip>("Sound/" + key)
        : Resources.TryLoad<AudioClip>("cloud/sounds/" + key, out var cloud) ? cloud : null;

    // an override is read again only when its file changes
    private static readonly Dictionary<string, (DateTime stamp, long size, GameObject template)> s_overrides = new();

    static LevelAssets() { StaticState.RegisterResetHook(() => { lock (s_overrides) s_overrides.Clear(); }); }

    /// <summary>
    /// The level template of <paramref name="key"/>: the data folder's copy when there is one that
    /// reads, else the content asset; null (quietly) when neither exists. <paramref name="source"/>
    /// names the file used.
    /// </summary>
    public static GameObject? LoadLevel(string key, out string source)
    {
        source = "";
        if (!DownloadManager.IsSafeKey(key)) return null;
        var file = OverrideFile(key);
        if (File.Exists(file))
        {
            var template = ReadOverride(file, key);
            if (template != null) { source = file; return template; }
        }
        if (Resources.TryLoad<GameObject>(LevelBuilder.LevelPath(key), out var shipped)) { source = ContentFile(key); return shipped; }
        return null;
    }

    /// <summary>Forgets and destroys the cached level and atmosphere templates of <paramref name="key"/>, from the content and the data folder's copy.</summary>
    public static void Release(string key)
    {
        if (!DownloadManager.IsSafeKey(key)) return;
        foreach (var path in new[] { LevelBuilder.LevelPath(key), LevelBuilder.AtmospherePath(key) })
        {
            var cached = Resources.Cached<GameObject>(path);
            if (cached != null) Object.DestroyImmediate(cached);
            Resources.Evict(path);
        }
        GameObject? template = null;
        lock (s_overrides)
            if (s_overrides.Remove(OverrideFile(key), out var hit)) template = hit.template;
        if (template != null) Object.DestroyImmediate(template);
    }

    private static GameObject? ReadOverride(string file, string key)
    {
        try
        {
            var info = new FileInfo(file);
            lock (s_overrides)
                if (s_overrides.TryGetValue(file, out var hit) && hit.stamp == info.LastWriteTimeUtc && hit.size == info.Length && Object.IsAlive(hit.template))
                    return hit.template;
            var template = Prefab.ReadFile(file, LevelBuilder.LevelPath(key));
            if (template == null) { Debug.LogError($"The saved level '{file}' holds no level; the shipped one is used"); return null; }
            template.name = key;
            lock (s_overrides) s_overrides[file] = (info.LastWriteTimeUtc, info.Length, template);
            Debug.Log($"Level '{key}' comes from the saved copy {file}");
            return template;
        }
        catch (Exception e)
        {
            Debug.LogError($"The saved level '{file}' cannot be read ({e.Message}); the shipped one is used");
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="level"/> as a prefab to <paramref name="file"/> whole or not at all:
    /// the text goes to a temporary file beside it, is read back as a prefab, and only then
    /// replaces the file. Answers null on success, else why it failed (the old file untouched).
    /// </summary>
    public static string? Save(GameObject level, string file)
    {
        var temp = file + ".tmp";
        try
        {
            var text = Prefab.Write(level, indented: false) + "\n";
            // a level that cannot be read back must never replace one that can
            var check = Prefab.Read(text, file);
            if (check == null) return "the written level does not read back";
            Object.DestroyImmediate(check);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(true);
            }
            File.Move(temp, file, true);
        }
        catch (Exception e)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return e.Message;
        }
        // the next load reads the new file, not a template cached from the old one
        if (Path.GetFullPath(file).StartsWith(Path.GetFullPath(Resources.ContentRoot), StringComparison.Ordinal)) Resources.ClearCache();
        return null;
    }
}
