using VexaGameLibs;

namespace SkylineBeat;

/// <summary>The hub's part of the start-up at the first frame: first launch or not, and the device's properties.</summary>
public sealed class AnalyticsStartup : MonoBehaviour
{
    protected override void Start()
    {
        AnalyticHelper.Instance.Initialize();
        AnalyticHelper.InitUserProperty("");
    }
}
