// The members of the support library (and the revenue milestones) that the advert code calls, declared
// here only so this branch builds on its own. The lead removes this file when the support branch lands.
using Skyline.Engine;

namespace VexaGameLibs
{
    /// <summary>The run-time settings record: only the fields the advert code reads.</summary>
    public class VexaSdkData
    {
        public string appKey = "";
        public string rewardAdId = "";
        public string interAdId = "";
        public string bannerId = "";
        public string interAdId_2 = "";
        public bool useOpenAd;
        public bool useInterAdDoubleId;
        public string openAdId1 = "";
        public string openAdId2 = "";
        public string openAdId3 = "";
    }

    public class VexaSdkController : MonoSingleton<VexaSdkController>
    {
        public VexaSdkData VexaSdkData { get; private set; } = new();
    }

    public static class DataManager
    {
        public static System.DateTime LastOpenAdTime = WallClock.Now;
        public static int FinishGameTimes { get; set; }
    }

    public static class Utils
    {
        public static void SetOpenAdWaitTime(int seconds, bool autoBack)
        {
            _ = autoBack;
            if (!VexaSdkController.Instance.VexaSdkData.useOpenAd) return;
            DataManager.LastOpenAdTime = WallClock.Now.AddSeconds(seconds);
            GameLog.Debug("[SetOpenAdWaitTime]" + seconds);
        }
    }
}

namespace SkylineBeat
{
    public class Taichi : VexaGameLibs.MonoSingleton<Taichi>
    {
        public void InitTaichi() { }
        public void ImpressionSuccessRevenue001Event(double revenue) { _ = revenue; }
        public void ImpressionSuccessEvent(double revenue) { _ = revenue; }
    }
}
