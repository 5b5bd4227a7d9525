/*
 * Keeps a saved on/off switch for ThinkingData tracking and, while it is on, sends device
 * properties, events and play-time figures straight to the current client. Init settles the switch
 * first; Initialize then sends the start-up properties and opens the first play period. Pausing or
 * quitting closes a period and reports its length, and resuming opens a new one. The switch, flags
 * and period start are static, so the static helpers share them with the one live instance.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace ShushuManager
{
    /// <summary>
    /// SetUserProperty sends a member's name as the property key, so renaming a member changes the
    /// key the service receives; the numbers are not sent.
    /// </summary>
    public enum UserProperty
    {
        total_game_time = 0, total_game_play = 1, total_star = 2, diamond = 3, pay_type = 4, total_adv_show = 5,
        total_adi_show = 6, total_pay_num = 7, total_song = 8, last_Song_id = 9, idfa_status = 10, vip_status = 11,
    }

    public enum Event_DataType
    {
        device_active = 0, game_start = 1, load_ta_success = 2, enter_game_success = 3, page_show = 4, button_click = 5,
        game_play = 6, game_finish = 7, click_revive = 8, click_revive_success = 9, song_load_request = 10,
        song_load_success = 11, song_load_fail = 12, show_idfa = 13, allow_result = 14, ads_shouldshow = 15,
        ads_request = 16, ads_request_fail = 17, ads_request_success = 18, ads_show = 19, ads_show_success = 20, ads_click = 21,
    }

    /// <summary>
    /// A self-contained ThinkingData manager that talks to the service directly rather than through
    /// the hub. The game does not place it; it works when a scene holds it.
    /// </summary>
    public class ShushuSdkMgr : MonoSingleton<ShushuSdkMgr>
    {
        public const string FirstStartKey = "is_first_start";
        public const string GamePlayKey = "total_game_play";

        /// <summary>
        /// Wall-clock start of the current period; durations come from s_playStarted instead.
        /// </summary>
        public static DateTime TimeGameStart;
        // play periods are measured on the engine's real-time clock, which clock changes do not move
        private static double s_playStarted;
        public static bool IsGameStart;
        public static bool IsEnterGameSuccess;
        public static bool OpenTrack;
        [SuppressMessage("Style", "IDE1006")] public static bool isOle;
        [SuppressMessage("Style", "IDE1006")] public static int onApplicationPauseTimes;

        public bool DefaultOpen = true;
        /// <summary>The project the scene names; the service itself is started elsewhere.</summary>
        public string DefaultAppid = "";

        static ShushuSdkMgr()
        {
            // These statics outlive the component, so a state reset must clear them here. Saved
            // preferences are not touched by this hook.
            StaticState.RegisterResetHook(() =>
            {
                TimeGameStart = default;
                s_playStarted = 0;
                IsGameStart = IsEnterGameSuccess = OpenTrack = isOle = false;
                onApplicationPauseTimes = 0;
            });
        }

        private static IThinkingDataClient Client => AnalyticsClients.Current.ThinkingData;

        protected override void Init()
        {
            base.Init();
            // -1 marks a choice never saved. Only then does DefaultOpen count, and it is saved at
            // once, so later runs follow the stored value: with 0 stored, OpenTrack is false even
            // if DefaultOpen is true.
            int stored = PlayerPrefs.GetInt(AnalyticDataHelper.TrackKey, -1);
            if (stored == -1)
            {
                stored = DefaultOpen ? 1 : 0;
                PlayerPrefs.SetInt(AnalyticDataHelper.TrackKey, stored);
            }
            OpenTrack = stored == 1;
            Client.EnableTracking(OpenTrack);
            Client.CalibrateTime(VexaSdkController.Instance.VexaSdkData.shushuTimeServer ?? "");
        }

        public void Initialize(string channel)
        {
            Debug.LogError("shu shu start");
            // With tracking off, nothing below runs: IsGameStart stays as it was, and neither the
            // play count nor the first-start flag moves.
            if (!OpenTrack) return;
            BeginPlayPeriod();
            IsGameStart = true;
            Debug.Log("DeviceId: " + Client.GetDeviceId() + " DistinctId " + Client.GetDistinctId());
            var super = new Dictionary<string, object>
            {
                ["is_phone"] = DeviceTypeChecker.GetDeviceType().ToString(),
                ["brand"] = SystemInfo.deviceModel,
                ["app_vision"] = Application.version,
                ["ram"] = SystemInfo.systemMemorySize,
                ["ab_test"] = channel ?? "",
                ["is_firstStart"] = PlayerPrefs.GetInt(FirstStartKey, 1) > 0,
                ["#country"] = "test_country",
            };
            Debug.Log("Generate Properties : " + JsonSerializer.Serialize(super));
            Client.SetSuperProperties(super);
            // A first-play time in the year 2000 is taken as no real record, and the current time
            // is sent in its place.
            var first = AnalyticDataHelper.FirstPlayTime();
            var when = first.Year == 2000 ? WallClock.Now : first;
            Client.UserSetOnce(new Dictionary<string, object> { ["first_install_time"] = when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) });
            Client.EnableAutoTrack(AutoTrackEvents.All);
            // A missing count reads as 0, so the first tracked start stores and sends 1, the next
            // 2.
            int plays = PlayerPrefs.GetInt(GamePlayKey) + 1;
            PlayerPrefs.SetInt(GamePlayKey, plays);
            SetUserProperty(UserProperty.total_game_play, plays);
            isOle = true;
            // Cleared only after the super properties have read it; earlier, "is_firstStart" would
            // be false on the first run too. The key differs from ShushuReportManager's, so the
            // two flags change independently.
            PlayerPrefs.SetInt(FirstStartKey, 0);
        }

        public static void Track(string eventName, Dictionary<string, object>? properties)
        {
            if (!OpenTrack) return;
            Debug.Log("ThinkingAnalyticsAPI上报:" + eventName);
            Client.Track(eventName, properties);
        }

        public static void UserSet(Dictionary<string, object> properties) { if (OpenTrack) Client.UserSet(properties); }

        public static void UserSetOnce(Dictionary<string, object> properties) { if (OpenTrack) Client.UserSetOnce(properties); }

        public static void SetUserProperty(UserProperty type, object data) => UserSet(new Dictionary<string, object> { [type.ToString()] = data });

        public static void SetGameStart() => Track(Event_DataType.game_start.ToString(), null);

        public static void SetLastGameStartTime() =>
            UserSet(new Dictionary<string, object> { ["last_game_start_time"] = WallClock.Now.ToString("yyyy-MM-dd HH：mm：ss：ffff", CultureInfo.InvariantCulture) });

        public static void SetInstallChannel(string channel) => UserSetOnce(new Dictionary<string, object> { ["channel"] = channel ?? "" });

        public static void TrackUnityOPen() =>
            Client.Track("unity_open", new Dictionary<string, object> { ["unity_resume_from_background"] = onApplicationPauseTimes > 0 });

        public static void ThisOpenGameTime(double seconds) =>
            Client.Track("unity_end", new Dictionary<string, object> { ["unity_duration"] = seconds });

        private static void BeginPlayPeriod()
        {
            TimeGameStart = WallClock.Now;
            s_playStarted = Time.realtimeSinceStartupAsDouble;
        }

        /// <summary>This period's seconds (not a running total) as "total_game_time"; a new period begins.</summary>
        private static void RecordPlayTime()
        {
            if (!OpenTrack || !IsGameStart) return;
            // Must be read before BeginPlayPeriod overwrites the start. A period begun at 100.0
            // and paused at 160.5 sends 60.5; resumed at 300 and quit at 320, it sends 20. The
            // floor keeps the figure from going negative.
            double seconds = Math.Max(0, Time.realtimeSinceStartupAsDouble - s_playStarted);
            BeginPlayPeriod();
            SetUserProperty(UserProperty.total_game_time, seconds);
        }

        protected override void OnApplicationPause(bool paused)
        {
            // A duplicate component must not report the period a second time or restart it.
            if (Instance != this) return;
            if (paused)
            {
                RecordPlayTime();
                onApplicationPauseTimes++;
            }
            else BeginPlayPeriod();
        }

        protected override void OnApplicationQuit()
        {
            if (Instance == this) RecordPlayTime();
        }
    }
}
