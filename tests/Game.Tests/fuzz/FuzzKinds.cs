/*
 * Lists the inputs the game reads from disk, network or player, and judges how its real readers
 * cope with each one, whole or damaged. A kind's Cases pairs a model with its valid bytes and
 * perhaps a damage, and Check hands the result to the game's reader inside the given world. A
 * whole case must be read as its model says; a damaged one may be read or refused, but a refusal
 * needs a word in the log or a reason, and the player's own data must survive it. The verdicts
 * Mismatch, Unlogged and Lost stand for those three demands. Some checks set static state such as
 * PlayerPrefs or Resources.ContentRoot, so they must not run side by side in one process.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Fuzz;

/// <summary>Every kind of stored or received input the game reads, each with its valid form and its judge.</summary>
public static class FuzzKinds
{
    /// <summary>
    /// Matches the exact name, case included, and throws on an unknown one. The first call builds
    /// the whole list, and with it reads the shipped tables and prefabs.
    /// </summary>
    public static FuzzKind Named(string name) => All.First(k => k.Name == name);

    /// <summary>
    /// The serializer skips public fields unless told otherwise, and two records that differ only
    /// in fields would then give the same text. The number option lets NaN and the infinities be
    /// written instead of throwing.
    /// </summary>
    internal static readonly JsonSerializerOptions Fields = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Gives the text by which the judges compare objects, so the game's types need no equality of
    /// their own. A null gives the text null.
    /// </summary>
    internal static string Json(object? o) => JsonSerializer.Serialize(o, o?.GetType() ?? typeof(object), Fields);

    /// <summary>Names as the tables and players write them: plain letters, accents, other scripts, a pair for an emoji.</summary>
    internal static readonly Gen<string> Name = Gen.Select(Gen.String[Gen.Char["abcdefghijklmnopqrstuvwxyz_-. 0123456789éüßж漢字"], 1, 14],
        Gen.Bool).Select((s, emoji) => emoji ? s + "\U0001F3B5" : s);

    /// <summary>
    /// Null until All is first asked for, then kept, so the files read by the constructors of
    /// TableKind and PrefabKind are not read again.
    /// </summary>
    private static IReadOnlyList<FuzzKind>? s_all;

    // built on first use: the kinds' generators read the fields above
    public static IReadOnlyList<FuzzKind> All => s_all ??= new FuzzKind[]
    {
        new SaveKind(), new PrefsKind(),
        new TableKind("table-gates", MapManager.DoorTablePath, TextTable.LF, 1, TextTable.IsRow, c => MapManager.ReadDoor(c)),
        new TableKind("table-finale", MapManager.EndingTablePath, TextTable.LF, 1, TextTable.IsRow, c => MapManager.ReadEnding(c)),
        new TableKind("table-songs", AudioManager.SongTablePath, TextTable.LF, 1, TextTable.IsSongRow, c => AudioManager.ReadSong(c)),
        new TableKind("table-sizes", AudioManager.SoundSizeTablePath, TextTable.LF, 1, TextTable.IsRow, c => AudioManager.ReadSoundSize(c)),
        new TableKind("table-items", AvatarManager.ItemTablePath, TextTable.CR, 1, TextTable.IsRow, c => AvatarManager.ReadItem(c)),
        new TableKind("table-rewards", GameManager.RewardTablePath, TextTable.CR, 1, TextTable.IsRow, c => GameManager.ReadReward(c)),
        new TableKind("beats", "data/drift", TextTable.CR, 2, static _ => true, c => BGMDataManager.ReadBeat(c)),
        new PrefabKind(), new SettingsKind(), new ThresholdKind(), new OutboxKind(), new ImportRecordKind(), new ImportAudioKind(),
    };

    /// <summary>
    /// Writes no byte-order mark, so a valid form has none and one can come only from a damage.
    /// </summary>
    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Whether <paramref name="kept"/> keeps <paramref name="found"/>: equal JSON, or, for an entry with a
    /// repeated field, the same text white space aside, or, for one that cannot be written as it was,
    /// a text holding it.
    /// </summary>
    internal static bool SameJson(JsonNode? kept, JsonNode? found)
    {
        // Comparing can throw, for example on an object with a repeated field, because its fields
        // are only sorted out when they are needed. That is no answer yet, so the next comparison
        // is tried.
        try { if (JsonNode.DeepEquals(kept, found)) return true; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        // Drops white space inside strings as well as between tokens, so "a b" and "ab" count as
        // the same here. A missing node becomes the empty text.
        static string Bare(JsonNode? n) => new((n?.ToJsonString() ?? "").Where(ch => !char.IsWhiteSpace(ch)).ToArray());
        try { if (Bare(kept) == Bare(found)) return true; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        return kept is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var text) && IsJson(text);
    }

    private static bool IsJson(string text)
    {
        // Strict JSON with the default options: a comment or a trailing comma makes the answer
        // false. The document is disposed because it borrows pooled memory.
        try { using var _ = JsonDocument.Parse(text); return true; }
        catch (JsonException) { return false; }
    }

    /// <summary>The text a data-folder file reads as: its byte-order mark obeyed, bad bytes as replacement characters.</summary>
    internal static string FileText(byte[] bytes)
    {
        // UTF-8 is only the fallback: a file that begins FF FE is read as UTF-16, so a save stored
        // by another editor in that encoding still yields its text.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The text a content file's bytes read as (a leading byte-order mark dropped), as the asset loader gives it.</summary>
    internal static string TextOf(byte[] bytes) => new TextAsset(bytes).text;
}

/// <summary>The saved progress: the "gamedata" record in save.json, read at start by the save manager.</summary>
public sealed class SaveKind : FuzzKind
{
    public override string Name => "save";

    /// <summary>
    /// Draws values past the usual as well, such as a level of -5 or any score an int can hold. The
    /// item type comes from 0 to 3 taken modulo 3, so a drawn 3 becomes 0 and no undefined type is
    /// written.
    /// </summary>
    private static readonly Gen<SaveData> Record =
        Gen.Select(
            Gen.Select(Gen.Int, Gen.Int[0, 10_000], Gen.Int[-5, 500], FuzzKinds.Name, FuzzKinds.Name, FuzzKinds.Name, Gen.Int[0, 3]),
            Gen.Select(FuzzKinds.Name, Gen.Int[0, 2], Gen.Int[0, 3], Gen.Int[0, 9]).Select((n, t, k, c) => new UnlockData { Name = n, Type = (UnlockCostType)t, ItemType = (UnlockItemType)(k % 3), Count = c }).List[0, 12],
            Gen.Select(FuzzKinds.Name, Gen.Int[0, 3]).Select((n, s) => new MaxStarData { Name = n, StarCount = s }).List[0, 12],
            Gen.Select(FuzzKinds.Name, Gen.Int).Select((n, s) => new MaxScoreData { Name = n, MaxScore = s }).List[0, 12],
            (a, unlocks, stars, scores) => new SaveData
            {
                CoinCount = a.Item1, KeyCount = a.Item2, curLevel = a.Item3, CurAvatarName = a.Item4, CurEffectName = a.Item5,
                LastSongName = a.Item6, GuideType = a.Item7, unlockDataList = unlocks, maxStarDataList = stars, maxScoreDataList = scores,
            });

    /// <summary>
    /// The record goes under "gamedata", the key Oracle looks for. The model stays the object
    /// itself, and Check compares the two by their text.
    /// </summary>
    public override Gen<FuzzCase> Cases { get; } = Gen.Select(Record, MaybeDamage,
        (r, d) => new FuzzCase(r, FuzzKinds.Utf8(new JsonObject { ["gamedata"] = JsonSerializer.SerializeToNode(r, FuzzKinds.Fields) }.ToJsonString()), d));

    /// <summary>
    /// The text of an untouched record. Check takes a manager whose data equals this as having
    /// started over.
    /// </summary>
    private static readonly string Fresh = FuzzKinds.Json(new SaveData());

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var bytes = c.Bytes;
        File.WriteAllBytes(world.PathOf("save.json"), bytes);
        // Comes after the file is written and before the manager loads, so that the store reads
        // this case's file and not what an earlier case left in memory.
        SaveStore.Reset();
        var go = new GameObject("fuzz-save");
        string got;
        try
        {
            var manager = go.AddComponent<SaveManager>();
            manager.LoadData();
            got = FuzzKinds.Json(manager.data);
        }
        finally { Object.DestroyImmediate(go); }

        if (c.Valid)
            return got == FuzzKinds.Json(c.Model) && !world.Complained() ? FuzzResult.Read
                : new FuzzResult(Verdict.Mismatch, world.Complained() ? "complained about a whole file: " + world.Problems()[0] : "read back differs");
        // Damaged files from here on. If the game came up with data, that must match what the
        // strict reader finds, unless that reader finds nothing. If it came up fresh, the file
        // must hold a fresh record too or be beyond reading, and then both a complaint and a
        // surviving copy are needed. A file cut to a few characters takes this last path.
        var oracle = Oracle(bytes);
        if (got != Fresh)
            return oracle is null || oracle == got ? FuzzResult.Read : new FuzzResult(Verdict.Mismatch, "read a record other than the file holds");
        if (oracle == Fresh) return FuzzResult.Read;
        if (oracle is not null) return new FuzzResult(Verdict.Mismatch, "a readable record was replaced by a fresh one");
        if (!world.Complained()) return new FuzzResult(Verdict.Unlogged, "started from a fresh record without a word");
        return world.Kept(bytes) || StillInSave(world, bytes) ? FuzzResult.Rejected : new FuzzResult(Verdict.Lost, "the damaged file is gone");
    }

    /// <summary>The record as a strict reader finds it, null fields given the defaults the game gives them.</summary>
    private static string? Oracle(byte[] bytes)
    {
        try
        {
            // A file that is no object, or has no "gamedata" or a null one, has no record to read.
            // A repeated key throws here and is caught below with the same answer.
            if (JsonNode.Parse(FuzzKinds.FileText(bytes)) is not JsonObject o || o["gamedata"] is not { } node) return null;
            var r = node.Deserialize<SaveData>(FuzzKinds.Fields);
            if (r is null) return null;
            // A null written in the file overrides the defaults of the class, so they are put back
            // here and in the next line. These values must stay equal to the ones the game fills
            // in, or a save with a null field would be judged a mismatch.
            r.unlockDataList ??= new(); r.maxStarDataList ??= new(); r.maxScoreDataList ??= new();
            r.CurAvatarName ??= "StickMan"; r.CurEffectName ??= "trails_0004"; r.LastSongName ??= "";
            return FuzzKinds.Json(r);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException) { return null; }
    }

    /// <summary>A damaged entry kept inside the save itself (set aside under another key) is kept too.</summary>
    private static bool StillInSave(FuzzWorld world, byte[] bytes)
    {
        try
        {
            // The save as it stands after loading, set against the text that was there before, to
            // see whether the old entries moved to other keys.
            var doc = JsonNode.Parse(File.ReadAllBytes(world.PathOf("save.json"))) as JsonObject;
            var old = JsonNode.Parse(FuzzKinds.FileText(bytes)) as JsonObject;
            // the record under its own or a damaged name, or set aside under a new one
            if (world.KeptAsJson(FuzzKinds.FileText(bytes))) return true;
            // Every old entry must turn up under some key besides "gamedata"; its own name may
            // have changed. The count is checked first because All is true for an empty object,
            // which would then pass as kept.
            return doc is not null && old is not null && old.Count > 0
                && old.All(o => doc.Any(kv => kv.Key != "gamedata" && FuzzKinds.SameJson(kv.Value, o.Value)));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return false; }
    }
}

/// <summary>The preferences file: typed values by key.</summary>
public sealed class PrefsKind : FuzzKind
{
    public override string Name => "prefs";

    /// <summary>
    /// An entry is an object with a type letter "t" and a value "v"; the three types are equally
    /// likely. A float is stored as a double, the form in which Check compares it.
    /// </summary>
    private static readonly Gen<JsonNode> Value = Gen.Frequency(
        (1, Gen.Int.Select(i => (JsonNode)new JsonObject { ["t"] = "i", ["v"] = i })),
        (1, Gen.Float.Select(f => (JsonNode)new JsonObject { ["t"] = "f", ["v"] = (double)f })),
        (1, FuzzKinds.Name.Select(s => (JsonNode)new JsonObject { ["t"] = "s", ["v"] = s })));

    public override Gen<FuzzCase> Cases { get; } = Gen.Select(Gen.Dictionary(FuzzKinds.Name, Value)[0, 16], MaybeDamage, (d, dmg) =>
    {
        var doc = new JsonObject();
        // Sorted by key, so equal dictionaries give equal bytes and a seed damages them in the
        // same place. Each value is cloned because a JSON node can have only one parent, and a
        // drawn node may be used again.
        foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal)) doc[k] = v.DeepClone();
        return new FuzzCase(doc.ToJsonString(), FuzzKinds.Utf8(doc.ToJsonString()), dmg);
    });

    /// <summary>
    /// The tilde is not among the characters of FuzzKinds.Name, so no generated key can be this
    /// one.
    /// </summary>
    private const string Touch = "~fuzz-touch";

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var bytes = c.Bytes;
        var path = world.PathOf("prefs.json");
        File.WriteAllBytes(path, bytes);
        // The reset must stand between writing the file and the first read, or the values of the
        // case before would answer.
        PlayerPrefs.Reset();
        PlayerPrefs.HasKey(Touch); // the game's first read at start
        // Parsed back from text, so its numbers have the same form as those read from a file.
        var model = (JsonObject)JsonNode.Parse((string)c.Model)!;
        JsonObject? oracle;
        // Asking for the count makes the object sort out its keys now, so a repeated key throws
        // inside this try and not later in the loop.
        try { oracle = JsonNode.Parse(FuzzKinds.FileText(bytes)) as JsonObject; _ = oracle?.Count; }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { oracle = null; }

        var source = c.Valid ? model : oracle;
        // Holds only the first reason why a value could not be had. That alone is no failure for a
        // damaged file; it means that a complaint is due.
        string? missing = null;
        if (source is not null)
            foreach (var (k, v) in source)
            {
                // An entry damaged beyond its type has no right value to compare, so it is only
                // noted.
                if (!Whole(v, out var type, out var value)) { missing ??= $"'{k}' holds no whole value"; continue; }
                if (!PlayerPrefs.HasKey(k)) { missing ??= $"'{k}' was not read"; continue; }
                var read = type switch
                {
                    "i" => JsonValue.Create(PlayerPrefs.GetInt(k, -1)),
                    "f" => JsonValue.Create((double)PlayerPrefs.GetFloat(k, -1f)),
                    _ => (JsonNode)JsonValue.Create(PlayerPrefs.GetString(k, "\0")),
                };
                // A key that is present but gives another value fails at once, since the game
                // would go on with a wrong preference and nobody would know.
                if (!JsonNode.DeepEquals(read, value)) return new FuzzResult(Verdict.Mismatch, $"'{k}' reads {read.ToJsonString()}, the file holds {value!.ToJsonString()}");
            }
        if (c.Valid)
            return world.Complained() ? new FuzzResult(Verdict.Mismatch, "complained about a whole file: " + world.Problems()[0]) : FuzzResult.Read;

        // No bytes at all cannot be parsed either, but nothing is lost with them, so an empty file
        // needs no complaint.
        bool rejectedFile = oracle is null && bytes.Length > 0;
        if ((missing is not null || rejectedFile) && !world.Complained())
            return new FuzzResult(Verdict.Unlogged, $"values dropped without a word: {missing ?? "the file"} in {FuzzKinds.FileText(bytes)}");

        // a later write keeps what could not be read, so a newer game or a support person still finds it
        PlayerPrefs.SetInt(Touch, 1);
        PlayerPrefs.Save();
        if (oracle is not null)
        {
            // Read from the disk and not through PlayerPrefs, since the question is what the save
            // left in the file.
            var after = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
            foreach (var (k, v) in oracle)
                if (k != Touch && (after is null || !after.TryGetPropertyValue(k, out var kept) || !FuzzKinds.SameJson(kept, v)))
                    return new FuzzResult(Verdict.Lost, $"'{k}' is gone from the file after a save");
        }
        else if (bytes.Length > 0 && !world.Kept(bytes)) return new FuzzResult(Verdict.Lost, "the unreadable file is gone");
        // Reaching this point means that whatever was dropped was both logged and kept, so the
        // case counts as a proper refusal, or as read when nothing was dropped.
        return missing is not null || rejectedFile ? FuzzResult.Rejected : FuzzResult.Read;
    }

    private static bool Whole(JsonNode? entry, out string type, out JsonNode? value)
    {
        // Turns an exception into a plain no and clears both results, so a caller never sees a
        // half-filled pair.
        try { return WholeOrThrow(entry, out type, out value); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { type = ""; value = null; return false; } // bad Unicode, a repeated field
    }

    /// <summary>
    /// Decides whether an entry holds a value of its stated type, by rules of its own and without
    /// asking PlayerPrefs, so the two can be set against each other. An entry with a missing part,
    /// another shape or an unknown type letter gives false.
    /// </summary>
    private static bool WholeOrThrow(JsonNode? entry, out string type, out JsonNode? value)
    {
        type = ""; value = null;
        if (entry is not JsonObject o || o["t"] is not JsonValue t || !t.TryGetValue<string>(out var ts)) return false;
        if (o["v"] is not JsonValue v) return false;
        type = ts;
        switch (ts)
        {
            case "i":
                // The number must be whole and fit an int: 3.0 passes as 3, while 2.5 and
                // 2147483648 do not.
                if (v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
                value = JsonValue.Create((int)d); return true;
            case "f":
                // A number such as 1e400, or one beyond the range of a float, is no usable value.
                if (v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<double>(out var f) || !double.IsFinite(f) || Math.Abs(f) > float.MaxValue) return false;
                // Rounded to float and back, because PlayerPrefs answers with a float: 0.1 in the
                // file has to be compared as 0.100000001.
                value = JsonValue.Create((double)(float)f); return true;
            case "s":
                if (v.GetValueKind() != JsonValueKind.String) return false;
                value = JsonValue.Create(v.GetValue<string>()); return true;
            default: return false;
        }
    }
}

/// <summary>
/// A shipped text table: whole cases are any choice of its own lines, read back as those rows;
/// in a damaged one every line the table keeps is either read or named in the log.
/// </summary>
public sealed class TableKind : FuzzKind
{
    private readonly string _path;
    private readonly char _separator;
    /// <summary>
    /// How many pieces at the start are not data. They go into every case unchanged, and reading
    /// starts after them.
    /// </summary>
    private readonly int _first;
    private readonly Func<string[], bool> _filter;
    private readonly Func<string[], object> _read;
    private readonly string[] _header;
    private readonly string[] _lines;
    /// <summary>
    /// The expected row of each line as text, at the same index as in _lines, or null where the
    /// filter leaves the line out.
    /// </summary>
    private readonly string?[] _rows;

    /// <summary>
    /// Reads the shipped table once and derives everything from it. The table must have at least
    /// one data line, or there would be no index to draw.
    /// </summary>
    public TableKind(string name, string path, char separator, int firstDataLine, Func<string[], bool> filter, Func<string[], object> read)
    {
        Name = name; _path = path; _separator = separator; _first = firstDataLine; _filter = filter; _read = read;
        var text = File.ReadAllText(Path.Combine(Resources.FindContentRoot(), path + ".txt"));
        var pieces = text.Split(separator);
        _header = pieces[..firstDataLine];
        // Leaves out the last piece, which is what stands after the final separator: one header
        // line, a, b and a closing separator split into four pieces, of which a and b are the
        // data.
        _lines = pieces[firstDataLine..^1];
        _rows = _lines.Select(l => { var c = l.Split(','); return filter(c) ? FuzzKinds.Json(read(c)) : null; }).ToArray();
        // Draws up to 40 line indices, with repeats and in any order, and joins those lines behind
        // the header. The separator at the end matters, because the last piece is not taken as a
        // line.
        Cases = Gen.Select(Gen.Int[0, _lines.Length - 1].Array[0, 40], MaybeDamage, (pick, d) =>
            new FuzzCase(pick, FuzzKinds.Utf8(string.Join(_separator, _header.Concat(pick.Select(i => _lines[i]))) + _separator), d));
    }

    public override string Name { get; }
    public override Gen<FuzzCase> Cases { get; }

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var grid = TextTable.Grid(FuzzKinds.TextOf(c.Bytes), _separator, _path);
        var rows = TextTable.ReadRows(_path, grid, _first, _filter, _read);
        if (c.Valid)
        {
            // Lines that the filter refuses have a null row and are not expected back; the others
            // must return in the order drawn, repeats included.
            var want = ((int[])c.Model).Select(i => _rows[i]).Where(r => r is not null).ToList();
            var got = rows.Select(FuzzKinds.Json).ToList();
            if (!want.SequenceEqual(got))
                return new FuzzResult(Verdict.Mismatch, $"{got.Count} rows read back, {want.Count} written; first difference: {want.Zip(got).FirstOrDefault(p => p.First != p.Second)}");
            return world.Complained() ? new FuzzResult(Verdict.Mismatch, "complained about a whole table: " + world.Problems()[0]) : FuzzResult.Read;
        }
        int kept = 0;
        // Counts the lines that ought to be read. The bound leaves out the piece after the last
        // separator, as the constructor does: with one header line, a grid of 5 has its data at 1
        // to 3.
        for (int i = _first; i <= grid.Length - 2; i++) if (_filter(grid[i])) kept++;
        // The judge knows a dropped line by the start of its log message, so a change to that
        // wording has to be made here as well.
        int named = world.Problems().Count(p => p.StartsWith($"Table '{_path}' line ", StringComparison.Ordinal));
        // Each line is either read or named once. With 10 lines kept, 8 rows read and 1 line
        // named, 1 is missing; a line named twice upsets the sum as well.
        if (rows.Count + named != kept) return new FuzzResult(Verdict.Unlogged, $"{kept - rows.Count - named} of {kept} lines dropped without a word");
        return named > 0 ? FuzzResult.Rejected : FuzzResult.Read;
    }
}

/// <summary>Prefab and level files as the asset loader reads them.</summary>
public sealed class PrefabKind : FuzzKind
{
    /// <summary>
    /// Paths below the content folder. One that is not there is passed over.
    /// </summary>
    private static readonly string[] Sources = ["track/Gem", "track/Bar", "track/GemBurst", "ending/FinishLane"];
    /// <summary>
    /// The canonical text is the prefab read and written again, so a later comparison does not
    /// depend on how the shipped file is laid out.
    /// </summary>
    private readonly (string path, byte[] bytes, string canonical)[] _files;

    public PrefabKind()
    {
        var root = Resources.FindContentRoot();
        // The door files are sorted before two are taken, so each machine picks the same ones
        // whatever order the disk lists them in.
        _files = Sources.Select(s => Path.Combine(root, s + ".prefab.json")).Where(File.Exists)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "door"), "*.prefab.json").Order(StringComparer.Ordinal).Take(2))
            // the smallest baked level stands for the level files
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "scene"), "*.prefab.json").OrderBy(f => new FileInfo(f).Length).Take(1))
            .Distinct().Select(f => (f, File.ReadAllBytes(f), Prefab.Write(Prefab.Read(File.ReadAllText(f), f), indented: false))).ToArray();
        // Stops with a clear message, since an empty list would leave no index for the generator
        // to draw.
        if (_files.Length == 0) throw new InvalidOperationException("no prefab in the content folder to fuzz");
        Cases = Gen.Select(Gen.Int[0, _files.Length - 1], MaybeDamage, (i, d) => new FuzzCase(i, _files[i].bytes, d));
    }

    public override string Name => "prefab";
    public override Gen<FuzzCase> Cases { get; }

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        // Builds a small content folder inside the world, so the damaged file never touches the
        // shipped content.
        var content = Path.Combine(world.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scene"));
        File.WriteAllText(Path.Combine(content, ".content-root"), "");
        File.WriteAllBytes(Path.Combine(content, "scene", "fuzz.prefab.json"), c.Bytes);
        // ContentRoot is static, so the old value is noted and put back in the finally, even when
        // loading throws. Otherwise later loads would look in this case's folder.
        var before = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = content;
            var go = Resources.Load<GameObject>("scene/fuzz");
            // The model is the index into _files, which leads to the canonical text of the file
            // that was written.
            if (c.Valid)
                return go != null && Prefab.Write(go, indented: false) == _files[(int)c.Model].canonical ? FuzzResult.Read
                    : new FuzzResult(Verdict.Mismatch, "a whole prefab reads back different");
            // A damaged file that still loads is accepted as it is; its content is not compared.
            if (go != null) return FuzzResult.Read;
            // The complaint must name this prefab. Some other message in the log does not excuse
            // an empty answer.
            return world.Complained(p => p.Contains("scene/fuzz", StringComparison.Ordinal)) ? FuzzResult.Rejected
                : new FuzzResult(Verdict.Unlogged, "a damaged prefab answered nothing without a word");
        }
        finally { Resources.ContentRoot = before; }
    }
}

/// <summary>The player's settings.json over the shipped settings; its values are never to be logged.</summary>
public sealed class SettingsKind : FuzzKind
{
    /// <summary>
    /// Used both as the keys of the written settings and as the list of values that must not show
    /// up in the log.
    /// </summary>
    private static readonly string[] Texts = ["appKey", "rewardAdId", "interAdId", "bannerId", "developerAccessCode", "shushuAppId", "appsFlyerDevKey"];
    private static readonly string[] Flags = ["useAd", "useOpenAd", "useShuShu", "useAppsFlyer"];

    /// <summary>
    /// At least ten random characters, so finding one in a log line by chance is very unlikely, and
    /// a hit means that the value was written there.
    /// </summary>
    private static readonly Gen<string> Secret = Gen.String[Gen.Char["ABCDEFGHJKLMNPQRSTUVWXYZ23456789"], 10, 24];

    public override string Name => "settings";

    public override Gen<FuzzCase> Cases { get; } = Gen.Select(
        Gen.Select(Secret.Array[Texts.Length], Gen.Bool.Array[Flags.Length], Gen.Float[0f, 600f], Gen.Int[1, 60], Gen.Long[VexaSDKSettings.MinDownloadBytes, VexaSDKSettings.MaxDownloadBytes]),
        Gen.Int[1, 65535], MaybeDamage, (v, port, d) =>
        {
            var o = new JsonObject();
            for (int i = 0; i < Texts.Length; i++) o[Texts[i]] = v.Item1[i];
            for (int i = 0; i < Flags.Length; i++) o[Flags[i]] = v.Item2[i];
            // Two decimals are enough here, as SameNumber forgives differences under 0.0001.
            o["interAdTimeInterval"] = Math.Round(v.Item3, 2);
            o["downloadTimeoutSeconds"] = v.Item4;
            o["downloadMaxBytes"] = v.Item5;
            o["storageBaseUrl"] = $"http://127.0.0.1:{port}/songs/";
            // The model is compact, the file indented. The line breaks give the line-ending damage
            // something to change.
            return new FuzzCase(o.ToJsonString(), FuzzKinds.Utf8(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true })), d);
        });

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var model = (JsonObject)JsonNode.Parse((string)c.Model)!;
        var s = new VexaSDKSettings();
        s.Merge(FuzzKinds.TextOf(c.Bytes), "settings.json");
        // Read back through the names of the fields, so a setting is found only if its JSON key
        // and its field have the same name.
        var got = JsonNode.Parse(FuzzKinds.Json(s)) as JsonObject;
        // Counts the written settings that are not in force afterwards. For a whole file this must
        // be 0.
        int differing = model.Count(kv => !Same(got![kv.Key], kv.Value));
        // a damaged value that still reads right is applied as it reads; any other was refused
        JsonObject? oracle;
        // Takes comments and trailing commas, so a file that has them still counts as readable.
        // Asking for the count brings out a repeated key inside the try.
        try { oracle = JsonNode.Parse(FuzzKinds.TextOf(c.Bytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject; _ = oracle?.Count; }
        catch (Exception e) when (e is JsonException or ArgumentException) { oracle = null; }
        // For an unreadable file, every written value not in force counts as refused. Otherwise
        // only keys that the settings know are counted: a text where "useAd" needs true or false
        // counts as one refusal, an unknown key as none.
        int refused = oracle is null ? differing : oracle.Count(kv => got!.ContainsKey(kv.Key) && !Same(got[kv.Key], kv.Value));
        // Comes before the other verdicts and for whole files too, because a logged value is a
        // failure however well the file was read.
        foreach (var p in world.Problems())
            foreach (var t in Texts)
                if (p.Contains(model[t]!.GetValue<string>(), StringComparison.Ordinal))
                    return new FuzzResult(Verdict.Lost, $"the value of '{t}' went into the log");
        if (c.Valid)
            return differing == 0 && !world.Complained() ? FuzzResult.Read : new FuzzResult(Verdict.Mismatch, $"{differing} settings read back different");
        if (refused > 0 && !world.Complained()) return new FuzzResult(Verdict.Unlogged, $"{refused} settings not applied without a word");
        return world.Complained() ? FuzzResult.Rejected : FuzzResult.Read;
    }

    private static bool Same(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b) || SameNumber(a, b);

    /// <summary>
    /// Takes numbers closer than 0.0001 as equal, so 0.1 matches its nearest float, 0.100000001.
    /// Texts, flags and nulls are never equal by this route.
    /// </summary>
    private static bool SameNumber(JsonNode? a, JsonNode? b) =>
        a is JsonValue x && b is JsonValue y && x.TryGetValue<double>(out var p) && y.TryGetValue<double>(out var q) && Math.Abs(p - q) < 1e-4;
}

/// <summary>The revenue threshold answer from the network: five thresholds per country.</summary>
public sealed class ThresholdKind : FuzzKind
{
    public override string Name => "thresholds";

    /// <summary>
    /// One to thirty countries, each a different pair of capital letters with exactly as many
    /// amounts as Taichi.Thresholds asks for.
    /// </summary>
    public override Gen<FuzzCase> Cases { get; } = Gen.Select(
        Gen.Dictionary(Gen.String[Gen.Char['A', 'Z'], 2, 2], Gen.Double[0, 50].Array[Taichi.Thresholds])[1, 30], MaybeDamage, (d, dmg) =>
        {
            var o = new JsonObject();
            foreach (var (k, v) in d) o[k] = new JsonArray(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());
            return new FuzzCase(o.ToJsonString(), FuzzKinds.Utf8(o.ToJsonString()), dmg);
        });

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var table = Taichi.Parse(FuzzKinds.TextOf(c.Bytes), out var problem);
        if (c.Valid)
        {
            // Equal counts together with every wanted country being found leave no room for an
            // extra one. The amounts are compared exactly, as a double survives being written to
            // JSON and read back.
            var want = JsonNode.Parse((string)c.Model)!.AsObject();
            return table is not null && table.Count == want.Count && want.All(kv => table.TryGetValue(kv.Key, out var l) && l.SequenceEqual(kv.Value!.AsArray().Select(n => n!.GetValue<double>())))
                ? FuzzResult.Read : new FuzzResult(Verdict.Mismatch, "a whole answer reads back different: " + problem);
        }
        // This reader hands its reason back through problem, so that text is judged and not the
        // log.
        if (table is null) return string.IsNullOrWhiteSpace(problem) ? new FuzzResult(Verdict.Unlogged, "refused without a reason") : FuzzResult.Rejected;
        // An accepted answer need not equal the original, but each country must have the full
        // number of amounts, all finite and none negative.
        return table.Values.All(l => l.Count == Taichi.Thresholds && l.All(x => double.IsFinite(x) && x >= 0)) ? FuzzResult.Read
            : new FuzzResult(Verdict.Mismatch, "an accepted answer holds a threshold the game cannot use");
    }
}

/// <summary>An analytics outbox found damaged at start: no line that is on disk may be lost.</summary>
public sealed class OutboxKind : FuzzKind
{
    public override string Name => "outbox";

    /// <summary>
    /// JSON text escapes control characters, so a name can never break an event over two lines.
    /// </summary>
    private static readonly Gen<string> Line = Gen.Select(FuzzKinds.Name, Gen.Int, Gen.Double[-1e6, 1e6])
        .Select((n, i, x) => new JsonObject { ["event"] = n, ["n"] = i, ["x"] = x }.ToJsonString());

    /// <summary>
    /// The confirmed count is capped by the number of lines: with 12 lines a drawn 20 becomes 12.
    /// The bytes stay empty because Check lets the outbox write its own files and damages those.
    /// </summary>
    public override Gen<FuzzCase> Cases { get; } = Gen.Select(Line.Array[0, 30], Gen.Int[0, 30], Gen.Bool, MaybeDamage,
        (lines, confirmed, marker, d) => new FuzzCase((lines, Math.Min(confirmed, lines.Length), marker), [], d));

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var (lines, confirmed, hitMarker) = ((string[], int, bool))c.Model;
        string file, markerPath;
        // The first session writes the files. It must be closed before they are read and damaged
        // below.
        using (var box = AnalyticsOutbox.Open(world.DataDir, "fuzz"))
        {
            foreach (var l in lines) box.Append(l);
            // Confirms the oldest lines, so the lines still to be sent are those from index
            // confirmed onward.
            if (confirmed > 0) box.Confirm(box.ReadBatch(maxLines: confirmed));
            file = box.CurrentPath;
            markerPath = box.MarkerPath;
        }
        // Each case damages one of the two files only, the lines or the marker that says how far
        // they were sent.
        var target = hitMarker ? markerPath : file;
        var whole = File.ReadAllBytes(target);
        var damaged = c.Damaged is { } d ? Damage.Apply(d.kind, d.seed, whole) : whole;
        File.WriteAllBytes(target, damaged);
        // Taken before the outbox opens again, since opening may change the file, and the
        // judgement below needs what was there to be found.
        var fileBytes = File.ReadAllBytes(file);
        // Empties the log but keeps the files, so a complaint seen later comes from the second
        // opening.
        world.Clear(keepFiles: true);

        OutboxBatch batch;
        using (var box = AnalyticsOutbox.Open(world.DataDir, "fuzz")) batch = box.ReadBatch();
        var unsent = lines[confirmed..];
        if (c.Valid)
            return batch.Lines.SequenceEqual(unsent) && !world.Complained() ? FuzzResult.Read : new FuzzResult(Verdict.Mismatch, "the unsent lines read back different");
        // A marker that still parses may now point elsewhere, and the outbox cannot tell. Missing
        // lines are then excused by a complaint, which is not so for a marker that no longer
        // reads.
        if (hitMarker && MarkerReads(damaged))
            return EndsWith(batch.Lines, unsent) || world.Complained() ? FuzzResult.Read : new FuzzResult(Verdict.Lost, "unsent lines are missing after the marker changed");
        if (hitMarker)
        {
            // a damaged marker may send confirmed lines again, never fewer than the unsent ones
            if (!EndsWith(batch.Lines, unsent)) return new FuzzResult(Verdict.Lost, "unsent lines are missing after the marker was damaged");
            // Sending exactly the unsent lines needs no word; sending confirmed ones again does.
            bool same = batch.Lines.SequenceEqual(unsent);
            return same ? FuzzResult.Read : world.Complained() ? FuzzResult.Rejected : new FuzzResult(Verdict.Unlogged, "sent lines again without a word");
        }
        // every whole line of the damaged file past the confirmed mark is still to be sent; a cut last line is set aside
        var complete = CompleteLines(fileBytes, out var tail);
        // Safe to parse here without a catch, since only the file of lines was damaged on this
        // path. The mark is a byte position, so it is compared with where each line starts.
        long mark = MarkOf(File.ReadAllBytes(markerPath));
        var stillThere = complete.Where(l => l.start >= mark).Select(l => l.text).ToList();
        // Only the end of the batch must match, so earlier lines may come along. Lines may be
        // missing only if the log says something.
        if (!EndsWith(batch.Lines, stillThere) && !world.Complained())
            return new FuzzResult(Verdict.Unlogged, "lines of the file went missing without a word");
        if (tail.Length > 0)
        {
            var torn = Path.Combine(world.DataDir, AnalyticsOutbox.FolderName, "fuzz.torn");
            // Searches for the cut piece anywhere in the torn file, as it may hold other bytes
            // around it.
            if (!File.Exists(torn) || File.ReadAllBytes(torn).AsSpan().IndexOf(tail) < 0)
                return new FuzzResult(Verdict.Lost, "a cut last line is neither sent nor set aside");
        }
        return world.Complained() ? FuzzResult.Rejected : FuzzResult.Read;
    }

    /// <summary>A marker that still reads as one (a digit changed): the outbox can only believe it.</summary>
    private static bool MarkerReads(byte[] bytes)
    {
        try
        {
            // A field that is absent, of the wrong kind or too large throws, and so does text that
            // is no JSON; each counts as not reading.
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.GetProperty("generation").GetInt32() > 0 && doc.RootElement.GetProperty("confirmed").GetInt64() >= 0;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { return false; }
    }

    /// <summary>
    /// True when the last lines of all are exactly end, in order. An empty end is always satisfied.
    /// </summary>
    private static bool EndsWith(IReadOnlyList<string> all, IReadOnlyList<string> end) =>
        all.Count >= end.Count && all.Skip(all.Count - end.Count).SequenceEqual(end);

    /// <summary>
    /// Splits by bytes and not by decoded text, since damaged characters would shift the positions
    /// that are compared with the mark. From "ab", a line feed and "cd" come the line "ab" at 0 and
    /// the tail "cd"; after a closing line feed the tail is empty.
    /// </summary>
    private static List<(long start, string text)> CompleteLines(byte[] bytes, out byte[] tail)
    {
        var list = new List<(long, string)>();
        int from = 0;
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') { list.Add((from, Encoding.UTF8.GetString(bytes, from, i - from))); from = i + 1; }
        tail = bytes[from..];
        return list;
    }

    private static long MarkOf(byte[] marker)
    {
        using var doc = JsonDocument.Parse(marker);
        return doc.RootElement.GetProperty("confirmed").GetInt64();
    }
}

/// <summary>A sound file a player imports: whatever it holds, the import ends in a song or a message.</summary>
public sealed class ImportAudioKind : FuzzKind
{
    // a short, low-rate click song keeps a whole analysis cheap enough to run many times
    private const int Step = 5;
    /// <summary>
    /// Keeps every fifth sample and divides the rate by five as well, so the song keeps its length
    /// and tempo with a fifth of the data.
    /// </summary>
    private static readonly byte[] Song = Game.Tests.Songs.TestSignals.Wav(
        Game.Tests.Songs.TestSignals.ClickTrack(120, 31, seed: 3).mono.Where((_, i) => i % Step == 0).ToArray(), Game.Tests.Songs.TestSignals.Rate / Step);

    public override string Name => "import-audio";
    /// <summary>
    /// The song is the same each time and only the damage varies. The model is just a label that
    /// Check does not read.
    /// </summary>
    public override Gen<FuzzCase> Cases { get; } = MaybeDamage.Select(d => new FuzzCase("click song", Song, d));

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var path = world.PathOf("dropped.wav");
        File.WriteAllBytes(path, c.Bytes);
        PreparedImport p;
        // Only ImportFailedException counts as a refusal; any other exception passes out of Check.
        try { p = SongImporter.Prepare(path, Array.Empty<string>()); }
        catch (ImportFailedException e)
        {
            if (c.Valid) return new FuzzResult(Verdict.Mismatch, "a whole song was refused: " + e.Message);
            return string.IsNullOrWhiteSpace(e.Message) ? new FuzzResult(Verdict.Unlogged, "refused without a message") : FuzzResult.Rejected;
        }
        var a = p.Analysis;
        // Holds for damaged files too: once a song is accepted, its key must carry the prefix of
        // imported songs and pass the game's own key check.
        if (!p.Key.StartsWith("my_", StringComparison.Ordinal) || !DownloadManager.IsSafeKey(p.Key))
            return new FuzzResult(Verdict.Mismatch, $"unsafe key '{p.Key}'");
        if (a.Length < SongImporter.MinSeconds || a.Length > SongImporter.MaxSeconds || !float.IsFinite(a.Bpm) || a.Bpm <= 0)
            return new FuzzResult(Verdict.Mismatch, $"an accepted song of {a.Length} s at {a.Bpm} BPM");
        // Beats are in milliseconds and the length in seconds; the extra 1 allows for rounding, so
        // a 31 s song may have beats up to 31001. Each beat is compared with the next, and two at
        // the same time are allowed.
        if (a.BeatsMs.Any(b => b < 0 || b > a.Length * 1000f + 1) || a.BeatsMs.Zip(a.BeatsMs.Skip(1)).Any(t => t.Second < t.First))
            return new FuzzResult(Verdict.Mismatch, "gems outside the song or out of order");
        // Only the whole file has a known tempo; a damaged one may fairly be heard as something
        // else.
        if (c.Valid && Math.Abs(a.Bpm - 120) > 2) return new FuzzResult(Verdict.Mismatch, $"a 120 BPM song read as {a.Bpm}");
        return FuzzResult.Read;
    }
}

/// <summary>The record kept beside each imported song, read at every start.</summary>
public sealed class ImportRecordKind : FuzzKind
{
    public override string Name => "import-record";

    /// <summary>
    /// The key is drawn from lower-case letters, digits and the underscore, then given its "my_"
    /// prefix. Titles and artists take the wider range of FuzzKinds.Name.
    /// </summary>
    private static readonly Gen<ImportedSong> Record = Gen.Select(
        Gen.Select(Gen.String[Gen.Char["abcdefghijklmnopqrstuvwxyz0123456789_"], 1, 20], FuzzKinds.Name, FuzzKinds.Name, Gen.Int[0, 2]),
        Gen.Select(Gen.Float[60f, 200f], Gen.Float[30f, 900f], Gen.Int[0, 5000], Gen.Int[0, 3], Gen.Int[0, 1000]),
        (a, b) => new ImportedSong
        {
            Key = "my_" + a.Item1, Title = a.Item2, Artist = a.Item3, Format = ImportedSongs.Formats[a.Item4], Source = a.Item2 + ".wav",
            Hash = new string('A', 64), Bpm = MathF.Round(b.Item1, 2), Length = MathF.Round(b.Item2, 2), Beats = b.Item3, Difficulty = b.Item4, Order = b.Item5,
        });

    /// <summary>
    /// Uses the game's own writer, so whole cases test that ToJson and the reader agree.
    /// </summary>
    public override Gen<FuzzCase> Cases { get; } = Gen.Select(Record, MaybeDamage, (r, d) => new FuzzCase(r, FuzzKinds.Utf8(ImportedSongs.ToJson(r)), d));

    public override FuzzResult Check(FuzzCase c, FuzzWorld world)
    {
        var song = (ImportedSong)c.Model;
        var root = world.PathOf(ImportedSongs.Folder);
        // Writes a one-character file for the sound, beats, level and atmosphere, so a song left
        // out below cannot be put down to an absent file and the record alone is judged.
        foreach (var f in new[] { ImportedSongs.SoundFile(root, song.Key, song.Format), ImportedSongs.BeatFile(root, song.Key), ImportedSongs.LevelFile(root, song.Key), ImportedSongs.AtmosphereFile(root, song.Key) })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "x");
        }
        var record = ImportedSongs.RecordFile(root, song.Key);
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        File.WriteAllBytes(record, c.Bytes);

        // Reads the whole folder as the game does. It holds one record, so the answer is one song
        // or none.
        var all = ImportedSongs.All(root);
        if (c.Valid)
            return all.Count == 1 && FuzzKinds.Json(all[0]) == FuzzKinds.Json(song) && !world.Complained() ? FuzzResult.Read
                : new FuzzResult(Verdict.Mismatch, "a whole record reads back different");
        // A damaged record may come back with other values, but its key must still be a safe one.
        if (all.Count == 1) return DownloadManager.IsSafeKey(all[0].Key) ? FuzzResult.Read : new FuzzResult(Verdict.Mismatch, $"unsafe key '{all[0].Key}' accepted");
        if (!world.Complained()) return new FuzzResult(Verdict.Unlogged, "a song left out without a word");
        // A refused record must stay in its place; only its presence is checked, not its bytes.
        return File.Exists(record) ? FuzzResult.Rejected : new FuzzResult(Verdict.Lost, "the record is gone");
    }
}
