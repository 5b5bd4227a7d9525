using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyline.Engine;

/// <summary>
/// The typed save store: records of public fields by key (the game's "gamedata" among them),
/// all in one JSON file. Every Save writes at once, durably.
/// </summary>
public static class SaveStore
{
    private static DurableFile? s_file;
    private static JsonObject? s_doc;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    internal static DurableFile File => s_file ??= new DurableFile(Path.Combine(Application.persistentDataPath, "save.json"));

    private static JsonObject Doc => s_doc ??= File.Read() ?? new JsonObject();

    internal static void Reset()
    {
        s_file = null;
        s_doc = null;
        DurableFile.Clock = static () => DateTime.UtcNow;
        StorageStatus.Reset();
    }

    public static bool Exists(string key) => Doc.ContainsKey(key);

    /// <summary>Whether the store holds any record (plain values such as flags aside).</summary>
    public static bool HoldsRecords => Doc.Any(kv => kv.Value is JsonObject);

    /// <summary>
    /// The stored record, or null when there is none or it does not fit the type (logged). A record
    /// that does not fit is looked for in the backup copy first: when the backup's fits, it takes
    /// the record's place and the unreadable one is kept aside under a new key.
    /// </summary>
    public static T? Load<T>(string key) where T : class
    {
        if (!Doc.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (TryRead<T>(node, out var record, out var why)) return record;
        Debug.LogError($"save.json: record '{key}' cannot be read as {typeof(T).Name}: {why}");

        if (File.ReadBackup() is { } bak && bak.TryGetPropertyValue(key, out var old) && old is not null
            && TryRead<T>(old, out var recovered, out _))
        {
            var aside = SetAsideNode(key);
            Doc[key] = old.DeepClone();
            Flush();
            Debug.LogWarning($"save.json: record '{key}' recovered from the backup copy; the unreadable one is kept as '{aside}'");
            return recovered;
        }
        return null;
    }

    private static bool TryRead<T>(JsonNode node, out T? record, out string? why) where T : class
    {
        try
        {
            record = node.Deserialize<T>(Options);
            why = null;
            return record is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = null;
            why = e.Message;
            return false;
        }
    }

    /// <summary>A stored plain value (number, flag, text); false when absent or of another kind.</summary>
    public static bool TryLoadValue<T>(string key, out T value) where T : struct
    {
        value = default;
        if (!Doc.TryGetPropertyValue(key, out var node) || node is null) return false;
        try { value = node.Deserialize<T>(Options); return true; }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError($"save.json: '{key}' is not a {typeof(T).Name}: {e.Message}");
            return false;
        }
    }

    public static void SaveValue<T>(string key, T value) where T : struct
    {
        Doc[key] = JsonSerializer.SerializeToNode(value, Options);
        Flush();
    }

    public static void Save<T>(string key, T record) where T : class
    {
        Doc[key] = JsonSerializer.SerializeToNode(record, Options);
        Flush();
    }

    /// <summary>Moves an unreadable entry out of the way under a new key, so it is neither used nor lost.</summary>
    public static string SetAside(string key)
    {
        bool present = Doc.ContainsKey(key);
        var aside = SetAsideNode(key);
        if (present) Flush();
        return aside;
    }

    /// <summary>Moves the entry to "key.unreadable-time" (a later one in the same second gets "-2", "-3").</summary>
    private static string SetAsideNode(string key)
    {
        var aside = DurableFile.UniqueName(key + ".unreadable-", "yyyyMMdd-HHmmss", Doc.ContainsKey);
        if (Doc.TryGetPropertyValue(key, out var node))
        {
            Doc.Remove(key);
            Doc[aside] = node;
        }
        return aside;
    }

    public static void Delete(string key)
    {
        if (Doc.Remove(key)) Flush();
    }

    private static void Flush()
    {
        try
        {
            File.Write(Doc);
            StorageStatus.ReportWritten();
        }
        catch (Exception e)
        {
            Debug.LogError($"save.json could not be written: {e.Message}");
            StorageStatus.ReportFailure("save.json", e);
        }
    }
}
