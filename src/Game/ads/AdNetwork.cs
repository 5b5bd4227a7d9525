using System.Diagnostics.CodeAnalysis;

namespace SkylineBeat;

/// <summary>
/// The advert manager's one way to the mediation service. "Video" is the rewarded video, "cache" asks
/// the service to load one; the plain interstitial operations work on the first unit, the _New ones on
/// the second. Every operation does nothing until an adapter overrides it.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "the adapter's operation names are shared with the other adapters")]
public abstract class AdNetwork : MonoBehaviour
{
    public enum BANNER_STATUS { LOADING = 0, LOADED = 1, SHOWED = 2, HIDE = 3, FAILED = 4 }

    public BANNER_STATUS bannerStatus;
    public bool initialized;

    public virtual bool isInitialized => initialized;
    public virtual void init() { }
    public virtual bool isAdVideoAvailable() => false;
    public virtual void cacheAdVideo() { }
    public virtual void showAdVideo() { }
    public virtual void cacheAdVideo(string placeId) { _ = placeId; }
    public virtual bool isAdVideoAvailable(string placeId) { _ = placeId; return false; }
    public virtual void showAdVideo(string placeId) { _ = placeId; }
    public virtual bool isInterstitialVideoAvailable() => false;
    public virtual bool isInterstitialVideoAvailable_New() => false;
    public virtual void cacheInterstitialVideo() { }
    public virtual void showInterstitialVideo() { }
    public virtual void showInterstitialVideo_New() { }
    public virtual bool isInterstitialVideoAvailable(string placeId) { _ = placeId; return false; }
    public virtual void cacheInterstitialVideo(string placeId) { _ = placeId; }
    public virtual void showInterstitialVideo(string placeId) { _ = placeId; }
    public virtual void loadBanner() { }
    public virtual void showBanner() { }
    public virtual void hideBanner() { }
    public virtual void showDebugView() { }
}
