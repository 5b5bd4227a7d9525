using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// The registry of screens: one open and one close operation per screen. Here: the loading
/// screen and the message dialog that song fetches use; each screen's visuals hang on its state.
/// </summary>
public sealed partial class UIManager : MonoBehaviour
{
    public static UIManager? Instance => Published<UIManager>.Instance;

    public bool IsLoadingOpen { get; private set; }
    /// <summary>The share of the loading screen's work done, 0 to 1; below 0 when not known.</summary>
    public float LoadingProgress { get; private set; } = -1f;
    public string? DialogText { get; private set; }
    [NonSerialized] private Action? _dialogCallback;

    /// <summary>Raised when a screen opens or closes, so its view can follow.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        Published<UIManager>.Publish(this);
        if (Instance == this) EventManager.OnMaskCloseFunc = CloseMaskUI;
        StatusViews.Create(this);
        SaveWarningView.Create(transform);
    }

    public void OpenLoadingUI()
    {
        if (!IsLoadingOpen) LoadingProgress = -1f;
        IsLoadingOpen = true;
        Changed?.Invoke();
    }

    public void CloseLoadingUI()
    {
        IsLoadingOpen = false;
        LoadingProgress = -1f;
        Changed?.Invoke();
    }

    public void SetLoadingProgress(float share)
    {
        share = Mathf.Clamp01(share);
        if (!IsLoadingOpen || share == LoadingProgress) return;
        LoadingProgress = share;
        Changed?.Invoke();
    }

    /// <summary>A message with an OK button; <paramref name="callback"/> runs when it is pressed.</summary>
    public void OpenDialogUI(string content, Action? callback)
    {
        Debug.Log("Dialog: " + LogText.Safe(content));
        DialogText = content;
        _dialogCallback = callback;
        Changed?.Invoke();
    }

    /// <summary>The dialog's OK button.</summary>
    public void ConfirmDialog()
    {
        var cb = _dialogCallback;
        _dialogCallback = null;
        DialogText = null;
        Changed?.Invoke();
        cb?.Invoke();
    }
}
