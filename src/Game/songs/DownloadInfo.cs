using System.Collections;
using System.Globalization;
using Skyline.Engine;
using SkylineBeat.Services;

namespace SkylineBeat;

/// <summary>
/// One fetch of one song: the memory cache, the built-in assets, the device cache, then the
/// storage server into the device cache. Downloads have a time limit and land in a temporary file
/// that becomes the cache file only when complete; a cache file that does not decode is fetched
/// again once.
/// </summary>
public sealed class DownloadInfo : MonoBehaviour
{
    public const string TimeoutText = "Download timeout.";

    public string bgmName = "";
    [NonSerialized] public Action<AudioClip>? callback;
    public string localUrl = "";
    public bool isFirebaseDownLoadOver;

    private DateTime _start;
    private bool _refetched;
    [NonSerialized] private CancellationTokenSource? _cancel;
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private string CachePath => localUrl.Replace("jar:file://", "");

    public void DownloadSound(string _bgmName, bool _needMask, Action<AudioClip>? _callback)
    {
        if (_needMask) UIManager.Instance.OrNull()?.OpenLoadingUI();
        Debug.Log("开始下载：" + _bgmName);
        bgmName = _bgmName;
        callback = _callback;
        StopAllCoroutines();
        StartCoroutine(StartDownload());
    }

    protected override void Update()
    {
        if (!isFirebaseDownLoadOver) return;
        isFirebaseDownLoadOver = false;
        StartCoroutine(LoadAudioClip());
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }

    private IEnumerator StartDownload()
    {
        var audio = AudioManager.Instance;
        var inMemory = audio.OrNull()?.GetSoundAudioClip(bgmName);
        if (inMemory != null)
        {
            Debug.Log("歌在缓存，无需再次load");
            Deliver(inMemory);
            yield break;
        }
        if (Resources.Exists("Sound/" + bgmName, typeof(AudioClip)) && Resources.Load<AudioClip>("Sound/" + bgmName).OrNull() is { } builtIn)
        {
            Debug.Log("Resource文件夹中拥有该歌，直接读取");
            builtIn.name = bgmName;
            Deliver(builtIn);
            yield break;
        }

        localUrl = "jar:file://" + Application.persistentDataPath + "/" + bgmName + ".mp3";
        var req = AudioLoader.LoadAsync(localUrl);
        yield return req;
        if (req.error is { } error)
        {
            if (error.Contains("404", StringComparison.Ordinal))
            {
                Debug.Log("本地缓存文件夹未找到此歌，需要下载");
                StartCoroutine(StartFirebaseDownLoad());
            }
            else RefetchOrGiveUp(error);
            yield break;
        }

        long length = 0, expected = 0;
        try
        {
            using var fs = new FileStream(CachePath, FileMode.OpenOrCreate, FileAccess.Write);
            length = fs.Length;
            expected = audio.OrNull()?.GetSoundSize(bgmName) ?? 0;
        }
        catch (IOException e) { Debug.LogWarning($"Cache file of '{bgmName}' could not be opened: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning($"Cache file of '{bgmName}' could not be opened: {e.Message}"); }

        if (length == expected)
        {
            Debug.Log("本地缓存文件夹找到此歌，直接加载");
            StartCoroutine(LoadAudioClip());
        }
        else
        {
            TryDelete(CachePath);
            Debug.Log("本地缓存货不对板，删掉之后重新下载");
            StartCoroutine(StartFirebaseDownLoad());
        }
    }

    private IEnumerator StartFirebaseDownLoad()
    {
        var size = AudioManager.Instance.OrNull()?.GetSoundSize(bgmName) ?? 0;
        Debug.Log("歌曲文件大小：" + size);
        _start = WallClock.Now;
        var url = GameSettings.Current.StorageBase() + Uri.EscapeDataString(bgmName) + ".mp3?alt=media";
        StartCoroutine(DownLoadFile(url, localUrl, OnDownloaded));
        yield break;
    }

    private IEnumerator DownLoadFile(string url, string path, Action<float> onComplete)
    {
        path = path.Replace("jar:file://", "");
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource(TimeSpan.FromSeconds(GameSettings.Current.downloadTimeoutSeconds));
        var token = _cancel.Token;
        var task = Fetch(url, token);
        while (!task.IsCompleted) yield return null;

        var (bytes, error) = task.Result;
        if (error is not null)
        {
            Debug.Log(error);
            UIManager.Instance.OrNull()?.OpenDialogUI(TimeoutText, DialogCallBack);
            yield break;
        }
        var partial = path + ".part";
        try
        {
            Debug.Log("开始写入文件地址：" + path);
            using (var fs = new FileStream(partial, FileMode.Create, FileAccess.Write))
                fs.Write(bytes);
            File.Move(partial, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            Debug.LogError($"资源加载出错:{e.Message}");
            UIManager.Instance.OrNull()?.OpenDialogUI(TimeoutText, DialogCallBack);
            yield break;
        }
        onComplete(1f);
    }

    /// <summary>The whole body, or the reason there is none; the transfer has a time limit and must arrive complete.</summary>
    private static async Task<(byte[] bytes, string? error)> Fetch(string url, CancellationToken token)
    {
        try
        {
            using var res = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return (Array.Empty<byte>(), $"HTTP/1.1 {(int)res.StatusCode} {res.ReasonPhrase}");
            var bytes = await res.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            if (res.Content.Headers.ContentLength is { } declared && declared != bytes.Length)
                return (Array.Empty<byte>(), $"Transfer ended early: {bytes.Length} of {declared} bytes");
            return (bytes, null);
        }
        catch (OperationCanceledException) { return (Array.Empty<byte>(), "Request timeout"); }
        catch (HttpRequestException e) { return (Array.Empty<byte>(), e.Message); }
        catch (IOException e) { return (Array.Empty<byte>(), e.Message); }
    }

    private void OnDownloaded(float progress)
    {
        Debug.Log("下载进度:" + progress.ToString(CultureInfo.InvariantCulture));
        if (progress != 1f) return;
        isFirebaseDownLoadOver = true;
        var took = (WallClock.Now - _start).Duration().ToString("c", CultureInfo.InvariantCulture);
        Debug.Log("下载用时：" + took[..Math.Min(8, took.Length)]);
    }

    private IEnumerator LoadAudioClip()
    {
        Debug.Log("开始加载本地歌曲");
        var req = AudioLoader.LoadAsync(localUrl);
        yield return req;
        if (req.error is { } error)
        {
            if (error.Contains("404", StringComparison.Ordinal)) StartCoroutine(StartFirebaseDownLoad());
            else RefetchOrGiveUp(error);
            yield break;
        }
        Debug.Log("本地歌曲加载成功");
        var clip = req.clip!;
        clip.name = bgmName;
        AudioManager.Instance.OrNull()?.SetSoundAudioClip(bgmName, clip);
        Deliver(AudioManager.Instance.OrNull()?.GetSoundAudioClip(bgmName).OrNull() ?? clip);
    }

    /// <summary>A cache file that will not decode is thrown away and fetched once more; after that the fetch gives up.</summary>
    private void RefetchOrGiveUp(string error)
    {
        Debug.LogError("资源加载出错:" + error);
        if (!_refetched && File.Exists(CachePath))
        {
            _refetched = true;
            TryDelete(CachePath);
            Debug.Log("本地缓存货不对板，删掉之后重新下载");
            StartCoroutine(StartFirebaseDownLoad());
            return;
        }
        UIManager.Instance.OrNull()?.CloseLoadingUI();
    }

    private void Deliver(AudioClip clip)
    {
        UIManager.Instance.OrNull()?.CloseLoadingUI();
        callback?.Invoke(clip);
        DownloadManager.Instance.OrNull()?.RemoveListItem(bgmName);
        DestroyImmediate(gameObject);
    }

    /// <summary>The dialog's OK after a failed download.</summary>
    private void DialogCallBack()
    {
        UIManager.Instance.OrNull()?.CloseLoadingUI();
        // the results screen's recovery joins when that screen exists
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { Debug.LogWarning($"{path} could not be deleted: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning($"{path} could not be deleted: {e.Message}"); }
    }
}
