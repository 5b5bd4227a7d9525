using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Turns what the downloader reports into screens: the loading screen while a fetch that asked
/// for it is under way, and the message dialog when a fetch fails. The loading screen stays up
/// until the last fetch that asked for it has ended, so an earlier song arriving does not uncover
/// a screen whose song is still on its way.
/// </summary>
public sealed class DownloadStatus : MonoBehaviour
{
    /// <summary>The dialog for a built-in song that does not decode to its full length.</summary>
    public const string DamagedText = "This song is damaged and cannot be played.";

    [NonSerialized] private UIManager? _ui;
    [NonSerialized] private DownloadManager? _downloads;
    [NonSerialized] private readonly HashSet<string> _masked = new(StringComparer.Ordinal);

    /// <summary>Listens to <paramref name="downloads"/> on behalf of <paramref name="ui"/>, until either goes away.</summary>
    public static DownloadStatus Attach(UIManager ui, DownloadManager downloads)
    {
        var status = ui.gameObject.AddComponent<DownloadStatus>();
        status._ui = ui;
        status._downloads = downloads;
        downloads.Started += status.OnStarted;
        downloads.Progress += status.OnProgress;
        downloads.Delivered += status.OnDelivered;
        downloads.Failed += status.OnFailed;
        return status;
    }

    /// <summary>The dialog's text for a failure.</summary>
    public static string DialogText(DownloadFailure reason) => reason == DownloadFailure.Damaged ? DamagedText : DownloadInfo.TimeoutText;

    private void OnStarted(string key, bool needMask)
    {
        if (!needMask || _ui == null) return;
        _masked.Add(key);
        _ui.OpenLoadingUI();
    }

    private void OnProgress(string key, float share)
    {
        if (_ui != null && _masked.Contains(key)) _ui.SetLoadingProgress(share);
    }

    private void OnDelivered(string key)
    {
        _masked.Remove(key);
        CloseLoadingWhenIdle();
    }

    private void OnFailed(string key, DownloadFailure reason, string message)
    {
        _masked.Remove(key);
        Debug.LogWarning($"Song '{LogText.Safe(key)}' could not be fetched ({reason})");
        if (_ui != null) _ui.OpenDialogUI(DialogText(reason), DialogCallBack);
    }

    /// <summary>
    /// The dialog's OK after a failed fetch. On the results screen the next song never came: the
    /// saved song is selected again and the level reset for it. Elsewhere the screen that asked
    /// stays as it was.
    /// </summary>
    private void DialogCallBack()
    {
        CloseLoadingWhenIdle();
        var ui = _ui;
        var audio = AudioManager.Instance;
        var save = SaveManager.Instance;
        if (ui == null || !ui.IsGameOverOpen || audio == null || save == null) return;
        audio.SetBGM(save.data.LastSongName, () =>
        {
            GameManager.Instance.OrNull()?.Reset();
            ui.CloseGameOverUI();
        });
    }

    private void CloseLoadingWhenIdle()
    {
        if (_masked.Count == 0 && _ui != null) _ui.CloseLoadingUI();
    }

    protected override void OnDestroy()
    {
        if (_downloads == null) return;
        _downloads.Started -= OnStarted;
        _downloads.Progress -= OnProgress;
        _downloads.Delivered -= OnDelivered;
        _downloads.Failed -= OnFailed;
    }
}
