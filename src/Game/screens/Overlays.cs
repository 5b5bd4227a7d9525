using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The mask that keeps taps off the screens while an advert is asked for or shown. It never stays
/// over the home screen or a running game: an advert flow that never reports back cannot lock the
/// player out.
/// </summary>
public sealed class MaskUI : MonoBehaviour
{
    public static readonly Color Dim = new(0f, 0f, 0f, 154f / 255f);

    public Image? BgImage;
    public GameObject? LoadingImage;

    public void Init(float waitTime, bool needColor)
    {
        CancelInvoke(nameof(DisableSelf));
        Invoke(nameof(DisableSelf), waitTime);
        if (BgImage != null) BgImage.color = needColor ? Dim : new Color(0f, 0f, 0f, 0f);
        if (LoadingImage != null) LoadingImage.SetActive(needColor);
        CloseWhenNothingWaits();
    }

    public void DisableSelf() => gameObject.SetActive(false);

    protected override void OnEnable() => CancelInvoke(nameof(DisableSelf));
    protected override void OnDisable() => CancelInvoke(nameof(DisableSelf));

    protected override void Update()
    {
        CloseWhenNothingWaits();
        if (LoadingImage != null && LoadingImage.activeSelf)
            LoadingImage.transform.localRotation = Quaternion.Euler(0, 0, -360f * (Time.unscaledTime % 1f));
    }

    private void CloseWhenNothingWaits()
    {
        var ui = UIManager.Instance;
        if (ui == null || !gameObject.activeSelf) return;
        bool running = GameManager.Instance.OrNull() is { IsGameStart: true };
        if (ui.IsGameRootOpen || (ui.IsRunUIOpen && running)) gameObject.SetActive(false);
    }
}

/// <summary>The pop-up that says which song the next run plays; it pops in with "MainTips".</summary>
public sealed class TipsInfo : MonoBehaviour
{
    public Animator? UIAnimator;
    /// <summary>The chosen song's title on the pop-up.</summary>
    public Text? SongText;

    protected override void OnEnable()
    {
        if (SongText != null)
        {
            var audio = AudioManager.Instance;
            SongText.text = audio != null ? audio.GetSongDataByName(audio.curBgmName)?.Name ?? "" : "";
        }
        if (UIAnimator != null) UIAnimator.Play("MainTips", 0, 0f);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>Its close button, a tap on it or Esc.</summary>
    public void Close() => UIManager.Instance.OrNull()?.CloseTipsUI();
}

/// <summary>Esc answers the message dialog as its OK button does.</summary>
public sealed class DialogKeys : MonoBehaviour
{
    protected override void Update()
    {
        var ui = UIManager.Instance;
        if (ui != null && ui.DialogText is not null && Input.GetKeyDown(KeyCode.Escape)) ui.ConfirmDialog();
    }
}
