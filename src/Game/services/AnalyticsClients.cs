/*
 * Turns analytics calls into JSON lines in per-back-end outboxes on disk, and hands each outbox to
 * a sender once a receiver address is given. AnalyticsClients holds one set of clients for the
 * process, built on first use or installed with Use, and disposes it when replaced or reset. An
 * event goes from the client through AnalyticsLine.Format to AnalyticsOutbox.Append, with an id
 * that AnalyticsIdentity keeps in a file beside the outbox. Recording does not depend on the start
 * calls; those only open the outbox and begin sending. The Firebase client stands apart: it
 * answers a status check and writes nothing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SkylineBeat.Services;

/// <summary>The ThinkingData client's role: events, user properties, super properties and the ids.</summary>
public interface IThinkingDataClient
{
    /// <summary>Starts the service; from then on the outbox is sent to <paramref name="receiverUrl"/> when it is set.</summary>
    void StartThinkingAnalytics(string projectKey, string receiverUrl);
    void Track(string eventName, IReadOnlyDictionary<string, object>? properties);
    void UserSet(IReadOnlyDictionary<string, object>? properties);
    void UserSetOnce(IReadOnlyDictionary<string, object>? properties);
    void SetSuperProperties(IReadOnlyDictionary<string, object>? properties);
    string GetDistinctId();
    string GetDeviceId();
    void EnableTracking(bool enabled);
    void CalibrateTime(string timeServer);
    void EnableAutoTrack(AutoTrackEvents events);
}

/// <summary>
/// Each flag is its own bit, so sets can be joined with | and compared with &amp; and ~, which
/// EnableAutoTrack relies on to find the newly requested ones.
/// </summary>
[Flags]
public enum AutoTrackEvents
{
    None = 0,
    AppStart = 1,
    AppEnd = 2,
    AppCrash = 4,
    AppInstall = 8,
    /// <summary>
    /// 1 + 2 + 4 + 8 = 15; a new flag has to be added here as well to be part of All.
    /// </summary>
    All = AppStart | AppEnd | AppCrash | AppInstall,
}

/// <summary>The AppsFlyer client's role: additional data, start, in-app events of texts.</summary>
public interface IAppsFlyerClient
{
    /// <summary>Its own configuration, which the service's client component holds (not the game's code).</summary>
    void Configure(string devKey, string receiverUrl);
    void SetAdditionalData(IReadOnlyDictionary<string, string> data);
    void StartSDK();
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>The Firebase client's role: the dependency check and the default application.</summary>
public interface IFirebaseClient
{
    /// <summary>Completes on a worker with a status; 0 means available.</summary>
    Task<int> CheckAndFixDependenciesAsync();
    object DefaultInstance { get; }
}

/// <summary>The analytics clients the game is assembled with.</summary>
public sealed class AnalyticsClients : IDisposable
{
    public required IThinkingDataClient ThinkingData { get; init; }
    public required IAppsFlyerClient AppsFlyer { get; init; }
    public required IFirebaseClient Firebase { get; init; }

    /// <summary>
    /// Null until Current is first read or Use is called, and again after a reset. The clients
    /// stored here are owned by this class, which disposes them.
    /// </summary>
    private static AnalyticsClients? s_current;

    /// <summary>
    /// Registers the reset hook once, before the first access to any static member, so clients
    /// cannot become current without a reset being able to dispose them.
    /// </summary>
    static AnalyticsClients()
    {
        StaticState.RegisterResetHook(() =>
        {
            var c = s_current;
            // Cleared before disposing, so code that asks for Current during the disposal does not
            // get the clients being closed.
            s_current = null;
            c?.Dispose();
        });
    }

    /// <summary>The clients in use: those installed with the scene, else the outbox clients of the data folder.</summary>
    public static AnalyticsClients Current => s_current ??= InDataFolder(Application.persistentDataPath);

    /// <summary>Makes <paramref name="clients"/> the ones in use until the engine resets.</summary>
    public static void Use(AnalyticsClients clients)
    {
        // Installing the same clients again must do nothing; otherwise the next line would dispose
        // the very object that is about to be kept.
        if (ReferenceEquals(s_current, clients)) return;
        s_current?.Dispose();
        s_current = clients;
    }

    /// <summary>Our stand-ins: each back-end appends to its outbox in <paramref name="dataFolder"/>.</summary>
    public static AnalyticsClients InDataFolder(string dataFolder, AnalyticsSenderOptions? sending = null) => new()
    {
        ThinkingData = new OutboxThinkingData(dataFolder, sending),
        AppsFlyer = new OutboxAppsFlyer(dataFolder, sending),
        Firebase = new LocalFirebase(),
    };

    /// <summary>
    /// The client interfaces do not require IDisposable, so each client is disposed only if it
    /// implements it. Firebase holds no file or sender here and is left out.
    /// </summary>
    public void Dispose()
    {
        (ThinkingData as IDisposable)?.Dispose();
        (AppsFlyer as IDisposable)?.Dispose();
    }
}

/// <summary>Writes the outbox lines: {"#uuid", "name", "properties", "time", "distinct_id"}, numbers culture-free.</summary>
public static class AnalyticsLine
{
    /// <summary>
    /// User-property updates share the outbox and the line format with events; only these reserved
    /// names tell them apart.
    /// </summary>
    public const string UserSetName = "#user_set";
    public const string UserSetOnceName = "#user_setOnce";

    /// <summary>
    /// Builds one line without indentation. The JSON writer escapes line breaks inside names and
    /// values, which matters because AnalyticsOutbox.Append refuses text with a raw line break.
    /// Null properties give an empty object, so the "properties" field is present either way.
    /// </summary>
    public static string Format(string name, IEnumerable<KeyValuePair<string, object>>? properties, DateTime utc, string distinctId, Guid id)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output; this block must end before the stream is read below, or
        // the line would be cut short.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("#uuid", id.ToString("D"));
            w.WriteString("name", name);
            w.WritePropertyName("properties");
            w.WriteStartObject();
            if (properties is not null)
                foreach (var (k, v) in properties)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
            w.WriteEndObject();
            // The Z is a literal and nothing is converted, so the caller must pass UTC: 5 March
            // 2024 at 07:08:09.5 becomes "2024-03-05T07:08:09.500Z".
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("distinct_id", distinctId);
            w.WriteEndObject();
        }
        // The stream's buffer is usually larger than its content, so the length has to limit what
        // is decoded.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>
    /// The order of cases matters: a type with its own format must come before IFormattable, which
    /// would catch it too. The caller has already written the property name, so each case must
    /// write exactly one value.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no NaN or infinity and the writer throws on them. The guard lets such a
            // value fall through to the IFormattable case, which writes it as text, such as "NaN".
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Written as it stands, with no zone mark or conversion, unlike the line's own "time"
            // field.
            case DateTime t: w.WriteStringValue(t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    /// <summary>A property value as text the same on every machine: 0.073 is "0.073", true is "True".</summary>
    public static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>A back-end's ids, made once per device and kept in the data folder.</summary>
internal static class AnalyticsIdentity
{
    /// <summary>The ids stored in <paramref name="file"/>, made and written durably first when absent or unreadable; <paramref name="created"/> tells which.</summary>
    public static Dictionary<string, string> LoadOrCreate(string file, string[] keys, out bool created)
    {
        // Stays false when the file is complete or when reading fails with an I/O or access error.
        // It becomes true as soon as at least one id had to be made for a missing, incomplete or
        // damaged file.
        created = false;
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                // Only non-empty strings count as ids. Those found stay in the dictionary even if
                // others are missing, so a file with a good "distinct_id" and no "device_id" keeps
                // the first and gains only the second.
                foreach (var k in keys)
                    if (doc.RootElement.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s) ids[k] = s;
                if (ids.Count == keys.Length) return ids;
                Debug.LogError($"{Path.GetFileName(file)} lacks some ids; new ones are made");
            }
        }
        catch (JsonException)
        {
            // A later damaged file replaces an earlier one kept under this name. If the move
            // fails, the damaged file is simply overwritten by the rename further down.
            var aside = file + ".damaged";
            try { File.Move(file, aside, true); } catch (IOException) { }
            Debug.LogError($"{Path.GetFileName(file)} cannot be read (kept as {Path.GetFileName(aside)}); new ids are made");
        }
        catch (IOException e) { Debug.LogError($"{Path.GetFileName(file)} cannot be read ({e.GetType().Name}); ids for this session only"); return Fresh(keys, ids); }
        catch (UnauthorizedAccessException e) { Debug.LogError($"{Path.GetFileName(file)} cannot be read ({e.GetType().Name}); ids for this session only"); return Fresh(keys, ids); }

        // Reached only when the file is absent, incomplete or not valid JSON. A file that exists
        // but could not be opened has already returned above, so its stored ids are not
        // overwritten by temporary ones.
        Fresh(keys, ids);
        created = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The ids go to a temporary file first and are renamed over the real one when
            // complete, so a crash midway does not leave a half-written id file.
            var tmp = file + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in ids) w.WriteString(k, v);
                    w.WriteEndObject();
                }
                // The inner block has ended, so the writer has passed its bytes to the stream.
                // They are forced to disk before the rename, or the new name could point at
                // content that was not stored yet.
                fs.Flush(true);
            }
            File.Move(tmp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{Path.GetFileName(file)} cannot be written ({e.GetType().Name}); the ids last this session only");
        }
        return ids;
    }

    private static Dictionary<string, string> Fresh(string[] keys, Dictionary<string, string> ids)
    {
        // Fills only the gaps; ids already read from the file are kept.
        foreach (var k in keys) if (!ids.ContainsKey(k)) ids[k] = Guid.NewGuid().ToString("N");
        return ids;
    }
}

/// <summary>
/// ThinkingData stand-in: each event and user-property update becomes one line of the
/// "thinkingdata" outbox; super properties ride on every event, as the service adds them.
/// </summary>
public sealed class OutboxThinkingData : IThinkingDataClient, IDisposable
{
    public const string OutboxName = "thinkingdata";
    private readonly string _dataFolder;
    private readonly AnalyticsSenderOptions? _sending;
    private AnalyticsOutbox? _outbox;
    private AnalyticsSender? _sender;
    private Dictionary<string, string>? _ids;
    /// <summary>
    /// Set as a side effect of the first read of Ids; until then false means unknown. IsNewInstall
    /// forces that read.
    /// </summary>
    private bool _installed;
    private Dictionary<string, object> _super = new(StringComparer.Ordinal);
    private bool _tracking = true;
    private AutoTrackEvents _auto;
    /// <summary>
    /// Server time minus this machine's time, added to the time of each later line; zero until a
    /// calibration succeeds.
    /// </summary>
    private TimeSpan _clockOffset;
    /// <summary>
    /// The quit and crash handlers are kept so that Dispose can unsubscribe the same delegates it
    /// once added.
    /// </summary>
    private Action? _onQuit;
    private UnhandledExceptionEventHandler? _onCrash;

    public OutboxThinkingData(string dataFolder, AnalyticsSenderOptions? sending = null)
    {
        _dataFolder = dataFolder;
        _sending = sending;
    }

    /// <summary>
    /// Opened on first use, so constructing the client touches no files.
    /// </summary>
    public AnalyticsOutbox Outbox => _outbox ??= AnalyticsOutbox.Open(_dataFolder, OutboxName);
    public AnalyticsSender? Sender => _sender;
    public bool Tracking => _tracking;

    private Dictionary<string, string> Ids => _ids ??= AnalyticsIdentity.LoadOrCreate(
        Path.Combine(_dataFolder, AnalyticsOutbox.FolderName, OutboxName + ".ids.json"), ["distinct_id", "device_id"], out _installed);

    public void StartThinkingAnalytics(string projectKey, string receiverUrl)
    {
        // Opens and repairs the outbox at start even when there is no receiver to send to.
        _ = Outbox;
        // At most one sender exists at a time: a second call, even with another address or key,
        // changes nothing while the first is running.
        if (_sender is null && !string.IsNullOrWhiteSpace(receiverUrl))
            _sender = AnalyticsSender.Start(Outbox, receiverUrl, projectKey ?? "", _sending);
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object>? properties)
    {
        // With tracking off the event is dropped, not held back for later.
        if (!_tracking) return;
        IEnumerable<KeyValuePair<string, object>>? all = properties;
        if (_super.Count > 0)
        {
            // Merged into a copy so that one event's properties do not leak into the next. The
            // event wins on equal names: super {level: 1} with event {level: 2} writes level 2.
            var merged = new Dictionary<string, object>(_super, StringComparer.Ordinal);
            if (properties is not null) foreach (var (k, v) in properties) merged[k] = v;
            all = merged;
        }
        Write(eventName, all);
    }

    /// <summary>
    /// User properties are written as given, without the super properties, which belong to events
    /// only.
    /// </summary>
    public void UserSet(IReadOnlyDictionary<string, object>? properties) { if (_tracking) Write(AnalyticsLine.UserSetName, properties); }

    public void UserSetOnce(IReadOnlyDictionary<string, object>? properties) { if (_tracking) Write(AnalyticsLine.UserSetOnceName, properties); }

    public void SetSuperProperties(IReadOnlyDictionary<string, object>? properties)
    {
        // Adds to the stored set: a name given again is overwritten, and names not mentioned keep
        // their value.
        if (properties is null) return;
        // a copy: the caller may change its dictionary later
        foreach (var (k, v) in properties) _super[k] = v;
    }

    public string GetDistinctId() => Ids["distinct_id"];
    public string GetDeviceId() => Ids["device_id"];

    public void EnableTracking(bool enabled) => _tracking = enabled;

    /// <summary>Reads the server's Date header on a worker; event times follow its clock from then on.</summary>
    public void CalibrateTime(string timeServer)
    {
        if (string.IsNullOrWhiteSpace(timeServer)) return;
        if (!Uri.TryCreate(timeServer.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("analytics: the time server setting is not an http or https address; event times follow this machine's clock");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                // A HEAD request is enough, since only the headers are used. An error status does
                // not throw here, so its Date header counts as well.
                using var response = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, uri)).ConfigureAwait(false);
                // With the server at 12:00:05 and this machine at 12:00:00 the offset is +5 s. The
                // header has whole seconds and the answer takes time to arrive, so the result is
                // approximate. Without the header the previous offset stays.
                if (response.Headers.Date is { } date) _clockOffset = date.UtcDateTime - WallClock.UtcNow;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Debug.LogWarning($"analytics: the time server did not answer ({e.GetType().Name}); event times follow this machine's clock");
            }
        });
    }

    public void EnableAutoTrack(AutoTrackEvents events)
    {
        // Only flags not yet enabled are acted on, so repeated calls do not subscribe twice or
        // repeat the start event. After AppStart (1), asking for All (15) leaves 14.
        var added = events & ~_auto;
        _auto |= events;
        if ((added & AutoTrackEvents.AppInstall) != 0 && IsNewInstall()) Track("ta_app_install", null);
        if ((added & AutoTrackEvents.AppStart) != 0) Track("ta_app_start", null);
        if ((added & AutoTrackEvents.AppEnd) != 0)
        {
            _onQuit = () => Track("ta_app_end", null);
            Application.quitting += _onQuit;
        }
        if ((added & AutoTrackEvents.AppCrash) != 0)
        {
            // Records the exception's type name only, not its message. Append flushes to disk
            // before it returns, so the line is stored before the process goes down.
            _onCrash = (_, e) => Track("ta_app_crash", new Dictionary<string, object> { ["#app_crashed_reason"] = e.ExceptionObject.GetType().Name });
            AppDomain.CurrentDomain.UnhandledException += _onCrash;
        }
    }

    /// <summary>
    /// Reading Ids is what loads or creates the id file and sets the flag, so it must come first.
    /// </summary>
    private bool IsNewInstall() { _ = Ids; return _installed; }

    /// <summary>
    /// Common end of the path for events and user properties. Each line gets its own new id and the
    /// corrected time; Append's result is not passed on, so callers do not learn of a line that was
    /// not kept.
    /// </summary>
    private void Write(string name, IEnumerable<KeyValuePair<string, object>>? properties) =>
        Outbox.Append(AnalyticsLine.Format(name, properties, WallClock.UtcNow + _clockOffset, GetDistinctId(), Guid.NewGuid()));

    public void Dispose()
    {
        // The handlers go first, so that a quit or crash no longer reaches this client. The sender
        // is closed before the outbox it was started on.
        if (_onQuit is not null) Application.quitting -= _onQuit;
        if (_onCrash is not null) AppDomain.CurrentDomain.UnhandledException -= _onCrash;
        _sender?.Dispose();
        _sender = null;
        // The field keeps the closed outbox, so a late event is turned down by Append instead of
        // reopening the file.
        _outbox?.Dispose();
    }
}

/// <summary>
/// AppsFlyer stand-in: in-app events (texts only) become lines of the "appsflyer" outbox, with the
/// additional data in "custom_data"; sending starts with <see cref="StartSDK"/>.
/// </summary>
public sealed class OutboxAppsFlyer : IAppsFlyerClient, IDisposable
{
    public const string OutboxName = "appsflyer";
    private readonly string _dataFolder;
    private readonly AnalyticsSenderOptions? _sending;
    private AnalyticsOutbox? _outbox;
    private AnalyticsSender? _sender;
    private Dictionary<string, string>? _ids;
    private string _devKey = "", _receiverUrl = "";
    private Dictionary<string, string> _additional = new(StringComparer.Ordinal);

    public OutboxAppsFlyer(string dataFolder, AnalyticsSenderOptions? sending = null)
    {
        _dataFolder = dataFolder;
        _sending = sending;
    }

    public AnalyticsOutbox Outbox => _outbox ??= AnalyticsOutbox.Open(_dataFolder, OutboxName);
    public AnalyticsSender? Sender => _sender;
    public bool Started { get; private set; }
    public IReadOnlyDictionary<string, string> AdditionalData => _additional;

    private string AppsFlyerId => (_ids ??= AnalyticsIdentity.LoadOrCreate(
        Path.Combine(_dataFolder, AnalyticsOutbox.FolderName, OutboxName + ".ids.json"), ["appsflyer_id"], out _))["appsflyer_id"];

    /// <summary>
    /// Only stores the values; StartSDK reads them, so this has to be called before it.
    /// </summary>
    public void Configure(string devKey, string receiverUrl)
    {
        _devKey = devKey ?? "";
        _receiverUrl = receiverUrl ?? "";
    }

    /// <summary>
    /// Replaces the whole set, unlike SetSuperProperties, and copies it so later changes by the
    /// caller have no effect.
    /// </summary>
    public void SetAdditionalData(IReadOnlyDictionary<string, string> data) => _additional = new Dictionary<string, string>(data, StringComparer.Ordinal);

    public void StartSDK()
    {
        // True once start was requested, even if no receiver is configured and nothing will be
        // sent.
        Started = true;
        _ = Outbox;
        if (_sender is null && !string.IsNullOrWhiteSpace(_receiverUrl))
            _sender = AnalyticsSender.Start(Outbox, _receiverUrl, _devKey, _sending);
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        // Does not check Started: events sent earlier are already kept in the outbox. The extra
        // place is for "custom_data".
        var props = new List<KeyValuePair<string, object>>(values.Count + 1);
        foreach (var (k, v) in values) props.Add(new(k, v));
        // The data is serialized to one text, so "custom_data" is a string holding JSON, not a
        // nested object. With no additional data the property is left out.
        if (_additional.Count > 0)
        {
            // the additional data travels with every event, as the service's custom data
            props.Add(new("custom_data", JsonSerializer.Serialize(_additional)));
        }
        // Uses this machine's clock directly; the calibration of the ThinkingData client does not
        // apply here.
        Outbox.Append(AnalyticsLine.Format(eventName, props, WallClock.UtcNow, AppsFlyerId, Guid.NewGuid()));
    }

    public void Dispose()
    {
        _sender?.Dispose();
        _sender = null;
        _outbox?.Dispose();
    }
}

/// <summary>Firebase stand-in: the dependency check answers on a worker; analytics never reach it.</summary>
public sealed class LocalFirebase : IFirebaseClient
{
    /// <summary>The status the check gives (0: available); tests set others.</summary>
    public int Status { get; set; }

    /// <summary>
    /// The status is copied before the worker starts, so changing Status afterwards does not alter
    /// a check already under way.
    /// </summary>
    public Task<int> CheckAndFixDependenciesAsync() { int s = Status; return Task.Run(() => s); }

    public object DefaultInstance { get; } = new FirebaseApp();

    public sealed class FirebaseApp
    {
        public override string ToString() => "[DEFAULT]";
    }
}
