namespace SkylineBeat;

/// <summary>
/// The relay between the advert manager and the screens: a screen stores its reward action here
/// before it asks for a video, the screen manager stores how the mask closes, and every outcome of a
/// rewarded request ends by closing the mask.
/// </summary>
public sealed class EventManager : MonoBehaviour
{
    public static EventManager? Instance => Published<EventManager>.Instance;

    public static Action? OnRewardAdDidCloseFunc;
    public static Action? OnRewardAdNoCompleteCloseFunc;
    public static Action? OnRewardAdFailFunc;
    public static Action? OnDayAdvCountUpperlimitFunc;
    public static Action? OnAdNotReadyFunc;
    public static Action? OnMaskCloseFunc;

    static EventManager()
    {
        StaticState.RegisterResetHook(() =>
        {
            OnRewardAdDidCloseFunc = OnRewardAdNoCompleteCloseFunc = OnRewardAdFailFunc = null;
            OnDayAdvCountUpperlimitFunc = OnAdNotReadyFunc = OnMaskCloseFunc = null;
        });
    }

    protected override void Awake()
    {
        Published<EventManager>.Publish(this);
        DontDestroyOnLoad(gameObject);
        var ads = AdsManager.Instance;
        if (ads == null)
        {
            Debug.LogError("EventManager: the advert manager must exist before the relay");
            return;
        }
        ads.m_onAdWatingWnd = WaitTime;
        ads.m_onAdWatingWndClose = OnAdWatingWndClose;
    }

    /// <summary>Makes this relay the fixed listener of the advert manager's five outcomes (scene set-up).</summary>
    public void AttachTo(AdsManager ads)
    {
        ads.m_onRewardAdDidClose.AddPersistentListener(this, nameof(OnRewardAdDidClose));
        ads.m_onRewardAdNoCompleteClose.AddPersistentListener(this, nameof(OnRewardAdNoCompleteClose));
        ads.m_onRewardAdFail.AddPersistentListener(this, nameof(OnRewardAdFail));
        ads.m_onDayAdvCountUpperlimit.AddPersistentListener(this, nameof(OnDayAdvCountUpperlimit));
        ads.m_onAdNotReady.AddPersistentListener(this, nameof(OnAdNotReady));
    }

    public float WaitTime() => 3f;

    public void OnAdWatingWndClose() => Run(OnMaskCloseFunc);

    // the mask goes first: a reward that asks for the next advert (a song of two adverts) puts up its own
    public void OnRewardAdDidClose() { Run(OnMaskCloseFunc); Run(OnRewardAdDidCloseFunc); }
    public void OnRewardAdNoCompleteClose() { Run(OnRewardAdNoCompleteCloseFunc); Run(OnMaskCloseFunc); }
    public void OnRewardAdFail() { Run(OnRewardAdFailFunc); Run(OnMaskCloseFunc); }
    public void OnDayAdvCountUpperlimit() { Run(OnDayAdvCountUpperlimitFunc); Run(OnMaskCloseFunc); }
    public void OnAdNotReady() { Run(OnAdNotReadyFunc); Run(OnMaskCloseFunc); }

    // a failing reward action must not keep the mask up
    private static void Run(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
