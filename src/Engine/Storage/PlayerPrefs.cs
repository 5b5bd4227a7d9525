using System.Globalization;
using System.Text.Json.Nodes;

namespace Skyline.Engine;

/// <summary>
/// The preferences store: ints, floats and texts by key, one JSON file in the data folder.
/// Changes are written at the end of the frame in which they happen (and on Save), so a burst
/// of counter updates costs one write.
/// </summary>
public static class PlayerPrefs
{
    private static DurableFile? s_file;
    private static Dictionary<string, JsonNode>? s_values;
    /// <summary>Entries of the file that are not a value of a known type: never read, written back as found.</summary>
    private static Dictionary<string, JsonNode?>? s_ignored;
    private static bool s_dirty;

    private static Dictionary<string, JsonNode> Values
    {
        get
        {
            if (s_values is not null) return s_values;
            s_file ??= new DurableFile(System.IO.Path.Combine(Application.persistentDataPath, "prefs.json"));
            s_values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            s_ignored = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            var doc = s_file.Read();
            if (doc is not null)
                foreach (var (k, v) in doc)
                {
                    string? why;
                    try { why = Check(v); }
                    catch (ArgumentException) { why = "repeats a field"; } // a key that appears twice inside the entry
                    if (why is null) { s_values[k] = v!.DeepClone(); continue; }
                    s_ignored[k] = Keepable(v);
                    Debug.LogWarning($"prefs.json: '{Escaped(k)}' {why}; ignored, the default applies");
                }
            return s_values;
        }
    }

    /// <summary>Why a stored entry cannot be used, or null when it is a whole value: {"t": "i"|"f"|"s", "v": ...}.</summary>
    private static string? Check(JsonNode? entry)
    {
        if (entry is not JsonObject o) return "is not a typed value";
        if (o["t"] is not JsonValue tv || !tv.TryGetValue<string>(out var t)) return "has no type";
        var v = o["v"] as JsonValue;
        switch (t)
        {
            case "i":
                if (v is null || v.GetValueKind() != System.Text.Json.JsonValueKind.Number) return "is not a number";
                if (!v.TryGetValue<double>(out var d) || d != Math.Floor(d)) return "is not a whole number";
                return v.TryGetValue<int>(out _) ? null : "is out of range for a whole number";
            case "f":
                if (v is null || v.GetValueKind() != System.Text.Json.JsonValueKind.Number || !v.TryGetValue<double>(out var f)) return "is not a number";
                return double.IsFinite(f) && Math.Abs(f) <= float.MaxValue ? null : "is out of range for a number";
            case "s":
                if (v is null || v.GetValueKind() != System.Text.Json.JsonValueKind.String) return "is not a text";
                // an escaped half of a character pair reads as JSON but throws when the game asks for the text
                try { _ = v.GetValue<string>(); return null; }
                catch (InvalidOperationException) { return "is not valid text"; }
            default:
                return $"has an unknown type '{Escaped(t)}'";
        }
    }

    /// <summary>
    /// An ignored entry in a form the next write can put back. One with a repeated field or an
    /// escaped half of a character pair would make every later write throw, so that one is kept as
    /// the text it was found as.
    /// </summary>
    private static JsonNode? Keepable(JsonNode? v)
    {
        try
        {
            var copy = v?.DeepClone();
            _ = copy?.ToJsonString();
            return copy;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return JsonValue.Create(RawText(v));
        }
    }

    private static string RawText(JsonNode? n)
    {
        try
        {
            switch (n)
            {
                case null: return "null";
                case JsonValue jv when jv.TryGetValue<System.Text.Json.JsonElement>(out var el): return el.GetRawText();
                case JsonObject o: return "{" + string.Join(",", o.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Key) + ":" + RawText(p.Value))) + "}";
                case JsonArray a: return "[" + string.Join(",", a.Select(RawText)) + "]";
                default: return n.ToJsonString();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return "null"; }
    }

    private static string Escaped(string s) => s.Length > 60 ? TextForLog(s[..60]) + "…" : TextForLog(s);

    private static string TextForLog(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    internal static void Reset() { s_file = null; s_values = null; s_ignored = null; s_dirty = false; }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        bool had = Values.Remove(key) | (s_ignored?.Remove(key) ?? false);
        if (had) MarkDirty();
    }

    public static void DeleteAll() { Values.Clear(); s_ignored?.Clear(); MarkDirty(); }

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var n) && (string?)n["t"] == "i" && n["v"] is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var n) && (string?)n["t"] == "f" && n["v"] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var n) && (string?)n["t"] == "s" && n["v"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, "i", JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, "f", JsonValue.Create((double)value));
    public static void SetString(string key, string value) => Set(key, "s", JsonValue.Create(value ?? ""));

    private static void Set(string key, string type, JsonNode value)
    {
        Values[key] = new JsonObject { ["t"] = type, ["v"] = value };
        s_ignored?.Remove(key);
        MarkDirty();
    }

    private static void MarkDirty()
    {
        if (s_dirty) return;
        s_dirty = true;
        StoreFlusher.Request();
    }

    public static void Save()
    {
        if (!s_dirty || s_values is null || s_file is null) return;
        s_dirty = false;
        var doc = new JsonObject();
        var all = s_values.Select(p => (p.Key, (JsonNode?)p.Value));
        if (s_ignored is not null) all = all.Concat(s_ignored.Select(p => (p.Key, p.Value)));
        foreach (var (k, v) in all.OrderBy(p => p.Key, StringComparer.Ordinal)) doc[k] = v?.DeepClone();
        try
        {
            s_file.Write(doc);
            StorageStatus.ReportWritten();
        }
        catch (Exception e)
        {
            // kept dirty, so the write at quit tries once more
            s_dirty = true;
            Debug.LogError($"prefs.json could not be written: {e.Message}");
            StorageStatus.ReportFailure("prefs.json", e);
        }
    }

    /// <summary>For log lines and tests.</summary>
    public static string Describe(string key) =>
        Values.TryGetValue(key, out var n) ? string.Format(CultureInfo.InvariantCulture, "{0}={1}", key, n["v"]?.ToJsonString()) : key + " (unset)";
}

/// <summary>Writes dirty stores once at the end of the frame.</summary>
internal sealed class StoreFlusher : EngineSystem
{
    private static bool s_requested;
    public override int Order => 1000;

    public static void Request()
    {
        s_requested = true;
        if (EngineLoop.IsRunning && EngineLoop.GetSystem<StoreFlusher>() is null) EngineLoop.AddSystem(new StoreFlusher());
        if (!EngineLoop.IsRunning) PlayerPrefs.Save();
    }

    public override void Render()
    {
        if (!s_requested) return;
        s_requested = false;
        PlayerPrefs.Save();
    }

    public override void Shutdown()
    {
        s_requested = false;
        PlayerPrefs.Save();
    }
}
