/*
 * Runs the analytics session and offers static methods that send the game's events. Awake settles
 * the tracking choice and starts ThinkingData; Start, which does its work only with tracking on,
 * opens the play period, fixes the A/B group, sets the super properties and then sends the launch
 * events. Pausing and quitting add the measured seconds to a stored total, and resuming opens a
 * new period. The static senders check the tracking flag and pass their data to AnalyticHelper.
 * The session state is static, so it is shared by callers without an instance and cleared by the
 * reset hook.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The number is what the save file keeps and the name is what analytics receives, so changing
/// either affects players who already have a group.
/// </summary>
public enum ABTestType { a_test = 0, b_test = 1 }

public enum ENUM_Device_Type { Pad = 0, Phone = 1 }

/// <summary>Page names of "page_show" and of advert requests; the member's name is what is sent.</summary>
public enum Event_DataPage
{
    revive = 0, guide = 1, selecthero = 2, prepare = 3, changeroot = 4, changeavatar = 5, ingame = 6,
    changehandeffect = 7, changemusic = 8, result = 9, openbox = 10,
}

/// <summary>User property names.</summary>
public enum UserProperty
{
    /// <summary>
    /// SetAddInt also uses the member's name as the PlayerPrefs key of its counter, so renaming a
    /// member starts that counter again from 0.
    /// </summary>
    total_game_time = 0, total_game_play = 1, total_star = 2, diamond = 3, total_faild = 4, total_revive = 5,
    total_revive_adv = 6, total_revive_coin = 7, total_skin = 8, total_skin_coin = 9, total_skin_adv = 10,
    total_adv_show = 11, total_adi_show = 12, total_song = 13, last_Song_id = 14, last_Level = 15,
}

/// <summary>Event names; the member's name is sent as the event name.</summary>
public enum Event_DataType
{
    device_active, game_start, load_ta_success, enter_game_success, page_show, button_click, game_play, game_finish,
    click_revive, click_revive_success, game_pause, game_continue, game_dead, song_load_request, song_load_success,
    song_load_fail, show_idfa, allow_result, adv_request_load, adv_load_success, adv_load_fail, adv_shouldshow,
    adv_show_success, adv_show_fail, adv_get_reward, adi_request_load, adi_load_success, adi_load_fail, adi_shouldshow,
    adi_show_success, adi_show_fail, open_ads_request_load, open_ads_switch, open_ads_load_success, open_ads_load_fail,
    open_ads_shouldshow, open_ads_show_success, open_ads_show_fail, advUnlock_Song, advUnlock_Song_Success,
    advUnlock_Skin, advUnlock_Skin_Success, Coinunlock, Coinunlock_success, Coinunlock_Skin, Coinunlock_Skin_success,
    click_equip, step_0_splash_loading_start, step_1_splash_loading_over, step_2_select_hero_show,
    step_3_select_hero_click, step_4_select_hero_over, step_5_guide_show, step_6_guide_click, result,
}

public static class DeviceTypeChecker
{
    public static ENUM_Device_Type GetDeviceType() => GetDeviceType(Screen.width, Screen.height, Screen.dpi);

    /// <summary>A phone when the long side is at least twice the short one, or the diagonal is at most 6.5 inches.</summary>
    public static ENUM_Device_Type GetDeviceType(int width, int height, float dpi)
    {
        // The short side is raised to at least 1 so that a screen reported with zero size cannot
        // divide by zero.
        int longer = Math.Max(width, height), shorter = Math.Max(1, Math.Min(width, height));
        // Whole-number division: 2400 by 1080 gives 2 and is a phone at once, while 1920 by 1080
        // gives 1 and goes on to the diagonal.
        if (longer / shorter > 1) return ENUM_Device_Type.Phone;
        if (dpi > 0)
        {
            // Pixels over dots per inch give inches. 1920 by 1080 at 400 dpi is 4.8 by 2.7, a
            // diagonal of about 5.5, so a phone; 2048 by 1536 at 264 dpi comes to about 9.7, so a
            // pad. With no dpi known, the diagonal is skipped and the answer is a pad.
            double w = width / (double)dpi, h = height / (double)dpi;
            if (Math.Sqrt(w * w + h * h) <= 6.5) return ENUM_Device_Type.Phone;
        }
        return ENUM_Device_Type.Pad;
    }
}

/// <summary>
/// The game's side of analytics: starts ThinkingData, keeps the tracking choice and the player's A/B
/// group, sets the super properties, measures play time across pauses, and names the game's events
/// by enumerations. Every event goes through the hub to ThinkingData.
/// </summary>
public class AnalyticDataHelper : MonoBehaviour
{
    public const string TrackKey = "Analytic_Data_Helper";
    /// <summary>
    /// Kept in SaveStore, unlike the other keys here, which belong to PlayerPrefs.
    /// </summary>
    public const string AbTestKey = "ab_test";
    public const string UserTypeKey = "user_type";
    public const string FirstPlayTimeKey = "FirstPlayTime";
    public const string TotalGameTimeKey = "total_game_time";

    public static AnalyticDataHelper? Instance => Published<AnalyticDataHelper>.Instance;

    private static bool s_openTrack;
    /// <summary>Start of the play period being measured, as a date; its length is measured on <see cref="s_playStarted"/>.</summary>
    public static DateTime TimeGameStart;
    // seconds on the engine's real-time clock, which a clock change or daylight saving does not move
    private static double s_playStarted;
    /// <summary>
    /// Turns true in Start once a play period is open; RecordPlayTime does nothing before that.
    /// </summary>
    public static bool IsGameStart;
    public static bool IsEnterGameSuccess;
    public static ABTestType TestType = ABTestType.a_test;
    /// <summary>
    /// Set as the last step of Start, after the launch events; a run with tracking off does not
    /// reach that step.
    /// </summary>
    [SuppressMessage("Style", "IDE1006")] public static bool isOle;
    [SuppressMessage("Style", "IDE1006")] public static Dictionary<UserProperty, string>? userPropertyName;
    [SuppressMessage("Style", "IDE1006")] public static int onApplicationPauseTimes;

    /// <summary>Whether tracking is on when the device has no stored choice.</summary>
    public bool DefaultOpen = true;
    /// <summary>The channel name, handed to the hub's device properties.</summary>
    public string Chanel = "";

    private static readonly List<FireEventType> ToShushu = [FireEventType.ShuShu];

    static AnalyticDataHelper()
    {
        // Static fields outlive the component, so each piece of session state is put back here. A
        // new static field that holds session state needs a line here too, or its value carries
        // over a reset.
        StaticState.RegisterResetHook(() =>
        {
            s_openTrack = false;
            TimeGameStart = default;
            s_playStarted = 0;
            IsGameStart = IsEnterGameSuccess = isOle = false;
            TestType = ABTestType.a_test;
            userPropertyName = null;
            onApplicationPauseTimes = 0;
        });
    }

    /// <summary>
    /// Changes the flag for the current run only; the choice stored under TrackKey, which IsOpen
    /// reads, stays as it was.
    /// </summary>
    public static bool OpenTrack { get => s_openTrack; set => s_openTrack = value; }

    public bool IsOpen => PlayerPrefs.GetInt(TrackKey, -1) == 1;

    /// <summary>
    /// Looked up at each use, so a change of the current clients takes effect without restarting
    /// this component.
    /// </summary>
    private static IThinkingDataClient ThinkingData => AnalyticsClients.Current.ThinkingData;

    protected override void Awake()
    {
        // A second copy is refused here and starts nothing; Start and the pause and quit handlers
        // compare with Instance for the same reason.
        if (!Published<AnalyticDataHelper>.Publish(this)) return;
        // -1 means no choice is stored yet, 0 is off and 1 is on. The default is written back at
        // once, so a later change of DefaultOpen does not affect a device that has run before.
        int stored = PlayerPrefs.GetInt(TrackKey, -1);
        if (stored == -1)
        {
            stored = DefaultOpen ? 1 : 0;
            PlayerPrefs.SetInt(TrackKey, stored);
        }
        s_openTrack = stored == 1;

        var settings = VexaSdkController.Instance.VexaSdkData;
        Debug.Log("StartThinkingAnalytics");
        ThinkingData.StartThinkingAnalytics(settings.shushuAppId ?? "", settings.shushuServerUrl ?? "");
        Debug.Log("StartThinkingAnalytics_End");
        ThinkingData.EnableTracking(s_openTrack);
        ThinkingData.CalibrateTime(settings.shushuTimeServer ?? "");
    }

    protected override void Start()
    {
        // With tracking off nothing below runs: no group is drawn, and IsGameStart stays false, so
        // no play time is recorded either.
        if (Instance != this || !s_openTrack) return;
        BeginPlayPeriod();
        IsGameStart = true;
        Debug.Log("DeviceId: " + ThinkingData.GetDeviceId() + " DistinctId " + ThinkingData.GetDistinctId());

        TestType = LoadOrDrawGroup();
        PlayerPrefs.SetInt(UserTypeKey, WallClock.Now.DayOfYear + 1);
        AnalyticHelper.InitUserProperty(Chanel);
        Debug.Log("ab_test:" + TestType);
        // Super properties go out with the events sent after them, so they are set before
        // device_active and game_start. The group must be known by then, as it is one of them.
        ThinkingData.SetSuperProperties(new Dictionary<string, object>
        {
            ["is_phone"] = DeviceTypeChecker.GetDeviceType().ToString(),
            ["brand"] = SystemInfo.deviceModel,
            ["ram"] = SystemInfo.systemMemorySize,
            ["ab_test"] = TestType.ToString(),
            ["#country"] = "test_country",
        });

        if (DataManager.FirstGame)
        {
            Track(Event_DataType.device_active, null);
            var first = FirstPlayTime();
            // The year 2000 is FirstPlayTime's answer when no readable date is stored; the present
            // moment is reported instead.
            var when = first.Year == 2000 ? WallClock.Now : first;
            AnalyticHelper.AddUserSet("FirstRegistTime", new Dictionary<string, object> { ["first_install_time_3"] = when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) });
        }
        AnalyticHelper.AddUserSet("LastGameStartTime", new Dictionary<string, object>
        {
            ["last_game_start_time"] = WallClock.Now.ToString("yyyy-MM-dd HH：mm：ss：ffff", CultureInfo.InvariantCulture),
        });
        AnalyticsClients.Current.AppsFlyer.SetAdditionalData(new Dictionary<string, string>
        {
            ["ta_distinct_id"] = ThinkingData.GetDistinctId(),
            ["ta_account_id"] = ThinkingData.GetDeviceId(),
        });
        Track(Event_DataType.game_start, null);
        SendUnityOpen();
        ThinkingData.EnableAutoTrack(AutoTrackEvents.All);
        isOle = true;
    }

    /// <summary>The group saved for this player, or a fair draw saved once.</summary>
    public static ABTestType LoadOrDrawGroup()
    {
        // A stored group is returned without a new draw, which keeps a player in one group from
        // run to run. A number other than 0 or 1 is logged, and the draw below overwrites it.
        if (SaveStore.TryLoadValue<int>(AbTestKey, out var stored))
        {
            if (stored is 0 or 1) return (ABTestType)stored;
            Debug.LogError($"save.json: '{AbTestKey}' holds {stored}, not a group; a new group is drawn");
        }
        // The upper bound of the integer range is exclusive, so the draw gives 0 or 1 with equal
        // chance.
        var group = Random.Range(0, 2) == 1 ? ABTestType.b_test : ABTestType.a_test;
        SaveStore.SaveValue(AbTestKey, (int)group);
        return group;
    }

    /// <summary>The stored first play date: the fixed form first, then this culture's short date; else 2000-01-01.</summary>
    public static DateTime FirstPlayTime()
    {
        var text = PlayerPrefs.GetString(FirstPlayTimeKey, "");
        // The fixed form is tried first because its result does not depend on the device's
        // culture; the culture's own reading serves only text that does not fit it.
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) return d;
        return new DateTime(2000, 1, 1);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Instance != this) return;
        if (paused)
        {
            // The period is closed on pausing and a new one opened on return, so after a resume
            // the seconds spent away are not added. The count goes up here so that the unity_open
            // sent on return reports a resume, while the one sent from Start with no pause before
            // it does not.
            RecordPlayTime();
            onApplicationPauseTimes++;
        }
        else
        {
            BeginPlayPeriod();
            SendUnityOpen();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (Instance == this) RecordPlayTime();
    }

    private static void BeginPlayPeriod()
    {
        // Both stamps move together: the date is for reading, and the real-time one is what
        // RecordPlayTime subtracts.
        TimeGameStart = WallClock.Now;
        s_playStarted = Time.realtimeSinceStartupAsDouble;
    }

    private static void SendUnityOpen() =>
        AnalyticHelper.FireEvent("unity_open", new Dictionary<string, object> { ["unity_resume_from_background"] = onApplicationPauseTimes > 0 }, ToShushu);

    /// <summary>Adds the foreground seconds since the period began to the stored total and reports both.</summary>
    public static void RecordPlayTime()
    {
        // Before Start opens a period the stamp is 0, and the difference would be the whole time
        // since the engine started.
        if (!s_openTrack || !IsGameStart) return;
        double elapsed = Math.Max(0, Time.realtimeSinceStartupAsDouble - s_playStarted);
        // Restarting the period at once keeps seconds from being counted twice. With 100 stored, a
        // call after 30 seconds writes 130, and another 5 seconds later writes 135, not 165.
        BeginPlayPeriod();
        double total = StoredGameTime() + elapsed;
        // Round-trip format in the invariant culture, so StoredGameTime reads the same number back
        // at its first attempt, whatever the device's language.
        PlayerPrefs.SetString(TotalGameTimeKey, total.ToString("R", CultureInfo.InvariantCulture));
        AnalyticHelper.AddUserSet("Common", new Dictionary<string, object> { [nameof(UserProperty.total_game_time)] = total });
        AnalyticHelper.FireEvent("unity_end", new Dictionary<string, object> { ["unity_duration"] = elapsed }, []);
    }

    /// <summary>The stored total: written culture-free; an older total in this culture's form still reads.</summary>
    public static double StoredGameTime()
    {
        var text = PlayerPrefs.GetString(TotalGameTimeKey, "");
        if (text.Length == 0) return 0;
        // Text that parses but is negative, infinite or not a number is refused too, since one
        // such value would spoil each later sum.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0) return v;
        // A total stored as 12,5 fails above, where the comma is not accepted, and reads as 12.5
        // here under a culture with a decimal comma. The next RecordPlayTime rewrites it in the
        // invariant form.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out v) && double.IsFinite(v) && v >= 0) return v;
        Debug.LogError($"prefs.json: '{TotalGameTimeKey}' is not a number of seconds; the total starts again from 0");
        return 0;
    }

    public static void Track(Event_DataType eventType, Dictionary<string, object>? properties) => Track(eventType.ToString(), properties);

    public static void Track(string eventName, Dictionary<string, object>? properties)
    {
        // The tracking check sits in this overload, so the one taking an enumeration member is
        // covered by it as well.
        if (!s_openTrack) return;
        AnalyticHelper.FireEvent(eventName, properties, ToShushu);
    }

    public static void SetPageShow(string pageName, Dictionary<string, object>? dic, string songName)
    {
        if (!s_openTrack) return;
        // The page and song names are used only when no dictionary is given. A caller that passes
        // its own must put the page in it, as it is sent unchanged.
        if (dic is null)
        {
            dic = new Dictionary<string, object> { ["page"] = pageName };
            if (!string.IsNullOrEmpty(songName)) dic["song_name"] = songName;
        }
        Track(Event_DataType.page_show, dic);
    }

    public static void SetButtonClick(string buttonid, string pageName, int songid)
    {
        if (!s_openTrack) return;
        var dic = new Dictionary<string, object> { ["button_id"] = buttonid, ["page"] = pageName };
        // 0 stands for a click that concerns no song, and the property is then left out.
        if (songid != 0) dic["song_id"] = songid;
        Track(Event_DataType.button_click, dic);
    }

    public static void SetEnterGameSuccess(string pageName)
    {
        // Sent once a run: the flag is static, so later scenes do not send it again until the
        // reset hook clears it.
        if (!s_openTrack || IsEnterGameSuccess) return;
        IsEnterGameSuccess = true;
        Track(Event_DataType.enter_game_success, new Dictionary<string, object> { ["page"] = pageName });
    }

    public static void UserSet(Dictionary<string, object> properties) { if (s_openTrack) AnalyticHelper.AddUserSet("Common", properties); }

    /// <summary>
    /// Differs from UserSet only in the set name handed to AnalyticHelper.
    /// </summary>
    public static void UserSetOnce(Dictionary<string, object> properties) { if (s_openTrack) AnalyticHelper.AddUserSet("CommonOnce", properties); }

    public static void SetUserProperty(UserProperty type, object data)
    {
        if (s_openTrack) AnalyticHelper.AddUserSet("Common", new Dictionary<string, object> { [type.ToString()] = data });
    }

    /// <summary>Adds <paramref name="value"/> to the counter kept under the property's name and reports the sum.</summary>
    public static void SetAddInt(UserProperty userProperty, int value)
    {
        // With tracking off the stored counter does not move either, so what happens meanwhile is
        // missing from later sums.
        if (!s_openTrack) return;
        userPropertyName ??= new Dictionary<UserProperty, string>();
        if (!userPropertyName.TryGetValue(userProperty, out var name)) userPropertyName[userProperty] = name = userProperty.ToString();
        // A counter not stored yet starts from 0. With 4 stored, adding 1 stores 5 and reports 5,
        // the running total and not the step.
        int sum = PlayerPrefs.GetInt(name) + value;
        PlayerPrefs.SetInt(name, sum);
        AnalyticHelper.AddUserSet(name, new Dictionary<string, object> { [name] = sum });
    }

    /// <summary>
    /// Write-only: assigning to it sends the user property, and nothing is kept here to read back.
    /// </summary>
    public static string SetLastSong { set => SetUserProperty(UserProperty.last_Song_id, value); }

    public static int SetLastLevel { set => SetUserProperty(UserProperty.last_Level, value); }
}
