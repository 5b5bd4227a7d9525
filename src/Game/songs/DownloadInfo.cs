using System.Collections;
using System.Globalization;
using Skyline.Engine;
using SkylineBeat.Services;
using VexaGameLibs;

namespace SkylineBeat;

/// <summary>
/// One fetch of one song: the memory cache, the built-in assets, the device cache, then the
/// storage server into the device cache. A download streams into a part file that becomes the
/// cache file only once its size and its decoding have been checked; a cache file that does not
/// decode is fetched again once. What happens is reported to the download manager's listeners.
/// </summary>
public sealed class DownloadInfo : MonoBehaviour
{
    /// <summary>The dialog shown for any failed download.</summary>
    public const string TimeoutText = "Download timeout.";

    public string bgmName = "";
    [NonSerialized] public Action<AudioClip>? callback;
    public string localUrl = "";
    public bool isFirebaseDownLoadOver;

    /// <summary>The manager that registered this fetch and reports for it.</summary>
    [NonSerialized] public DownloadManager? owner;

    private DateTime _start;
    private bool _refetched;
    [NonSerialized] private CancellationTokenSource? _cancel;
    /// <summary>The clip decoded while checking the download, so the cache file is not decoded twice.</summary>
    [NonSerialized] private AudioClip? _checked;

    private string CachePath => localUrl.Replace("jar:file://", "");
    private DownloadManager? Manager => owner != null ? owner : DownloadManager.Instance;

    public void DownloadSound(string _bgmName, bool _needMask, Action<AudioClip>? _callback)
    {
        bgmName = _bgmName;
        callback = _callback;
        var manager = Manager;
        if (manager != null) manager.ReportStarted(_bgmName, _needMask);
        Debug.Log("开始下载：" + LogText.Safe(_bgmName));
        StopAllCoroutines();
        StartCoroutine(Guarded(StartDownload()));
    }

    protected override void Update()
    {
        if (!isFirebaseDownLoadOver) return;
        isFirebaseDownLoadOver = false;
        StartCoroutine(Guarded(LoadAudioClip()));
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
        var inMemory = audio != null ? audio.GetSoundAudioClip(bgmName) : null;
        if (inMemory != null)
        {
            Debug.Log("歌在缓存，无需再次load");
            Deliver(inMemory);
            yield break;
        }
        if (Resources.Exists("Sound/" + bgmName, typeof(AudioClip)))
        {
            var builtIn = Resources.Load<AudioClip>("Sound/" + bgmName);
            if (builtIn == null)
            {
                Fail(DownloadFailure.Damaged, $"The built-in song '{LogText.Safe(bgmName)}' does not decode");
                yield break;
            }
            if (!SongLength.IsWhole(bgmName, builtIn, out var problem))
            {
                // a fragment would end the run partway through its level
                Fail(DownloadFailure.Damaged, "The built-in song is damaged and is not played: " + problem);
                yield break;
            }
            Debug.Log("Resource文件夹中拥有该歌，直接读取");
            builtIn.name = bgmName;
            Deliver(builtIn);
            yield break;
        }

        localUrl = "jar:file://" + Application.persistentDataPath + "/" + bgmName + ".mp3";
        if (LargerThanAllowed(CachePath, audio))
        {
            // decoding would first read all of it into memory
            SongTransfer.TryDelete(CachePath);
            Debug.Log("本地缓存货不对板，删掉之后重新下载");
            StartCoroutine(Guarded(StartFirebaseDownLoad()));
            yield break;
        }
        var req = AudioLoader.LoadAsync(localUrl);
        yield return req;
        if (req.error is { } error)
        {
            if (error.Contains("404", StringComparison.Ordinal))
            {
                Debug.Log("本地缓存文件夹未找到此歌，需要下载");
                StartCoroutine(Guarded(StartFirebaseDownLoad()));
            }
            else RefetchOrGiveUp(error);
            yield break;
        }

        long length = 0, expected = 0;
        try
        {
            using var fs = new FileStream(CachePath, FileMode.OpenOrCreate, FileAccess.Write);
            length = fs.Length;
            expected = audio != null ? audio.GetSoundSize(bgmName) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cache file of '{LogText.Safe(bgmName)}' could not be opened: {LogText.Safe(e.Message)}");
        }

        if (length == expected && req.clip != null && SongLength.IsWhole(bgmName, req.clip, out _))
        {
            Debug.Log("本地缓存文件夹找到此歌，直接加载");
            _checked = req.clip;
            StartCoroutine(Guarded(LoadAudioClip()));
        }
        else
        {
            SongTransfer.TryDelete(CachePath);
            Debug.Log("本地缓存货不对板，删掉之后重新下载");
            StartCoroutine(Guarded(StartFirebaseDownLoad()));
        }
    }

    private IEnumerator StartFirebaseDownLoad()
    {
        var audio = AudioManager.Instance;
        var size = audio != null ? audio.GetSoundSize(bgmName) : 0;
        Debug.Log("歌曲文件大小：" + size);
        _start = WallClock.Now;
        var manager = Manager;
        var storage = manager != null ? manager.Storage : null;
        if (storage is null)
        {
            Fail(DownloadFailure.NoStorage, "No storage service to download from");
            yield break;
        }
        var url = storage.DownloadBaseUrl + Uri.EscapeDataString(bgmName) + ".mp3?alt=media";
        StartCoroutine(Guarded(DownLoadFile(url, localUrl, OnDownloaded)));
    }

    private IEnumerator DownLoadFile(string url, string path, Action<float> onComplete)
    {
        path = path.Replace("jar:file://", "");
        var settings = VexaSDKSettings.Current;
        var audio = AudioManager.Instance;
        long expected = audio != null ? audio.GetSoundSize(bgmName) : 0;
        RemoveStaleParts(path);
        // a name of its own per transfer: an abandoned transfer of the same song may still be cleaning up
        var partial = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        var transfer = new SongTransfer(bgmName, url, partial, expected, settings.downloadMaxBytes, TimeSpan.FromSeconds(settings.downloadTimeoutSeconds));
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = new CancellationTokenSource();
        var task = transfer.Run(_cancel.Token);

        bool writing = false;
        float shown = -1f;
        while (!task.IsCompleted)
        {
            if (!writing && transfer.BodyStarted)
            {
                writing = true;
                Debug.Log("开始写入文件地址：" + LogText.Safe(path));
            }
            var share = transfer.Progress;
            if (share - shown >= 0.01f)
            {
                shown = share;
                var manager = Manager;
                if (manager != null) manager.ReportProgress(bgmName, share);
            }
            yield return null;
        }

        var result = task.IsCompletedSuccessfully ? task.Result : TransferResult.Fail(DownloadFailure.Unexpected, task.Exception?.GetBaseException().Message ?? "The transfer stopped");
        if (result.Failure is { } reason)
        {
            SongTransfer.TryDelete(partial);
            Fail(reason, result.Message);
            yield break;
        }
        var clip = result.Clip!;
        if (!SongLength.IsWhole(bgmName, clip, out var problem))
        {
            SongTransfer.TryDelete(partial);
            Fail(DownloadFailure.TooShort, "The download is not the whole song: " + problem);
            yield break;
        }
        try { File.Move(partial, path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SongTransfer.TryDelete(partial);
            Fail(DownloadFailure.Disk, "资源加载出错:" + e.Message);
            yield break;
        }
        _checked = clip;
        onComplete(1f);
    }

    /// <summary>A cache file longer than the song may be: its expected size, or the size cap when that is not known.</summary>
    private bool LargerThanAllowed(string path, AudioManager? audio)
    {
        long expected = audio != null ? audio.GetSoundSize(bgmName) : 0;
        long limit = expected > 0 ? expected : VexaSDKSettings.Current.downloadMaxBytes;
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length > limit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Part files of this song left by a session that ended mid-download.</summary>
    private static void RemoveStaleParts(string cachePath)
    {
        string[] stale;
        try { stale = Directory.GetFiles(Path.GetDirectoryName(cachePath)!, Path.GetFileName(cachePath) + ".*.part"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var f in stale) SongTransfer.TryDelete(f);
    }

    private void OnDownloaded(float progress)
    {
        Debug.Log("下载进度:" + progress.ToString(CultureInfo.InvariantCulture));
        var manager = Manager;
        if (manager != null) manager.ReportProgress(bgmName, progress);
        if (progress != 1f) return;
        isFirebaseDownLoadOver = true;
        var took = (WallClock.Now - _start).Duration().ToString("c", CultureInfo.InvariantCulture);
        Debug.Log("下载用时：" + took[..Math.Min(8, took.Length)]);
    }

    private IEnumerator LoadAudioClip()
    {
        Debug.Log("开始加载本地歌曲");
        var clip = _checked;
        _checked = null;
        if (clip == null)
        {
            var req = AudioLoader.LoadAsync(localUrl);
            yield return req;
            if (req.error is { } error)
            {
                if (error.Contains("404", StringComparison.Ordinal)) StartCoroutine(Guarded(StartFirebaseDownLoad()));
                else RefetchOrGiveUp(error);
                yield break;
            }
            clip = req.clip!;
        }
        Debug.Log("本地歌曲加载成功");
        clip.name = bgmName;
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            audio.SetSoundAudioClip(bgmName, clip);
            var cached = audio.GetSoundAudioClip(bgmName);
            if (cached != null) clip = cached;
        }
        Deliver(clip);
    }

    /// <summary>A cache file that will not decode is thrown away and fetched once more; after that the fetch gives up.</summary>
    private void RefetchOrGiveUp(string error)
    {
        Debug.LogError("资源加载出错:" + LogText.Safe(error));
        if (!_refetched && File.Exists(CachePath))
        {
            _refetched = true;
            SongTransfer.TryDelete(CachePath);
            Debug.Log("本地缓存货不对板，删掉之后重新下载");
            StartCoroutine(Guarded(StartFirebaseDownLoad()));
            return;
        }
        Fail(DownloadFailure.Disk, error);
    }

    /// <summary>
    /// Runs a routine of this fetch so that an exception, whatever raised it, ends the fetch as a
    /// failure the listeners hear of, instead of a routine that stops with the loading screen up.
    /// </summary>
    private IEnumerator Guarded(IEnumerator inner)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                Fail(DownloadFailure.Unexpected, e.GetType().Name + ": " + e.Message);
                yield break;
            }
            yield return current;
        }
    }

    private void Deliver(AudioClip clip)
    {
        var manager = Manager;
        if (manager != null) manager.ReportDelivered(bgmName);
        callback?.Invoke(clip);
        End(manager);
    }

    /// <summary>An ended fetch leaves the manager's list and the scene, whichever way it ended.</summary>
    private void End(DownloadManager? manager)
    {
        if (manager != null && manager.downloadList.TryGetValue(bgmName, out var listed) && listed == this) manager.RemoveListItem(bgmName);
        DestroyImmediate(gameObject);
    }

    /// <summary>Nothing is delivered; the raw error goes to the log and the listeners hear why.</summary>
    private void Fail(DownloadFailure reason, string message)
    {
        Debug.Log(LogText.Safe(message));
        var manager = Manager;
        if (manager != null) manager.ReportFailed(bgmName, reason, message);
        else Debug.LogError($"Fetch of '{LogText.Safe(bgmName)}' failed ({reason}) with no download manager to report to");
        End(manager);
    }
}
