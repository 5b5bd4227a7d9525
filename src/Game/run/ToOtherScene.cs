using System.Collections;
using System.Globalization;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// The boot screen's director: tunes the quality to the device, waits for the advert network (for
/// at most the settings' limit), loads the game scene in the background while the percentage
/// climbs, and lets it in two seconds after the number reads 100.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "field names are the scene data's own")]
public sealed class ToOtherScene : MonoBehaviour
{
    /// <summary>Seconds the finished number stays on screen before the game scene comes in.</summary>
    public const float ShowFinishedSeconds = 2f;

    public float DelayTime = 0.1f;
    public string SceneName = "Game";
    public Text? ProgressText;
    /// <summary>The bar's fill, stretched across its track as far as the shown number.</summary>
    public GameObject? ProgressObj;
    [NonSerialized] public AsyncOperation? async;
    public float progressValue;
    /// <summary>
    /// Switches the engine log off at creation, as a phone build does. Off here: on the desktop the
    /// log file is the only record a player can send of what went wrong.
    /// </summary>
    public bool SwitchLogOff;
    /// <summary>Seconds to wait for the advert network; negative reads the settings.</summary>
    public float AdInitTimeout = -1f;

    /// <summary>The number on screen, 0 to 100.</summary>
    public int Shown { get; private set; }
    /// <summary>True once the wait for the advert network ran out and the boot went on without it.</summary>
    public bool GaveUpOnAds { get; private set; }
    /// <summary>The tier the quality was set for.</summary>
    public DevicePerformanceLevel Tier { get; private set; }

    private bool _drawn;

    protected override void Awake()
    {
        if (SwitchLogOff) Debug.logEnabled = false;
        SetShown(0);
        Application.targetFrameRate = 60;
        Invoke(nameof(StartJump), DelayTime);
        Tier = DevicePerformanceUtil.ModifySettingsBasedOnPerformance();
    }

    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.CheckAdLoad();
        AnalyticHelper.Instance.Initialize();
        AnalyticHelper.InitUserProperty("");
    }

    public void StartJump() => StartCoroutine(LoadScene());

    private IEnumerator LoadScene()
    {
        float limit = AdInitTimeout >= 0f ? AdInitTimeout : VexaSDKSettings.Current.adInitTimeoutSeconds;
        float waited = 0f;
        // a network that never answers must not keep the player at the boot screen
        while (!NetworkReady() && !WaitedTooLong(waited, limit, "start"))
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        AnalyticDataHelper.Track(Event_DataType.step_0_splash_loading_start, null);

        async = SceneManager.LoadSceneAsync(SceneName);
        if (async == null) yield break; // the scene manager has logged the unknown name; the boot screen stays
        async.allowSceneActivation = false;
        float c = -1f;
        while (!async.isDone)
        {
            float p = async.progress;
            int shown;
            if (p < 0.9f)
            {
                progressValue = p;
                shown = (int)(p * 100f * 0.9f);
            }
            else
            {
                progressValue = 1f;
                shown = 90;
            }
            if (progressValue == 1f)
            {
                if (c == -1f) c = 0f;
                if (NetworkReady() || WaitedTooLong(c, limit, "come back")) shown = 100;
                else
                {
                    // creeps toward 99 while the network is away again, as long as the limit allows
                    shown = Math.Min(99, (int)(c + 90f));
                    c += Time.deltaTime;
                }
            }
            SetShown(shown);
            if (shown == 100)
            {
                yield return Waits.Seconds(ShowFinishedSeconds);
                AnalyticDataHelper.Track(Event_DataType.step_1_splash_loading_over, null);
                async.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Whether the advert network reports that it has started. With no network attached there is
    /// nothing to wait for; once the wait has run out, the boot no longer waits either.
    /// </summary>
    private bool NetworkReady()
    {
        if (GaveUpOnAds) return true;
        var ads = AdsManager.Instance;
        if (ads == null) return true;
        var net = ads.mAdNetwork;
        if (net == null || (net is AdMax max && max.Mediation is null)) return true;
        return net.isInitialized;
    }

    /// <summary>True, once and logged, when the wait for the network has reached the limit.</summary>
    private bool WaitedTooLong(float waited, float limit, string what)
    {
        if (waited < limit) return false;
        GaveUpOnAds = true;
        Debug.LogWarning($"Boot: the advert network did not {what} within {limit.ToString("0.#", CultureInfo.InvariantCulture)} s; going on without it");
        return true;
    }

    private void SetShown(int shown)
    {
        if (shown == Shown && _drawn) return;
        _drawn = ProgressText != null;
        Shown = shown;
        if (ProgressText != null) ProgressText.text = shown.ToString(CultureInfo.InvariantCulture);
        // the bar's fill stretches across its track with the number
        if (ProgressObj != null && ProgressObj.transform is RectTransform fill) fill.anchorMax = new Vector2(shown / 100f, fill.anchorMax.y);
    }
}
