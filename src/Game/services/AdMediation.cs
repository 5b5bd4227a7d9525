namespace SkylineBeat.Services;

/// <summary>What a mediation notice tells about one advert; revenue is per impression, in US dollars.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier = "";
    public string AdFormat = "";
    public string NetworkName = "";
    public string Placement = "";
    public double Revenue;
    public string RevenuePrecision = "estimated";
}

public sealed class AdError
{
    public const int NoFill = 204;
    public const int NoNetwork = -1009;
    public const int AlreadyShowing = -23;

    public int Code;
    public string Message = "";

    public override string ToString() => $"{Code} {Message}";
}

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>The app's life-cycle state as the mobile ads service reports it.</summary>
public enum AppState { Background = 0, Foreground = 1 }

/// <summary>
/// The mediation service as the adapter sees it: keys, loads and shows per unit, and its notices,
/// all delivered on the main thread.
/// </summary>
public interface IAdMediation
{
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    bool IsInitialized { get; }

    bool IsRewardedAdReady(string unit);
    void LoadRewardedAd(string unit);
    void ShowRewardedAd(string unit);

    bool IsInterstitialReady(string unit);
    void LoadInterstitial(string unit);
    void ShowInterstitial(string unit);

    void CreateBanner(string unit, BannerPosition position);
    void SetBannerBackgroundColor(string unit, Color color);
    void SetBannerWidth(string unit, float width);
    void ShowBanner(string unit);
    void HideBanner(string unit);

    void SetVerboseLogging(bool enabled);
    void ShowMediationDebugger();

    event Action? OnSdkInitialized;

    event Action<string, AdInfo>? OnInterstitialLoaded;
    event Action<string, AdError>? OnInterstitialLoadFailed;
    event Action<string, AdInfo>? OnInterstitialDisplayed;
    event Action<string, AdError, AdInfo>? OnInterstitialDisplayFailed;
    event Action<string, AdInfo>? OnInterstitialClicked;
    event Action<string, AdInfo>? OnInterstitialHidden;

    event Action<string, AdInfo>? OnRewardedLoaded;
    event Action<string, AdError>? OnRewardedLoadFailed;
    event Action<string, AdInfo>? OnRewardedDisplayed;
    event Action<string, AdError, AdInfo>? OnRewardedDisplayFailed;
    event Action<string, AdInfo>? OnRewardedClicked;
    event Action<string, AdInfo>? OnRewardedHidden;
    event Action<string, AdInfo>? OnRewardedReceivedReward;

    event Action<string, AdInfo>? OnBannerLoaded;
    event Action<string, AdError>? OnBannerLoadFailed;
    event Action<string, AdInfo>? OnBannerRevenuePaid;
}

/// <summary>One loaded app-open advert; its notices come through the service's main-thread executor.</summary>
public interface IAppOpenAd
{
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdImpressionRecorded;
    /// <summary>Currency code and value in millionths.</summary>
    event Action<string, long>? OnAdPaid;
    void Show();
}

/// <summary>The mobile ads service's app-open side.</summary>
public interface IAppOpenAds
{
    /// <summary>Loads one advert (portrait, default request); exactly one of the two arrives.</summary>
    void LoadAppOpenAd(string unit, Action<IAppOpenAd?, AdError?> done);
    event Action<AppState>? AppStateChanged;
    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame.</summary>
    void RunOnMainThread(Action action);
}
