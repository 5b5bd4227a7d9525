using System.Diagnostics.CodeAnalysis;

namespace VexaGameLibs;

/// <summary>The run-time copy of the settings the advert code reads.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "the settings' own names")]
public sealed class VexaSdkData
{
    public string appKey = "";
    public bool useAd;
    public string rewardAdId = "";
    public string interAdId = "";
    public string bannerId = "";
    public string interAdId_2 = "";
    public string taichiUrl = "";
    public bool useOpenAd;
    public bool useInterReward;
    public bool useInterAdDoubleId;
    public bool useIap;
    public string openAdId1 = "";
    public string openAdId2 = "";
    public string openAdId3 = "";
    public string interRewardId = "";
    public bool useUmeng;
    public string umengId = "";
    public float interAdTimeInterval;
    public float openAdTimeInterval;
    // beyond the copied advert fields: what the analytics clients need to reach their receivers
    public string shushuAppId = "";
    public string shushuServerUrl = "";
    public string shushuTimeServer = "";
    public string appsFlyerDevKey = "";
    public string appsFlyerServerUrl = "";

    public static VexaSdkData From(VexaSDKSettings s) => new()
    {
        appKey = s.appKey,
        useAd = s.useAd,
        rewardAdId = s.rewardAdId,
        interAdId = s.interAdId,
        bannerId = s.bannerId,
        interAdId_2 = s.interAdId_2,
        taichiUrl = s.taichiUrl,
        useOpenAd = s.useOpenAd,
        useInterReward = s.useInterReward,
        useInterAdDoubleId = s.useInterAdDoubleId,
        useIap = s.useIap,
        openAdId1 = s.openAdId1,
        openAdId2 = s.openAdId2,
        openAdId3 = s.openAdId3,
        interRewardId = s.interRewardId,
        useUmeng = s.useUmeng,
        umengId = s.umengId,
        interAdTimeInterval = s.interAdTimeInterval,
        openAdTimeInterval = s.openAdTimeInterval,
        shushuAppId = s.shushuAppId,
        shushuServerUrl = s.shushuServerUrl,
        shushuTimeServer = s.shushuTimeServer,
        appsFlyerDevKey = s.appsFlyerDevKey,
        appsFlyerServerUrl = s.appsFlyerServerUrl,
    };
}

/// <summary>
/// Copies the settings into <see cref="VexaSdkData"/> once, then runs the platform bootstrap
/// (which makes the app-open advert manager) and wakes the analytics hub.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "the field's own name")]
public sealed class VexaSdkController : MonoSingleton<VexaSdkController>
{
    /// <summary>Settings placed with the scene; when empty the settings asset is read.</summary>
    public VexaSDKSettings? m_vexaSDkSettings;

    /// <summary>Empty until <see cref="Init"/> copies the settings; never null.</summary>
    public VexaSdkData VexaSdkData { get; private set; } = new();

    protected override void Init()
    {
        base.Init();
        m_vexaSDkSettings ??= VexaSDKSettings.Current;
        // in place before the bootstrap: the app-open advert manager reads it while it is made
        VexaSdkData = VexaSdkData.From(m_vexaSDkSettings);
        Bootstrap();
        _ = AnalyticHelper.Instance;
    }

    private static void Bootstrap()
    {
        var type = GameTypes.Find(GameTypes.PlatformCtrl);
        if (type is null)
        {
            Debug.LogError("No platform bootstrap in the game; adverts start without their app-open manager");
            return;
        }
        var ctrl = Activator.CreateInstance(type);
        var check = type.GetMethod("CheckPlatform", Type.EmptyTypes);
        if (check is null)
        {
            Debug.LogError("The platform bootstrap has no CheckPlatform");
            return;
        }
        check.Invoke(ctrl, null);
    }
}
