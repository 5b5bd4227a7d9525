using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A developer switch (--download-churn) for the kill tests: fetches the storage server's songs one
/// after another from nothing (not in memory, not in the cache), with the server trickling each
/// body so a kill at any moment is likely to land mid-transfer. Prints "fetching KEY" as a fetch
/// starts and "downloaded KEY" once the song is in the cache. Never in a normal game.
/// </summary>
public sealed class DownloadChurn : MonoBehaviour
{
    /// <summary>About a second per song: pieces of this many bytes, one per <see cref="TrickleMilliseconds"/>.</summary>
    public const int TrickleBytes = 64 * 1024;
    public const int TrickleMilliseconds = 40;

    [NonSerialized] private string[] _keys = [];
    [NonSerialized] private int _next;
    [NonSerialized] private string? _current;

    protected override void Start()
    {
        _keys = DownloadFaultCampaign.ServerSongs();
        var faults = DownloadManager.Instance.OrNull()?.Storage?.Faults;
        if (faults is null) { Debug.LogWarning("Download churn: the storage service has no fault switches; songs come at full speed"); return; }
        faults.TrickleBytes = TrickleBytes;
        faults.TrickleInterval = TimeSpan.FromMilliseconds(TrickleMilliseconds);
    }

    protected override void Update()
    {
        var downloads = DownloadManager.Instance;
        var audio = AudioManager.Instance;
        var ui = UIManager.Instance;
        if (_current is not null || _keys.Length == 0 || downloads == null || audio == null) return;
        // a failed fetch is answered as a player would, then the next song is tried
        if (ui != null && ui.DialogText is not null) ui.ConfirmDialog();
        var key = _keys[_next++ % _keys.Length];
        // said before the cache file goes: a kill in between must not look like a lost download
        Console.Out.WriteLine("fetching " + key);
        Console.Out.Flush();
        DownloadFaultCampaign.Forget(audio, key);
        _current = key;
        downloads.DownloadSound(key, false, clip => Done(key, true));
        downloads.Failed -= OnFailed;
        downloads.Failed += OnFailed;
    }

    private void OnFailed(string key, DownloadFailure reason, string message)
    {
        if (key == _current) Done(key, false);
    }

    private void Done(string key, bool whole)
    {
        if (whole) Console.Out.WriteLine("downloaded " + key);
        Console.Out.Flush();
        _current = null;
    }

    protected override void OnDestroy()
    {
        var downloads = DownloadManager.Instance;
        if (downloads != null) downloads.Failed -= OnFailed;
    }
}
