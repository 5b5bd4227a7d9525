using System.Collections;
using System.Reflection;

namespace VexaGameLibs;

/// <summary>Which back-end an event goes to.</summary>
public enum FireEventType
{
    All = 0,
    Firebase = 1,
    ShuShu = 2,
    Appflyers = 3,
}

/// <summary>One queued item: an event or user-property update and its properties (may be absent).</summary>
public class ReportData
{
    public string name = "";
    public Dictionary<string, object>? param;
}

/// <summary>Base of the reporters that queue: each <see cref="Report"/> sends at most one queued item.</summary>
public abstract class ReportManagerBase
{
    public Queue<ReportData> MessageQueue = new();

    public void Enqueue(string name, Dictionary<string, object>? param) => MessageQueue.Enqueue(new ReportData { name = name, param = param });

    public abstract void Report();
}

/// <summary>A bound reporter: the object and its operations found by name.</summary>
public class ReportAssembly
{
    public object Obj = null!;
    public Action Report = null!;
    public Action<string, Dictionary<string, object>?> Enqueue = null!;
}

public class ShuShuReportAssembly : ReportAssembly
{
    public Func<string> GetDistinctId = null!;
    public Func<string> GetDeviceId = null!;
    public Action ReportUserSet = null!;
    public Action<string, Dictionary<string, object>?> EnqueueUserSet = null!;
    public Action SetSuperProperties = null!;
    public Action<string> EnqueueUserProperty = null!;
}

public class AppsFlyerReportAssembly : ReportAssembly
{
    public Action<string, string> StartSdk = null!;
}

/// <summary>
/// The one way in for analytics: adds the default properties, routes each event to Firebase,
/// ThinkingData ("Shushu") and AppsFlyer, and drains each back-end's queue one item per frame so a
/// burst never costs more than a few calls in a frame. The reporters are found by module and type
/// name, so the hub works with any of them missing.
/// </summary>
public class AnalyticHelper : MonoSingleton<AnalyticHelper>
{
    public const string FirebaseModule = "FirebaseManager";
    public const string FirebaseType = "FirebaseManager.FirebaseReportManager";
    public const string ShushuType = "ShushuManager.ShushuReportManager";
    public const string AppsFlyerType = "AppsFlyerManager.AppsFlyerReportManager";

    /// <summary>The game's own module, where the ThinkingData and AppsFlyer reporters live.</summary>
    public static string GameModule => typeof(AnalyticHelper).Assembly.GetName().Name!;

    // the reporters by module and full type name; a test takes one out to play a missing back-end
    private static readonly Dictionary<(string module, string type), Func<object>> Factories = new();

    public static ReportAssembly? m_firebaseReportAssembly;
    public static ShuShuReportAssembly? m_shushuReportAssembly;
    public static AppsFlyerReportAssembly? m_appsFlyerAssembly;

    /// <summary>Whether this device has run the app before.</summary>
    public bool mUseType;
    /// <summary>Nothing in the game sets it; when set, events carry it as "p".</summary>
    public string currentLocation = "";

    static AnalyticHelper()
    {
        RegisterDefaults();
        StaticState.RegisterResetHook(() =>
        {
            m_firebaseReportAssembly = null;
            m_shushuReportAssembly = null;
            m_appsFlyerAssembly = null;
            RegisterDefaults();
        });
    }

    private static void RegisterDefaults()
    {
        lock (Factories)
        {
            Factories.Clear();
            Factories[(FirebaseModule, FirebaseType)] = () => new FirebaseManager.FirebaseReportManager();
            Factories[(GameModule, ShushuType)] = () => new ShushuManager.ShushuReportManager();
            Factories[(GameModule, AppsFlyerType)] = () => new global::AppsFlyerManager.AppsFlyerReportManager();
        }
    }

    /// <summary>Makes <paramref name="typeName"/> of <paramref name="module"/> findable (or, with null, not) when the hub binds.</summary>
    public static void RegisterReporter(string module, string typeName, Func<object>? factory)
    {
        lock (Factories)
        {
            if (factory is null) Factories.Remove((module, typeName));
            else Factories[(module, typeName)] = factory;
        }
    }

    private static object? Find(string module, string typeName)
    {
        Func<object>? make;
        lock (Factories) Factories.TryGetValue((module, typeName), out make);
        return make?.Invoke();
    }

    protected override void Init()
    {
        base.Init();
        m_firebaseReportAssembly = Bind(FirebaseModule, FirebaseType, () => new ReportAssembly());
        m_shushuReportAssembly = Bind(GameModule, ShushuType, () => new ShuShuReportAssembly());
        m_appsFlyerAssembly = Bind(GameModule, AppsFlyerType, () => new AppsFlyerReportAssembly());
    }

    /// <summary>The reporter and each operation its record names, looked up by name; null when any is missing.</summary>
    private static T? Bind<T>(string module, string typeName, Func<T> record) where T : ReportAssembly
    {
        var obj = Find(module, typeName);
        if (obj is null) return null;
        var r = record();
        r.Obj = obj;
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.Name == nameof(ReportAssembly.Obj)) continue;
            var invoke = field.FieldType.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
            var method = obj.GetType().GetMethod(field.Name, BindingFlags.Public | BindingFlags.Instance, parameters);
            if (method is null || method.ReturnType != invoke.ReturnType)
            {
                Debug.LogError($"analytics reporter {typeName} has no operation {field.Name} of the expected form; it stays unbound");
                return null;
            }
            field.SetValue(r, method.CreateDelegate(field.FieldType, obj));
        }
        return r;
    }

    protected override void Start() => StartCoroutine(StartAppsFlyerNextFrame());

    private IEnumerator StartAppsFlyerNextFrame()
    {
        yield return null;
        StartAppsFlyer();
    }

    /// <summary>Starts attribution with ThinkingData's ids.</summary>
    public static void StartAppsFlyer()
    {
        if (m_shushuReportAssembly is null) { Debug.LogError("m_shushuReportAssembly==null"); return; }
        if (m_appsFlyerAssembly is null) { Debug.LogError("m_appsFlyerAssembly==null"); return; }
        var deviceId = m_shushuReportAssembly.GetDeviceId();
        var distinctId = m_shushuReportAssembly.GetDistinctId();
        m_appsFlyerAssembly.StartSdk(distinctId, deviceId);
    }

    /// <summary>Each back-end sends at most one queued item per frame (ThinkingData: an event and a user-property update).</summary>
    protected override void Update()
    {
        m_firebaseReportAssembly?.Report();
        if (m_shushuReportAssembly is { } shushu)
        {
            shushu.Report();
            shushu.ReportUserSet();
        }
        m_appsFlyerAssembly?.Report();
    }

    /// <summary>First launch on this device or not; the day of the year marks that the app has run.</summary>
    public void Initialize()
    {
        mUseType = PlayerPrefs.GetInt("user_type") > 0;
        PlayerPrefs.SetInt("user_type", WallClock.Now.DayOfYear);
    }

    /// <summary>Adds "u" (0 on a device's first launch, 1 after) and "p" to events that have properties.</summary>
    public static void MergeDefaultData(Dictionary<string, object>? data)
    {
        if (data is null) return;
        var hub = Instance;
        if (data.ContainsKey("u") || data.ContainsKey("p")) Debug.LogWarning("analytics: an event's own \"u\" or \"p\" is replaced by the hub's");
        data["u"] = hub.mUseType ? 1 : 0;
        if (!string.IsNullOrEmpty(hub.currentLocation)) data["p"] = hub.currentLocation.ToLowerInvariant();
    }

    /// <summary>Queues the event on the listed back-ends, in list order; an empty list means ThinkingData.</summary>
    public static void FireEvent(string type, Dictionary<string, object>? data, List<FireEventType> fireEventTypes)
    {
        MergeDefaultData(data);
        if (fireEventTypes is null || fireEventTypes.Count == 0)
        {
            AddShushuEvent(type, data);
            return;
        }
        foreach (var t in fireEventTypes)
        {
            switch (t)
            {
                case FireEventType.All:
                    AddFirebaseEvent(type, data);
                    AddShushuEvent(type, data);
                    AddAppsFlyerEvent(type, data);
                    break;
                case FireEventType.Firebase: AddFirebaseEvent(type, data); break;
                case FireEventType.Appflyers: AddAppsFlyerEvent(type, data); break;
                default: AddShushuEvent(type, data); break;
            }
        }
    }

    public static void AddShushuEvent(string name, Dictionary<string, object>? param)
    {
        if (m_shushuReportAssembly is null) { Debug.LogError("Shushu未初始化"); return; }
        m_shushuReportAssembly.Enqueue(name, param);
    }

    public static void AddFirebaseEvent(string name, Dictionary<string, object>? param)
    {
        if (m_firebaseReportAssembly is null) { Debug.LogError("Firebase上报未初始化"); return; }
        m_firebaseReportAssembly.Enqueue(name, param);
    }

    public static void AddAppsFlyerEvent(string name, Dictionary<string, object>? param)
    {
        if (m_appsFlyerAssembly is null) { Debug.LogError("AppsFlyer未初始化"); return; }
        m_appsFlyerAssembly.Enqueue(name, param);
    }

    /// <summary>A user-property update for ThinkingData; <paramref name="name"/> is a label, not sent.</summary>
    public static void AddUserSet(string name, Dictionary<string, object>? param)
    {
        if (m_shushuReportAssembly is null) { Debug.LogError("Shushu未初始化"); return; }
        m_shushuReportAssembly.EnqueueUserSet(name, param);
    }

    /// <summary>Queues the device's properties on ThinkingData; without it, logged and skipped.</summary>
    public static void InitUserProperty(string channel)
    {
        if (m_shushuReportAssembly is null) { Debug.LogError("Shushu未初始化"); return; }
        m_shushuReportAssembly.EnqueueUserProperty(channel ?? "");
    }

    public static void SetButtonClick(string buttonid, string pageName, int songid)
    {
        var data = new Dictionary<string, object> { ["button_id"] = buttonid, ["page"] = pageName };
        if (songid != 0) data["song_id"] = songid;
        FireEvent("button_click", data, [FireEventType.ShuShu]);
    }

    public static void SetPageShow(string pageName, Dictionary<string, object>? dic, int songid, string songName)
    {
        if (dic is not null)
        {
            dic.TryAdd("page", pageName);
            FireEvent("page_show", dic, [FireEventType.ShuShu]);
            return;
        }
        var data = new Dictionary<string, object> { ["page"] = pageName };
        if (songid != 0)
        {
            data["song_id"] = songid;
            data["song_name"] = songName;
        }
        FireEvent("page_show", data, [FireEventType.ShuShu]);
    }

    public static void AdsClick(string page, int event_situation, string ads_type, int ads_id, int actor_id)
    {
        var data = new Dictionary<string, object>
        {
            ["page"] = page,
            ["event_situation"] = event_situation,
            ["ads_type"] = ads_type,
            ["ads_id"] = ads_id,
            ["actor_id"] = actor_id,
        };
        FireEvent("ads_click", data, [FireEventType.ShuShu]);
    }

    public static void GameFinish(Dictionary<string, object>? dic) => FireEvent("game_finish", dic, [FireEventType.ShuShu]);
}
