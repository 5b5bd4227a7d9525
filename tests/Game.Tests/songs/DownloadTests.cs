using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Services;

namespace Game.Tests.Songs;

/// <summary>Song fetches against the real content and the embedded storage server.</summary>
public sealed class DownloadTests : EngineTest
{
    private const string BuiltIn = "rooftop";
    private const string OnServer = "ember";
    private readonly List<AudioClip> _delivered = new();

    private (AudioManager audio, DownloadManager downloads, UIManager ui) Managers()
    {
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        var downloads = new GameObject("DownloadManager").AddComponent<DownloadManager>();
        new GameObject("SaveManager").AddComponent<SaveManager>();
        return (audio, downloads, ui);
    }

    private string CacheFile(string key) => Path.Combine(DataDir, key + ".mp3");

    /// <summary>Steps frames while real time passes, as downloads and decoding need.</summary>
    private bool Pump(Func<bool> until, float seconds = 20f)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (until()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return until();
    }

    private void Fetch(DownloadManager d, string key, bool mask = true) => d.DownloadSound(key, mask, _delivered.Add);

    [Fact]
    public void A_built_in_song_is_delivered_within_the_call_without_touching_the_cache()
    {
        var (_, downloads, ui) = Managers();
        Fetch(downloads, BuiltIn);
        var clip = Assert.Single(_delivered);
        Assert.Equal(BuiltIn, clip.name);
        Assert.True(clip.length > 60f);
        Assert.False(ui.IsLoadingOpen);
        Assert.False(File.Exists(CacheFile(BuiltIn)));
        Assert.Empty(downloads.downloadList);
        Assert.True(Logged("Resource文件夹中拥有该歌，直接读取"));
    }

    [Fact]
    public void A_server_song_arrives_later_and_comes_from_the_device_cache_at_the_next_start()
    {
        var (audio, downloads, ui) = Managers();
        Fetch(downloads, OnServer);
        Assert.Empty(_delivered);
        Assert.True(ui.IsLoadingOpen);
        Assert.True(Pump(() => _delivered.Count > 0));
        Assert.Equal(OnServer, _delivered[0].name);
        Assert.False(ui.IsLoadingOpen);
        Assert.Equal(audio.GetSoundSize(OnServer), new FileInfo(CacheFile(OnServer)).Length);
        Assert.True(Logged("本地缓存文件夹未找到此歌，需要下载") && Logged("下载进度:1") && Logged("本地歌曲加载成功"));
        Assert.Contains(LogLines(), l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^下载用时：\d\d:\d\d:\d\d$"));

        // again in this run: from memory, at once
        Fetch(downloads, OnServer);
        Assert.Equal(2, _delivered.Count);
        Assert.Same(_delivered[0], _delivered[1]);

        // the next start: from the device cache, with no request to the server
        using var host = Restart();
        var before = StorageServer.Shared.RequestCount;
        var (_, again, _) = Managers();
        _delivered.Clear();
        Fetch(again, OnServer);
        Assert.True(Pump(() => _delivered.Count > 0));
        Assert.True(Logged("本地缓存文件夹找到此歌，直接加载"));
        Assert.Equal(before, StorageServer.Shared.RequestCount);
    }

    [Fact]
    public void A_cache_file_one_byte_short_is_deleted_and_downloaded_again()
    {
        var (audio, downloads, _) = Managers();
        var good = File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "cloud", "sounds", OnServer + ".mp3"));
        File.WriteAllBytes(CacheFile(OnServer), good[..^1]);
        var before = StorageServer.Shared.RequestCount;
        Fetch(downloads, OnServer);
        Assert.True(Pump(() => _delivered.Count > 0));
        Assert.True(Logged("本地缓存货不对板，删掉之后重新下载"));
        Assert.Equal(before + 1, StorageServer.Shared.RequestCount);
        Assert.Equal(audio.GetSoundSize(OnServer), new FileInfo(CacheFile(OnServer)).Length);
    }

    [Fact]
    public void A_cache_file_of_the_right_size_that_does_not_decode_is_fetched_again_once()
    {
        var (audio, downloads, _) = Managers();
        File.WriteAllBytes(CacheFile(OnServer), new byte[audio.GetSoundSize(OnServer)]);
        Fetch(downloads, OnServer);
        Assert.True(Pump(() => _delivered.Count > 0));
        Assert.Contains(LogLines(LogType.Error), l => l.StartsWith("资源加载出错:", StringComparison.Ordinal));
        Assert.True(_delivered[0].length > 60f);
    }

    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { "server error", (Action<StorageServer>)(s => s.FailWithStatus = 500), 20f },
        new object[] { "missing object", (Action<StorageServer>)(s => s.FailWithStatus = 404), 20f },
        new object[] { "cut transfer", (Action<StorageServer>)(s => s.CutAfterBytes = 4096), 20f },
        new object[] { "hung server", (Action<StorageServer>)(s => s.Delay = TimeSpan.FromSeconds(30)), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_shows_the_timeout_dialog_delivers_nothing_and_leaves_no_cache_file(string _, Action<StorageServer> breakIt, float timeout)
    {
        var (_, downloads, ui) = Managers();
        GameSettings.Current.downloadTimeoutSeconds = timeout;
        breakIt(StorageServer.Shared);
        Fetch(downloads, OnServer);
        Assert.True(Pump(() => ui.DialogText is not null, 15f));
        Assert.Equal("Download timeout.", ui.DialogText);
        Pump(() => false, 0.3f);
        Assert.Empty(_delivered);
        Assert.False(File.Exists(CacheFile(OnServer)));
        Assert.Empty(Directory.GetFiles(DataDir, "*.part"));
        ui.ConfirmDialog();
        Assert.False(ui.IsLoadingOpen);
    }

    [Fact]
    public void A_server_that_is_not_there_shows_the_timeout_dialog()
    {
        var (_, downloads, ui) = Managers();
        GameSettings.Current.storageBaseUrl = "http://127.0.0.1:9/o/sounds%2F";
        Fetch(downloads, OnServer);
        Assert.True(Pump(() => ui.DialogText is not null, 15f));
        Assert.Empty(_delivered);
    }

    [Fact]
    public void Two_quick_requests_for_the_same_key_deliver_once()
    {
        var (_, downloads, _) = Managers();
        Fetch(downloads, OnServer);
        Fetch(downloads, OnServer);
        Assert.True(Pump(() => _delivered.Count > 0));
        Pump(() => false, 0.5f);
        Assert.Single(_delivered);
        Assert.Empty(downloads.GetComponentsInChildren<DownloadInfo>(true));
        Assert.Empty(downloads.downloadList);
    }

    [Theory]
    [InlineData("../save")]
    [InlineData("a/b")]
    [InlineData("ember.mp3")]
    [InlineData("")]
    public void Keys_that_are_not_plain_names_fetch_nothing(string key)
    {
        var (_, downloads, _) = Managers();
        Fetch(downloads, key);
        Pump(() => false, 0.2f);
        Assert.Empty(_delivered);
        Assert.Empty(downloads.downloadList);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("is not a plain name"));
    }
}
