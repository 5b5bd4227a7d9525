using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The advert code's reports to the analytics hub, in one place, with a tap that tells what was sent
/// (tests and the developer log read it; the hub itself is unaware of it).
/// </summary>
public static class AdReports
{
    /// <summary>Raised with every event as it is handed to the hub: name, properties, back-ends.</summary>
    public static event Action<string, Dictionary<string, object>?, FireEventType[]>? Sent;
    /// <summary>Raised with every user-property update handed to the hub.</summary>
    public static event Action<Dictionary<string, object>>? UserSetSent;

    static AdReports() => StaticState.RegisterResetHook(() => { Sent = null; UserSetSent = null; });

    public static void Fire(string name, Dictionary<string, object>? data, params FireEventType[] to)
    {
        try { Sent?.Invoke(name, data, to); }
        catch (Exception e) { Debug.LogException(e); }
        AnalyticHelper.FireEvent(name, data, new List<FireEventType>(to));
    }

    public static void UserSet(Dictionary<string, object> properties)
    {
        try { UserSetSent?.Invoke(properties); }
        catch (Exception e) { Debug.LogException(e); }
        AnalyticHelper.AddUserSet("Common", properties);
    }

    /// <summary>Adds one to a stored count and sets the user property of the same name to it.</summary>
    public static void CountUserProperty(string key)
    {
        int n = PlayerPrefs.GetInt(key, 0) + 1;
        PlayerPrefs.SetInt(key, n);
        UserSet(new Dictionary<string, object> { [key] = n });
    }
}
