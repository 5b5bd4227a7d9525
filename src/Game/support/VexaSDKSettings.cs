using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Skyline.Engine;

namespace VexaGameLibs;

/// <summary>
/// The one settings record of the build: service identifiers and switches, the storage and
/// threshold addresses, the download limits and the developer access code. The shipped asset
/// "config/VexaSDKSettings" is read first, then an optional settings.json in the data folder over
/// it, field by field. Reading them has no side effects. A value of the wrong kind or out of range
/// is logged (by name, never by value) and ignored; the file's other settings still apply.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "field and property names are the settings' own")]
public sealed class VexaSDKSettings
{
    public const string SettingsExportPath = "VexaSDK/Resources/VexaSDKSettings.asset";
    public const string AssetPath = "config/VexaSDKSettings";
    public const string LocalFileName = "settings.json";

    public const float MaxTimeoutSeconds = 3600f;
    public const long MinDownloadBytes = 1L << 20;
    public const long MaxDownloadBytes = 2L << 30;
    /// <summary>Longest identifier, key or code the services issue that we take.</summary>
    public const int MaxTextLength = 512;
    /// <summary>The advert intervals are seconds within a day.</summary>
    public const float MaxIntervalSeconds = 86400f;
    /// <summary>A settings file larger than this is not a settings file.</summary>
    public const long MaxFileBytes = 1L << 20;

    public string appKey = "";
    public bool useAd;
    public string rewardAdId = "";
    public string interAdId = "";
    public string bannerId = "";
    public string interAdId_2 = "";
    public string taichiUrl = "";
    public bool useOpenAd;
    public bool useInterReward;
    public bool useInterAdDoubleId;
    public bool useIap;
    public string openAdId1 = "";
    public string openAdId2 = "";
    public string openAdId3 = "";
    public string interRewardId = "";
    public float interAdTimeInterval;
    public float openAdTimeInterval;
    public bool useShuShu;
    public bool useAppsFlyer;
    public bool useUmeng;
    public string umengId = "";
    public bool useBigo;
    public string bigoId = "";

    /// <summary>
    /// The analytics back-ends' project keys and receivers. Empty receivers keep every event in the
    /// data folder's outbox files; set, the outboxes are sent there in confirmed batches.
    /// </summary>
    public string shushuAppId = "";
    public string shushuServerUrl = "";
    public string shushuTimeServer = "";
    public string appsFlyerDevKey = "";
    public string appsFlyerServerUrl = "";

    /// <summary>Song download base, ending in the bucket's encoded folder prefix; empty: the embedded server.</summary>
    public string storageBaseUrl = "";
    /// <summary>Seconds a song download may go without receiving a byte before it counts as failed.</summary>
    public float downloadTimeoutSeconds = 20f;
    /// <summary>The most a download may bring when the song's size is not known.</summary>
    public long downloadMaxBytes = 64L * 1024 * 1024;
    /// <summary>What the developer panel's input must hold before its buttons act; empty: they never do.</summary>
    public string developerAccessCode = "";
    /// <summary>Seconds the boot screen waits for the advert network to start before it goes on without it.</summary>
    public float adInitTimeoutSeconds = 8f;

    public string AppKey { get => appKey; set => appKey = value; }
    public bool UseAd { get => useAd; set => useAd = value; }
    public string RewardAdId { get => rewardAdId; set => rewardAdId = value; }
    public string InterAdId { get => interAdId; set => interAdId = value; }
    public string BannerId { get => bannerId; set => bannerId = value; }
    public string InterAdId_2 { get => interAdId_2; set => interAdId_2 = value; }
    public string TaichiUrl { get => taichiUrl; set => taichiUrl = value; }
    public bool UseOpenAd { get => useOpenAd; set => useOpenAd = value; }
    public bool UseInterReward { get => useInterReward; set => useInterReward = value; }
    public bool UseInterAdDoubleId { get => useInterAdDoubleId; set => useInterAdDoubleId = value; }
    public bool UseIap { get => useIap; set => useIap = value; }
    public string OpenAdId1 { get => openAdId1; set => openAdId1 = value; }
    public string OpenAdId2 { get => openAdId2; set => openAdId2 = value; }
    public string OpenAdId3 { get => openAdId3; set => openAdId3 = value; }
    public string InterRewardId { get => interRewardId; set => interRewardId = value; }
    public float InterAdTimeInterval { get => interAdTimeInterval; set => interAdTimeInterval = value; }
    public float OpenAdTimeInterval { get => openAdTimeInterval; set => openAdTimeInterval = value; }
    public bool UseShuShu { get => useShuShu; set => useShuShu = value; }
    public bool UseAppsFlyer { get => useAppsFlyer; set => useAppsFlyer = value; }
    public bool UseUmeng { get => useUmeng; set => useUmeng = value; }
    public string UmengId { get => umengId; set => umengId = value; }
    public bool UseBigo { get => useBigo; set => useBigo = value; }
    public string BigoId { get => bigoId; set => bigoId = value; }

    private static VexaSDKSettings? s_current;

    static VexaSDKSettings() { StaticState.RegisterResetHook(() => { s_current = null; Instance = null; }); }

    /// <summary>Kept for editing tools; the game reads <see cref="Current"/>.</summary>
    public static VexaSDKSettings? Instance { get; set; }

    /// <summary>The settings in force: the asset with the data folder's file over it, read on first use.</summary>
    public static VexaSDKSettings Current => s_current ??= Load();

    /// <summary>Whether <see cref="Current"/> has been read yet.</summary>
    internal static bool Loaded => s_current is not null;

    /// <summary>An empty storage URL means the embedded server; whoever assembles the services starts it.</summary>
    public bool UsesEmbeddedStorage => string.IsNullOrWhiteSpace(storageBaseUrl);

    /// <summary>Editing tools write the asset; the running game never changes it.</summary>
    public Task SaveAsync() => Task.CompletedTask;

    /// <summary>A fresh read of the asset and the data folder's file.</summary>
    public static VexaSDKSettings Load()
    {
        var s = new VexaSDKSettings();
        if (Resources.Exists(AssetPath, typeof(TextAsset)) && Resources.Load<TextAsset>(AssetPath).OrNull() is { } asset)
            s.Merge(asset.text, AssetPath);
        var local = Path.Combine(Application.persistentDataPath, LocalFileName);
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
            // the parser's message quotes the text it stopped at, which may be part of a key
            Debug.LogError($"{where} is not valid JSON (line {e.LineNumber}, byte {e.BytePositionInLine}); its settings are ignored");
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

    /// <summary>Sets one setting, or says what is wrong with it (never quoting a text value).</summary>
    private string? Apply(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(appKey): return Text(v, ref appKey);
            case nameof(rewardAdId): return Text(v, ref rewardAdId);
            case nameof(interAdId): return Text(v, ref interAdId);
            case nameof(bannerId): return Text(v, ref bannerId);
            case nameof(interAdId_2): return Text(v, ref interAdId_2);
            case nameof(openAdId1): return Text(v, ref openAdId1);
            case nameof(openAdId2): return Text(v, ref openAdId2);
            case nameof(openAdId3): return Text(v, ref openAdId3);
            case nameof(interRewardId): return Text(v, ref interRewardId);
            case nameof(umengId): return Text(v, ref umengId);
            case nameof(bigoId): return Text(v, ref bigoId);
            case nameof(developerAccessCode): return Text(v, ref developerAccessCode);
            case nameof(useAd): return Flag(v, ref useAd);
            case nameof(useOpenAd): return Flag(v, ref useOpenAd);
            case nameof(useInterReward): return Flag(v, ref useInterReward);
            case nameof(useInterAdDoubleId): return Flag(v, ref useInterAdDoubleId);
            case nameof(useIap): return Flag(v, ref useIap);
            case nameof(useShuShu): return Flag(v, ref useShuShu);
            case nameof(useAppsFlyer): return Flag(v, ref useAppsFlyer);
            case nameof(useUmeng): return Flag(v, ref useUmeng);
            case nameof(useBigo): return Flag(v, ref useBigo);
            case nameof(interAdTimeInterval): return Seconds(v, 0f, MaxIntervalSeconds, true, ref interAdTimeInterval);
            case nameof(openAdTimeInterval): return Seconds(v, 0f, MaxIntervalSeconds, true, ref openAdTimeInterval);
            case nameof(taichiUrl): return Address(v, ref taichiUrl);
            case nameof(storageBaseUrl): return Address(v, ref storageBaseUrl);
            case nameof(shushuAppId): return Text(v, ref shushuAppId);
            case nameof(shushuServerUrl): return Address(v, ref shushuServerUrl);
            case nameof(shushuTimeServer): return Text(v, ref shushuTimeServer);
            case nameof(appsFlyerDevKey): return Text(v, ref appsFlyerDevKey);
            case nameof(appsFlyerServerUrl): return Address(v, ref appsFlyerServerUrl);
            case nameof(downloadTimeoutSeconds): return Seconds(v, 0f, MaxTimeoutSeconds, false, ref downloadTimeoutSeconds);
            case nameof(adInitTimeoutSeconds): return Seconds(v, 0f, MaxTimeoutSeconds, true, ref adInitTimeoutSeconds);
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

    private static string? Text(JsonElement v, ref string field)
    {
        if (v.ValueKind != JsonValueKind.String) return $"must be text, not {v.ValueKind}";
        var text = v.GetString()!;
        if (text.Length > MaxTextLength) return $"must be at most {MaxTextLength} characters, not {text.Length}";
        foreach (var c in text)
            if (char.IsControl(c)) return "must not hold control characters";
        field = text;
        return null;
    }

    private static string? Flag(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"must be true or false, not {v.ValueKind}";
        field = v.GetBoolean();
        return null;
    }

    private static string? Seconds(JsonElement v, float min, float max, bool minAllowed, ref float field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var seconds)) return $"must be a number, not {v.ValueKind}";
        var inv = CultureInfo.InvariantCulture;
        if (!double.IsFinite(seconds) || (minAllowed ? seconds < min : seconds <= min) || seconds > max)
            return $"must be {(minAllowed ? "at least" : "above")} {min.ToString(inv)} and at most {max.ToString(inv)}, not {v.GetRawText()}";
        field = (float)seconds;
        return null;
    }

    /// <summary>An http or https address, or empty for "none".</summary>
    private static string? Address(JsonElement v, ref string field)
    {
        if (v.ValueKind != JsonValueKind.String) return $"must be text, not {v.ValueKind}";
        var url = v.GetString()!.Trim();
        if (url.Length > 0 && !IsWebAddress(url)) return "must be an http or https address or empty";
        field = url;
        return null;
    }

    internal static bool IsWebAddress(string url) =>
        url.Length <= 2048 && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
