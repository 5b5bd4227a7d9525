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

    internal static void Reset() { s_file = null; s_doc = null; }

    public static bool Exists(string key) => Doc.ContainsKey(key);

    /// <summary>The stored record, or null when there is none or it does not fit the type (logged).</summary>
    public static T? Load<T>(string key) where T : class
    {
        if (!Doc.TryGetPropertyValue(key, out var node) || node is null) return null;
        try { return node.Deserialize<T>(Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogError($"save.json: record '{key}' cannot be read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>A stored plain value (number, flag, text); false when absent or of another kind.</summary>
    public static bool TryLoadValue<T>(string key, out T value) where T : struct
    {
        value = default;
        if (!Doc.TryGetPropertyValue(key, out var node) || node is null) return false;
        try { value = node.Deserialize<T>(Options); return true; }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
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
        var aside = key + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (Doc.TryGetPropertyValue(key, out var node))
        {
            Doc.Remove(key);
            Doc[aside] = node;
            Flush();
        }
        return aside;
    }

    public static void Delete(string key)
    {
        if (Doc.Remove(key)) Flush();
    }

    private static void Flush()
    {
        try { File.Write(Doc); }
        catch (Exception e) { Debug.LogError($"save.json could not be written: {e.Message}"); }
    }
}
