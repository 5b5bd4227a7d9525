namespace SkylineBeat;

/// <summary>
/// Asks for one advert through the real path as soon as the network can fill it (hidden switch
/// --ad-preview rewarded|interstitial|banner), so the advert screens can be looked at.
/// </summary>
public sealed class AdPreview : MonoBehaviour
{
    public string Kind = "rewarded";
    [NonSerialized] private bool _asked;

    protected override void Update()
    {
        var ads = AdsManager.Instance;
        if (_asked || ads == null || ads.mAdNetwork == null || !ads.mAdNetwork.isInitialized) return;
        switch (Kind)
        {
            case "banner":
                _asked = true;
                ads.ShowBanner();
                break;
            case "interstitial":
                if (!ads.IsInterstitVideoAvailable()) return;
                _asked = true;
                ads.ShowInterstitialVideo(nameof(AdType.GameWin), "SettlementWnd", "", null, null, false);
                break;
            default:
                if (!ads.IsAdVideoAvailable()) return;
                _asked = true;
                EventManager.OnRewardAdDidCloseFunc = () => Debug.Log("Ad preview: reward granted");
                ads.TryShowRewardAds(nameof(AdType.UnlockSong), "changemusic", "", null, null, true);
                break;
        }
    }
}
