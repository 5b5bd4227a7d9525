using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace VexaGameLibs;

/// <summary>A delayed action as a record; nothing in the game schedules these.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the record's own field names")]
public sealed class TimeEvent
{
    public float delay;
    public Action? action;
    public int times;
    public float excuteTime;
    public float interval;

    public TimeEvent(float delay, Action? action, int times, float interval)
    {
        this.delay = delay;
        this.action = action;
        this.times = times;
        this.interval = interval;
    }

    /// <summary>Due <paramref name="delayTime"/> seconds of game time from now.</summary>
    public void SetExcuteTime(float delayTime) => excuteTime = Time.time + delayTime;
}

/// <summary>Calendar days, the first-open clock, device classes and the app-open hold-back.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the library's own field name")]
public static class Utils
{
    /// <summary>Kept for the library's callers; never scheduled.</summary>
    public static TimeEvent? setOpenAdWaitTimeTimeEvent;

    /// <summary>Midnight starting 2020-01-01, local time: the first-open clock counts from here.</summary>
    public static readonly DateTime FirstOpenReference = DateTime.Parse("2020-1-1", CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="time0"/> lies on a later calendar day than <paramref name="time1"/>.</summary>
    public static bool IsNewerDay(DateTime time0, DateTime time1)
    {
        if (time0 <= time1) return false;
        return time0.Year > time1.Year || time0.Month > time1.Month || time0.Day > time1.Day;
    }

    // the first-open record is wall-clock seconds on purpose: it spans runs and the time the
    // app is closed, which no clock of the process can measure
    private static long SecondsNow => (long)(WallClock.Now - FirstOpenReference).TotalSeconds;

    /// <summary>Whole seconds since the first open recorded under <paramref name="firstOpenSystemTime"/>.</summary>
    public static float GetTimeByFirstOpen(string firstOpenSystemTime) =>
        SecondsNow - (long)PlayerPrefs.GetFloat(firstOpenSystemTime, 0f);

    /// <summary>Records the first open unless one is recorded, or the clock now reads before the record.</summary>
    public static void SetTimeWhenFirstOpen(string firstOpenSystemTime)
    {
        var record = PlayerPrefs.GetFloat(firstOpenSystemTime, 0f);
        var now = SecondsNow;
        if (record == 0f || now - (long)record < 0) PlayerPrefs.SetFloat(firstOpenSystemTime, now);
    }

    public static void ForceSetTimeFirstOpen(string firstOpenSystemTime) => PlayerPrefs.SetFloat(firstOpenSystemTime, SecondsNow);

    /// <summary>Whether an item is unlocked: type 1 always, type 6 also once enough time since the first open has passed.</summary>
    public static bool CheckUnlock(string prefName, int Id, int lockType, int lockNum, string firstOpenSystemTime)
    {
        if (lockType == 1) return true;
        var stored = PlayerPrefs.GetInt(prefName + Id.ToString(CultureInfo.InvariantCulture), 0);
        if (lockType == 6) return stored == 1 || GetTimeByFirstOpen(firstOpenSystemTime) >= lockNum;
        return stored == 1;
    }

    public static bool IsPad() => (float)Screen.width / Screen.height > 0.6f;

    /// <summary>The device's memory class: 1 under 2 GB, 2 under 3 GB, 3 under 4 GB, else 4.</summary>
    public static int DeviceLevel()
    {
        int megabytes = SystemInfo.systemMemorySize;
        float gigabytes = megabytes * 0.0009765625f;
        int level = gigabytes < 2f ? 1 : gigabytes < 3f ? 2 : gigabytes < 4f ? 3 : 4;
        GameLog.Debug("DeviceLevel:" + level.ToString(CultureInfo.InvariantCulture) + ", memorySize:" + megabytes.ToString(CultureInfo.InvariantCulture)
            + ", memorySizeG:" + gigabytes.ToString(CultureInfo.InvariantCulture));
        return level;
    }

    public static float ComputeFowardLength(float deltaTime, float bpm, float minLength) => deltaTime * bpm / minLength;

    /// <summary>The device's country code, written to the log.</summary>
    public static string GetCountryCode()
    {
        var code = GetMobileCountryCode();
        Debug.LogError("country code:" + LogText.Safe(code));
        return code;
    }

    public static string GetMobileCountryCode() => PlatformCallMgr.Instance.PlatformCall.GetCountryCode() ?? "";

    /// <summary>Holds app-open adverts back for <paramref name="seconds"/> from now, when they are in use.</summary>
    public static void SetOpenAdWaitTime(int seconds, bool autoBack)
    {
        _ = autoBack;
        var data = VexaSdkController.Instance.VexaSdkData;
        if (data is null || !data.useOpenAd) return;
        DataManager.HoldOpenAdsFor(seconds);
        GameLog.Debug("[SetOpenAdWaitTime]" + seconds.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Names of a content-update scheme's data files; nothing reads them yet.</summary>
public static class BuildUtils
{
    public const string ManifestBundleName = "AssetBundles";
    public const string ChannelNameFileName = "channel_name.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";

    /// <summary>Whether <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/> by its first three numbers.</summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        var source = (sourceVersion ?? "").Split('.');
        var target = (targetVersion ?? "").Split('.');
        if (source.Length < 3 || target.Length < 3) return false;
        try
        {
            int a = int.Parse(source[0], CultureInfo.InvariantCulture), b = int.Parse(source[1], CultureInfo.InvariantCulture), c = int.Parse(source[2], CultureInfo.InvariantCulture);
            int d = int.Parse(target[0], CultureInfo.InvariantCulture), e = int.Parse(target[1], CultureInfo.InvariantCulture), f = int.Parse(target[2], CultureInfo.InvariantCulture);
            return a < d || (a == d && b < e) || (a == d && b == e && c < f);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            // versions come from outside: one escaped line, however many lines the trace has
            Debug.LogError(LogText.Safe(string.Format(CultureInfo.InvariantCulture, "parse version error. clientversion: {0} serverversion: {1}", sourceVersion, targetVersion)
                + "\n " + ex.Message + "\n" + ex.StackTrace));
            return false;
        }
    }
}

/// <summary>Settings of a content-update scheme; nothing in the game uses them yet.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the library's own names")]
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetBundleSuffix = "";
    public const string AssetsFolderName = "AssetsPackage";
    public const string kIsEditorMode = "IsEditorMode";
    public const string kIsSimulateMode = "IsSimulateMode";
    public static int mIsEditorMode = -1;
    public static int mIsSimulateMode = -1;

    /// <summary>The current directory's "AssetBundles" folder, made when missing.</summary>
    public static string AssetBundlesBuildOutputPath
    {
        get
        {
            var path = Path.Combine(Directory.GetCurrentDirectory(), AssetBundlesFolderName);
            Directory.CreateDirectory(path);
            return path;
        }
    }
}
