using System.Text.Json;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace ShushuManager
{
    /// <summary>ThinkingData's reporter: events, user-property updates and the device's properties, each its own queue.</summary>
    public class ShushuReportManager : ReportManagerBase
    {
        public const string FirstStartKey = "is_first_start_ShushuReport";

        public Queue<ReportData> UserSetQueue = new();
        public Queue<ReportData> UserPropertyQueue = new();

        private static IThinkingDataClient Client => AnalyticsClients.Current.ThinkingData;

        public static bool IsFirstStart
        {
            get => PlayerPrefs.GetInt(FirstStartKey, 1) > 0;
            set => PlayerPrefs.SetInt(FirstStartKey, value ? 1 : 0);
        }

        public override void Report()
        {
            if (MessageQueue.Count == 0) return;
            var item = MessageQueue.Dequeue();
            Client.Track(item.name, item.param);
        }

        public void EnqueueUserSet(string name, Dictionary<string, object>? param) => UserSetQueue.Enqueue(new ReportData { name = name, param = param });

        /// <summary>The label is the caller's; only the properties are sent.</summary>
        public void ReportUserSet()
        {
            if (UserSetQueue.Count == 0) return;
            Client.UserSet(UserSetQueue.Dequeue().param);
        }

        public void EnqueueUserProperty(string channel)
        {
            UserPropertyQueue.Enqueue(new ReportData
            {
                name = "UserProperty",
                param = new Dictionary<string, object>
                {
                    ["is_phone"] = DeviceTypeChecker.GetDeviceType().ToString(),
                    ["brand"] = SystemInfo.deviceModel,
                    ["app_vision"] = Application.version,
                    ["ram"] = SystemInfo.systemMemorySize,
                    ["ab_test"] = channel ?? "",
                    ["is_firstStart"] = IsFirstStart,
                    ["#country"] = "test_country",
                },
            });
            IsFirstStart = false;
        }

        public void SetSuperProperties()
        {
            if (UserPropertyQueue.Count == 0) return;
            var item = UserPropertyQueue.Dequeue();
            Debug.Log("Generate Properties : " + JsonSerializer.Serialize(item.param));
            Client.SetSuperProperties(item.param);
        }

        public string GetDistinctId() => Client.GetDistinctId();
        public string GetDeviceId() => Client.GetDeviceId();
    }
}

namespace AppsFlyerManager
{
    /// <summary>AppsFlyer's reporter: in-app events carry texts only, each value by its culture-free text form.</summary>
    public class AppsFlyerReportManager : ReportManagerBase
    {
        private static IAppsFlyerClient Client => AnalyticsClients.Current.AppsFlyer;

        public override void Report()
        {
            if (MessageQueue.Count == 0) return;
            var item = MessageQueue.Dequeue();
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (item.param is not null)
            {
                // invariant on purpose: 0.073 must not leave a comma-decimal machine as "0,073"
                foreach (var (k, v) in item.param) values[k] = AnalyticsLine.Text(v);
                Debug.Log("appsflyer track " + item.name);
            }
            Client.SendEvent(item.name, values);
        }

        /// <summary>Ties attribution to ThinkingData's ids, then starts the service.</summary>
        public void StartSdk(string distinctId, string accountId)
        {
            var settings = VexaSdkController.Instance.VexaSdkData;
            Client.Configure(settings.appsFlyerDevKey ?? "", settings.appsFlyerServerUrl ?? "");
            Client.SetAdditionalData(new Dictionary<string, string> { ["ta_distinct_id"] = distinctId ?? "", ["ta_account_id"] = accountId ?? "" });
            Client.StartSDK();
        }
    }

    /// <summary>Kept for the service's client set-up; holds nothing.</summary>
    public class AppsFlyerManager
    {
    }
}

namespace FirebaseManager
{
    /// <summary>Accepts events and drops them: nothing reaches Firebase Analytics through the hub.</summary>
    public class FirebaseReportManager
    {
        public void Enqueue(string name, Dictionary<string, object>? param) { _ = name; _ = param; }

        public void Report() { }
    }

    /// <summary>The Firebase client's dependency check, as its status names it.</summary>
    public enum DependencyStatus
    {
        Available = 0,
        UnavailableDisabled = 1,
        UnavailableInvalid = 2,
        UnavilableMissing = 3,
        UnavailablePermission = 4,
        UnavailableUpdating = 5,
        UnavailableUpdaterequired = 6,
        UnavailableOther = 7,
    }

    /// <summary>Checks the Firebase client at start-up and keeps its default application.</summary>
    public class FirebaseSDK : MonoBehaviour
    {
        public static FirebaseSDK? Instance => Published<FirebaseSDK>.Instance;

        /// <summary>The default application once the check has passed.</summary>
        [NonSerialized] public object? app;

        /// <summary>The check's task, for whoever must wait on it (tests).</summary>
        [NonSerialized] public Task? checking;

        protected override void Awake()
        {
            DontDestroyOnLoad(gameObject);
            if (Published<FirebaseSDK>.Instance != null) return;
            Published<FirebaseSDK>.Publish(this);
            var client = AnalyticsClients.Current.Firebase;
            // the continuation runs on the client's worker: it only stores the application or logs
            checking = client.CheckAndFixDependenciesAsync().ContinueWith(t =>
            {
                int status = t.IsCompletedSuccessfully ? t.Result : (int)DependencyStatus.UnavailableOther;
                if (status != 0) Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", (DependencyStatus)status));
                else app = client.DefaultInstance;
            }, TaskScheduler.Default);
        }
    }
}
