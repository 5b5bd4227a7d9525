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

    public static void Save<T>(string key, T record) where T : class
    {
        Doc[key] = JsonSerializer.SerializeToNode(record, Options);
        Flush();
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
