using System.Text.RegularExpressions;
using Skyline.Engine;
using SkylineBeat.Services;

namespace SkylineBeat;

/// <summary>
/// One fetch per song key; a newer request for a key abandons the older one. What becomes of a
/// fetch is reported through the events below; the downloader never opens a screen itself.
/// </summary>
public sealed partial class DownloadManager : MonoBehaviour
{
    public static DownloadManager? Instance => Published<DownloadManager>.Instance;

    public Dictionary<string, DownloadInfo> downloadList = new();

    /// <summary>Where songs that are not built in come from; given where the scene is assembled.</summary>
    [NonSerialized] public IStorageService? Storage;

    /// <summary>A fetch began: the key, and whether its caller wants the loading screen up meanwhile.</summary>
    public event Action<string, bool>? Started;
    /// <summary>A download moved on: the key and the share received, 0 to 1.</summary>
    public event Action<string, float>? Progress;
    /// <summary>A fetch handed its clip over.</summary>
    public event Action<string>? Delivered;
    /// <summary>A fetch ended without a clip: the key, the reason, and the error text as it was met.</summary>
    public event Action<string, DownloadFailure, string>? Failed;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeKey();

    /// <summary>Song keys become file names and URLs: only plain names are let through.</summary>
    public static bool IsSafeKey(string? key) => key is not null && SafeKey().IsMatch(key);

    protected override void Awake()
    {
        Published<DownloadManager>.Publish(this);
    }

    public void DownloadSound(string bgmName, bool needMask, Action<AudioClip>? callback)
    {
        if (!IsSafeKey(bgmName))
        {
            Debug.LogError($"Song key '{LogText.Safe(bgmName)}' is not a plain name; nothing is fetched");
            return;
        }
        if (downloadList.TryGetValue(bgmName, out var old))
        {
            if (old != null) DestroyImmediate(old.gameObject);
            downloadList.Remove(bgmName);
        }
        var go = new GameObject("Download " + bgmName);
        go.transform.SetParent(transform, false);
        var info = go.AddComponent<DownloadInfo>();
        info.owner = this;
        downloadList[bgmName] = info;
        info.DownloadSound(bgmName, needMask, callback);
    }

    public void RemoveListItem(string bgmName)
    {
        downloadList.Remove(bgmName);
    }

    internal void ReportStarted(string key, bool needMask) => Raise(Started, h => h(key, needMask));
    internal void ReportProgress(string key, float share) => Raise(Progress, h => h(key, share));
    internal void ReportDelivered(string key) => Raise(Delivered, h => h(key));
    internal void ReportFailed(string key, DownloadFailure reason, string message) => Raise(Failed, h => h(key, reason, message));

    /// <summary>Each listener on its own: one that throws is logged and the fetch goes on.</summary>
    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Debug.LogError($"A download listener failed: {LogText.Safe(e.Message)}"); }
        }
    }
}
