using System.Text.Json;
using Skyline.Engine;

namespace SkylineBeat.Services;

/// <summary>
/// Settings of the build that are not code: the shipped "config/GameSettings" asset, with an
/// optional settings.json in the data folder over it.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Song download base, ending in the bucket's encoded folder prefix; empty: the embedded server.</summary>
    public string storageBaseUrl = "";
    /// <summary>Seconds a song download may take before it counts as failed.</summary>
    public float downloadTimeoutSeconds = 20f;

    private static GameSettings? s_current;

    static GameSettings() { StaticState.RegisterResetHook(() => s_current = null); }

    public static GameSettings Current => s_current ??= Load();

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static GameSettings Load()
    {
        var s = new GameSettings();
        if (Resources.Load<TextAsset>("config/GameSettings").OrNull() is { } asset) Merge(s, asset.text, "config/GameSettings");
        var local = Path.Combine(Application.persistentDataPath, "settings.json");
        if (File.Exists(local))
        {
            try { Merge(s, File.ReadAllText(local), local); }
            catch (IOException e) { Debug.LogError($"{local} could not be read: {e.Message}"); }
        }
        return s;
    }

    private static void Merge(GameSettings into, string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
                switch (p.Name)
                {
                    case nameof(storageBaseUrl) when p.Value.ValueKind == JsonValueKind.String: into.storageBaseUrl = p.Value.GetString()!; break;
                    case nameof(downloadTimeoutSeconds) when p.Value.TryGetSingle(out var f) && f > 0: into.downloadTimeoutSeconds = f; break;
                    default: Debug.LogWarning($"{source}: setting '{p.Name}' is unknown or of the wrong kind; ignored"); break;
                }
        }
        catch (JsonException e) { Debug.LogError($"{source} is not valid JSON ({e.Message}); its settings are ignored"); }
    }

    /// <summary>The base a song key is appended to.</summary>
    public string StorageBase() => string.IsNullOrWhiteSpace(storageBaseUrl) ? StorageServer.Shared.BaseUrl : storageBaseUrl;
}
