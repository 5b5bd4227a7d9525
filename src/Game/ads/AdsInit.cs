namespace SkylineBeat;

/// <summary>Starts the advert preloading a second after the scene opens.</summary>
public sealed class AdsInit : MonoBehaviour
{
    public static AdType adType;
    public static object? mFromSource;

    static AdsInit() => StaticState.RegisterResetHook(() => { adType = AdType.UnlockSong; mFromSource = null; });

    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.StartCoroutine(ads.PrepareVideo(1f, true));
    }

    public void OnRewardPlayFinsish() { }
}
