using System.Text;

namespace Skyline.Engine;

/// <summary>Text or bytes loaded from content/.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes) { _bytes = bytes; }
    public TextAsset(string text) { _text = text; _bytes = Encoding.UTF8.GetBytes(text); }

    public byte[] bytes => _bytes;
    /// <summary>The text exactly as stored (line ends kept), without a byte-order mark.</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(_bytes.AsSpan(HasBom(_bytes) ? 3 : 0));

    private static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;
    public override string ToString() => text;
}

/// <summary>
/// Assets by path under content/, without extension: "config/SongData" finds content/config/SongData.txt.
/// A missing asset answers null with a log line; loading never throws to the caller.
/// </summary>
public static class Resources
{
    private sealed record Loader(Type AssetType, string[] Extensions, Func<string, string, Object?> Load);

    private static readonly List<Loader> Loaders = new();
    private static readonly Dictionary<(string, Type), Object> Cache = new();
    private static readonly object Gate = new();
    private static string? s_root;

    // folders searched after content/ (the player's own songs in the data folder); content/ always wins
    private static readonly List<string> ExtraRoots = new();

    static Resources()
    {
        RegisterBuiltIns();
        StaticState.RegisterResetHook(() => { lock (Gate) { ExtraRoots.Clear(); Cache.Clear(); } });
    }

    /// <summary>
    /// Adds a folder laid out like content/ whose assets load by the same paths. Shipped assets
    /// are found first, so a folder the player can write never replaces one of them.
    /// </summary>
    public static void AddRoot(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (Gate) if (!ExtraRoots.Contains(full)) ExtraRoots.Add(full);
    }

    /// <summary>The asset cached at the path, if it was loaded and is still alive; never reads a file.</summary>
    public static T? Cached<T>(string path) where T : Object
    {
        lock (Gate) return Cache.TryGetValue((path, typeof(T)), out var hit) && Object.IsAlive(hit) ? hit as T : null;
    }

    /// <summary>Forgets the cached asset at the path (its file was replaced or removed).</summary>
    public static void Evict(string path)
    {
        lock (Gate)
            foreach (var k in Cache.Keys.Where(k => k.Item1 == path).ToList()) Cache.Remove(k);
    }

    private static List<string> Roots()
    {
        var roots = new List<string> { ContentRoot };
        lock (Gate) roots.AddRange(ExtraRoots);
        return roots;
    }

    /// <summary>The content folder: SKYLINE_CONTENT, else the nearest "content" folder above the program.</summary>
    public static string ContentRoot
    {
        get => s_root ??= FindContentRoot();
        set { lock (Gate) { s_root = value; Cache.Clear(); } }
    }

    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("SKYLINE_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(c, ".content-root"))) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Teaches the loader a new kind of asset (pictures, sounds, meshes). Later loaders win.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : Object
    {
        lock (Gate) Loaders.Insert(0, new Loader(typeof(T), extensions, (full, path) => load(full, path)));
    }

    private static void RegisterBuiltIns()
    {
        Loaders.Add(new Loader(typeof(GameObject), new[] { ".prefab.json", ".prefab" }, (full, path) => Prefab.ReadFile(full, path)));
        // clips and controllers the forge writes as files of their own
        Loaders.Add(new Loader(typeof(KeyframeClip), new[] { ".anim.json" }, (full, path) => Prefab.ReadAsset<KeyframeClip>(File.ReadAllText(full), path)));
        Loaders.Add(new Loader(typeof(AnimatorController), new[] { ".controller.json" }, (full, path) => Prefab.ReadAsset<AnimatorController>(File.ReadAllText(full), path)));
        Loaders.Add(new Loader(typeof(TextAsset), new[] { ".txt", ".json", ".csv", ".bytes", "" }, (full, _) => new TextAsset(File.ReadAllBytes(full))));
    }

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type type) => Load(path, type, quiet: false);

    /// <summary>
    /// Loads the asset when it is there, with no warning when it is not: for callers that only try a
    /// name (an optional cover, a song that may or may not be built in). A file that is there but
    /// cannot be read is still an error and is logged.
    /// </summary>
    public static bool TryLoad<T>(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? asset) where T : Object
    {
        asset = Load(path, typeof(T), quiet: true) as T;
        return asset != null;
    }

    private static Object? Load(string path, Type type, bool quiet)
    {
        if (string.IsNullOrEmpty(path) || !IsSafe(path))
        {
            if (!quiet) Debug.LogWarning($"Resources.Load: refused path '{path}'");
            return null;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue((path, type), out var hit) && Object.IsAlive(hit)) return hit;
        }
        foreach (var root in Roots())
        foreach (var loader in LoadersFor(type))
            foreach (var ext in loader.Extensions)
            {
                var full = Path.Combine(root, path + ext);
                if (!File.Exists(full)) continue;
                Object? asset;
                try { asset = loader.Load(full, path); }
                catch (Exception e)
                {
                    Debug.LogError($"Resources.Load: '{path}' could not be read as {type.Name}: {e.Message}");
                    return null;
                }
                if (asset == null) continue;
                if (string.IsNullOrEmpty(asset.name)) asset.name = Path.GetFileName(path);
                asset.assetPath = path;
                lock (Gate) Cache[(path, type)] = asset;
                return asset;
            }
        if (!quiet) Debug.LogWarning($"Resources.Load: no {type.Name} at '{path}'");
        return null;
    }

    /// <summary>Every asset of the type directly in the folder, by file name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : Object
    {
        var dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir) || !IsSafe(folder)) return Array.Empty<T>();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var loader in LoadersFor(typeof(T)))
            foreach (var f in Directory.GetFiles(dir))
            {
                var file = Path.GetFileName(f);
                foreach (var ext in loader.Extensions)
                    if (ext.Length > 0 && file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { names.Add(file[..^ext.Length]); break; }
            }
        var list = new List<T>();
        foreach (var n in names)
            if (Load(folder.TrimEnd('/') + "/" + n, typeof(T)) is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Whether an asset of the type is at the path; reads nothing and logs nothing.</summary>
    public static bool Exists<T>(string path) where T : Object => Exists(path, typeof(T));

    /// <summary>Whether any kind of asset is at the path.</summary>
    public static bool Exists(string path) => Exists(path, typeof(Object));

    public static bool Exists(string path, Type type)
    {
        if (string.IsNullOrEmpty(path) || !IsSafe(path)) return false;
        lock (Gate)
        {
            if (Cache.TryGetValue((path, type), out var hit) && Object.IsAlive(hit)) return true;
        }
        foreach (var root in Roots())
            foreach (var loader in LoadersFor(type))
                foreach (var ext in loader.Extensions)
                    if (File.Exists(Path.Combine(root, path + ext))) return true;
        return false;
    }

    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    private static List<Loader> LoadersFor(Type type)
    {
        lock (Gate) return Loaders.Where(l => type.IsAssignableFrom(l.AssetType)).ToList();
    }

    /// <summary>Asset paths stay inside content/.</summary>
    private static bool IsSafe(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
