using System.Diagnostics.CodeAnalysis;

namespace VexaGameLibs;

/// <summary>Names of the library's broadcast messages.</summary>
public static class EMessageType
{
    public const string VIPRefresh = "VIPRefresh";
}

/// <summary>The library's broadcast of named messages; nothing listens in the game itself.</summary>
public static class MessageDispatcher
{
    private static Action<string>? s_listeners;

    static MessageDispatcher() { StaticState.RegisterResetHook(() => s_listeners = null); }

    public static void AddListener(Action<string> listener) => s_listeners += listener;
    public static void RemoveListener(Action<string> listener) => s_listeners -= listener;
    public static void Post(string message) => s_listeners?.Invoke(message);
}

/// <summary>
/// The library's advert bookkeeping in the preferences store, with the day's counts reset on the
/// first read of a new calendar day, and the moment app-open adverts are held back until. (The
/// advert manager's own switches and counts are the game's DataManager, in memory.)
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "the stored value's own name")]
public static class DataManager
{
    public const string IsVIPKey = "IsVIP";
    public const string LastAdvAdiLimitDateKey = "lastAdvAdiLimitDate";
    public const string DayAdvCountKey = "DayAdvCount";
    public const string DayAdiCountKey = "DayAdiCount";
    public const string FinishGameTimesKey = "FinishGameTimes";
    public const string RemoveInterAdKey = "RemoveInterAd";

    public static readonly DateTime DefaultLimitDate = new(2000, 1, 1);

    // the hold-back is kept on the monotonic clock: a change of the wall clock or of daylight
    // saving moves neither its end nor how much of it is left
    private static double? s_openAdHoldUntil;

    static DataManager() { StaticState.RegisterResetHook(() => s_openAdHoldUntil = null); }

    private static double Realtime => Time.realtimeSinceStartupAsDouble;

    /// <summary>Monotonic seconds at which the hold-back ends; the moment of first use until set.</summary>
    private static double HoldUntil => s_openAdHoldUntil ??= Realtime;

    /// <summary>
    /// App-open adverts are held back until this moment has passed. Read as the present local time
    /// plus what is left of the hold-back, so comparing it with <see cref="WallClock.Now"/> keeps
    /// working across a clock change; setting it starts a hold-back of the difference from now.
    /// </summary>
    public static DateTime LastOpenAdTime
    {
        get => WallClock.Now.AddSeconds(HoldUntil - Realtime);
        set => s_openAdHoldUntil = Realtime + (value - WallClock.Now).TotalSeconds;
    }

    /// <summary>Whether the hold-back moment still lies ahead, measured on the monotonic clock.</summary>
    public static bool OpenAdHeldBack => Realtime < HoldUntil;

    /// <summary>Seconds of hold-back left (0 when it has passed).</summary>
    public static double OpenAdHoldBackSeconds => Math.Max(0, HoldUntil - Realtime);

    /// <summary>Holds app-open adverts back for <paramref name="seconds"/> from now.</summary>
    internal static void HoldOpenAdsFor(double seconds) => s_openAdHoldUntil = Realtime + seconds;

    public static bool IsVIP
    {
        get => PlayerPrefs.GetInt(IsVIPKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(IsVIPKey, value ? 1 : 0);
            if (value) MessageDispatcher.Post(EMessageType.VIPRefresh);
        }
    }

    /// <summary>The day the daily counts belong to.</summary>
    public static DateTime lastAdvAdiLimitDate
    {
        get => StoredDate.Read(LastAdvAdiLimitDateKey, DefaultLimitDate);
        set => StoredDate.Write(LastAdvAdiLimitDateKey, value);
    }

    public static int DayAdvCount
    {
        get { ResetAdvAdiLimitValue(); return PlayerPrefs.GetInt(DayAdvCountKey, 0); }
        set => PlayerPrefs.SetInt(DayAdvCountKey, value);
    }

    public static int DayAdiCount
    {
        get { ResetAdvAdiLimitValue(); return PlayerPrefs.GetInt(DayAdiCountKey, 0); }
        set => PlayerPrefs.SetInt(DayAdiCountKey, value);
    }

    public static int FinishGameTimes
    {
        get => PlayerPrefs.GetInt(FinishGameTimesKey, 0);
        set => PlayerPrefs.SetInt(FinishGameTimesKey, value);
    }

    public static bool RemoveInterAd
    {
        get => PlayerPrefs.GetInt(RemoveInterAdKey, 0) == 1;
        set => PlayerPrefs.SetInt(RemoveInterAdKey, value ? 1 : 0);
    }

    /// <summary>On the first call of a new calendar day, the day's counts start again from 0.</summary>
    public static void ResetAdvAdiLimitValue()
    {
        var now = WallClock.Now;
        if (!Utils.IsNewerDay(now, lastAdvAdiLimitDate)) return;
        PlayerPrefs.SetInt(DayAdvCountKey, 0);
        PlayerPrefs.SetInt(DayAdiCountKey, 0);
        lastAdvAdiLimitDate = now;
    }
}
