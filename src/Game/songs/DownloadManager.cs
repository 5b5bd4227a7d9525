using System.Text.RegularExpressions;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>One fetch per song key; a newer request for a key abandons the older one.</summary>
public sealed partial class DownloadManager : MonoBehaviour
{
    public static DownloadManager? Instance => Published<DownloadManager>.Instance;

    public Dictionary<string, DownloadInfo> downloadList = new();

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
            Debug.LogError($"Song key '{TextTable.Visible(bgmName ?? "")}' is not a plain name; nothing is fetched");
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
        downloadList[bgmName] = info;
        info.DownloadSound(bgmName, needMask, callback);
    }

    public void RemoveListItem(string bgmName)
    {
        downloadList.Remove(bgmName);
    }
}
