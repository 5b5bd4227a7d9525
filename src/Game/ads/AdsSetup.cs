using SkylineBeat.Services;

namespace SkylineBeat;

/// <summary>
/// Puts the advert manager, its adapter, its relay and the preloader on one object that outlives
/// scene changes; a scene that opens again finds them in place and adds nothing.
/// </summary>
public static class AdsSetup
{
    public static AdsManager Install(GameServices services)
    {
        var existing = AdsManager.Instance;
        if (existing != null) return existing;
        OpenAdManager.ServiceForNew = services.AppOpenAds;
        var go = new GameObject("AdsManager");
        Object.DontDestroyOnLoad(go);
        // the adapter and its service are in place before the manager's first frame initialises them
        var max = go.AddComponent<AdMax>();
        max.Mediation = services.Ads;
        var ads = go.AddComponent<AdsManager>();
        ads.mAdNetwork = max;
        var relay = go.AddComponent<EventManager>();
        relay.AttachTo(ads);
        go.AddComponent<AdsInit>();
        return ads;
    }
}
