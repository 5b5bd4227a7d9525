// The members of the analytics hub that the advert code calls, declared here only so this branch
// builds on its own. The lead removes this file when the analytics branch lands.
using System.Collections.Generic;

namespace VexaGameLibs
{
    public enum FireEventType { All = 0, Firebase = 1, ShuShu = 2, Appflyers = 3 }

    public class AnalyticHelper
    {
        public static void FireEvent(string type, Dictionary<string, object>? data, List<FireEventType> fireEventTypes) { _ = type; _ = data; _ = fireEventTypes; }
        public static void AddUserSet(string name, Dictionary<string, object> param) { _ = name; _ = param; }
    }
}
