using System.Globalization;
using System.Text.Json;
using Skyline.Engine;

namespace SkylineBeat.Services;

/// <summary>
/// Settings of the build that are not code: the shipped "config/GameSettings" asset, with an
/// optional settings.json in the data folder over it. Reading them has no side effects. A value
/// of the wrong kind or out of range is logged and ignored; the file's other settings still apply.
/// </summary>
public sealed class GameSettings
{
    public const float MaxTimeoutSeconds = 3600f;
    public const long MinDownloadBytes = 1L << 20;
    public const long MaxDownloadBytes = 2L << 30;
    /// <summary>A settings file larger than this is not a settings file.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>Song download base, ending in the bucket's encoded folder prefix; empty: the embedded server.</summary>
    public string storageBaseUrl = "";
    /// <summary>Seconds a song download may go without receiving a byte before it counts as failed.</summary>
    public float downloadTimeoutSeconds = 20f;
    /// <summary>The most a download may bring when the song's size is not known.</summary>
    public long downloadMaxBytes = 64L * 1024 * 1024;

    private static GameSettings? s_current;

    static GameSettings() { StaticState.RegisterResetHook(() => s_current = null); }

    public static GameSettings Current => s_current ??= Load();

    /// <summary>An empty storage URL means the embedded server; whoever assembles the services starts it.</summary>
    public bool UsesEmbeddedStorage => string.IsNullOrWhiteSpace(storageBaseUrl);

    private static GameSettings Load()
    {
        var s = new GameSettings();
        if (Resources.Exists("config/GameSettings", typeof(TextAsset)) && Resources.Load<TextAsset>("config/GameSettings").OrNull() is { } asset)
            s.Merge(asset.text, "config/GameSettings");
        var local = Path.Combine(Application.persistentDataPath, "settings.json");
        if (ReadLocal(local) is { } text) s.Merge(text, local);
        return s;
    }

    private static string? ReadLocal(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                Debug.LogError($"{LogText.Safe(path)} is {info.Length} bytes, too large for a settings file; its settings are ignored");
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogError($"{LogText.Safe(path)} could not be read: {LogText.Safe(e.Message)}; its settings are ignored");
            return null;
        }
    }

    /// <summary>Applies each good setting of <paramref name="json"/>; never throws.</summary>
    public void Merge(string json, string source)
    {
        var where = LogText.Safe(source);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Debug.LogError($"{where} is not valid JSON ({LogText.Safe(e.Message)}); its settings are ignored");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"{where} must hold an object of settings, not {doc.RootElement.ValueKind}; its settings are ignored");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var problem = Apply(p.Name, p.Value);
                if (problem is not null) Debug.LogWarning($"{where}: setting '{LogText.Safe(p.Name)}' {problem}; ignored");
            }
        }
    }

    /// <summary>Sets one setting, or says what is wrong with it.</summary>
    private string? Apply(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(storageBaseUrl):
                if (v.ValueKind != JsonValueKind.String) return $"must be text, not {v.ValueKind}";
                var url = v.GetString()!.Trim();
                if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                    return $"must be an http or https address or empty, not '{LogText.Safe(url)}'";
                storageBaseUrl = url;
                return null;
            case nameof(downloadTimeoutSeconds):
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var seconds)) return $"must be a number, not {v.ValueKind}";
                if (!double.IsFinite(seconds) || seconds <= 0 || seconds > MaxTimeoutSeconds)
                    return $"must be above 0 and at most {MaxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}, not {v.GetRawText()}";
                downloadTimeoutSeconds = (float)seconds;
                return null;
            case nameof(downloadMaxBytes):
                if (v.ValueKind != JsonValueKind.Number) return $"must be a whole number, not {v.ValueKind}";
                if (!v.TryGetInt64(out var bytes)) return $"must be a whole number of bytes, not {v.GetRawText()}";
                if (bytes < MinDownloadBytes || bytes > MaxDownloadBytes) return $"must be from {MinDownloadBytes} to {MaxDownloadBytes}, not {bytes}";
                downloadMaxBytes = bytes;
                return null;
            default:
                return "is not a known setting";
        }
    }
}
