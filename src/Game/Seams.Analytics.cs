// Stand-in declarations of the analytics hub's members that the support library and the revenue
// tracker call, so this branch builds alone. The lead removes this file when the analytics
// branch lands; its real AnalyticHelper replaces these.
using System.Diagnostics.CodeAnalysis;

namespace VexaGameLibs;

public enum FireEventType
{
    All = 0,
    Firebase = 1,
    ShuShu = 2,
    Appflyers = 3,
}

public sealed class AnalyticHelper : MonoSingleton<AnalyticHelper>
{
    [SuppressMessage("Style", "IDE0060", Justification = "stand-in: the hub queues the event")]
    public static void FireEvent(string type, Dictionary<string, object>? data, List<FireEventType> fireEventTypes) { }

    [SuppressMessage("Style", "IDE0060", Justification = "stand-in: the hub queues the update")]
    public static void AddUserSet(string name, Dictionary<string, object> param) { }
}
