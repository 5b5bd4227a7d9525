/*
 * Drives song fetches from request to ending against a StorageServer whose Faults can be set per
 * test. Fetch starts a download, Pump steps the engine until a condition holds or its time runs
 * out, and the results collect in Delivered, Failures, the dialog and the log. Faults, settings
 * and prepared cache files must be in place before Fetch. A fetch should end either with a clip
 * and a cache file, or with a dialog, a reason and no leftovers. The Chinese strings are the
 * game's own log lines and must match them exactly.
 */
using System.Text.RegularExpressions;
using Skyline.Engine;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Songs;

/// <summary>Song fetches against the real content and a storage server that can be told to misbehave.</summary>
public sealed class DownloadTests : SongTest
{
    /// <summary>
    /// Managers are made here, before the test body runs; a test that restarts the engine has to
    /// make them again.
    /// </summary>
    public DownloadTests() { MakeManagers(); }

    /// <summary>
    /// Looks at the finished file and at part files of any key, since a failed fetch must not leave
    /// a half-written one either.
    /// </summary>
    private void AssertNoCacheEntry(string key)
    {
        Assert.False(File.Exists(CacheFile(key)));
        Assert.Empty(Directory.GetFiles(DataDir, "*.part"));
    }

    [Fact]
    public void A_built_in_song_is_delivered_within_the_call_without_touching_the_cache()
    {
        Fetch(BuiltIn);
        // There is no Pump between the request and this check, which is what proves delivery
        // within the call.
        var clip = Assert.Single(Delivered);
        Assert.Equal(BuiltIn, clip.name);
        Assert.True(clip.length > 60f);
        Assert.False(Ui.IsLoadingOpen);
        Assert.False(File.Exists(CacheFile(BuiltIn)));
        Assert.Empty(Downloads.downloadList);
        Assert.True(Logged("Resource文件夹中拥有该歌，直接读取"));
    }

    [Fact]
    public void A_server_song_arrives_later_and_comes_from_the_device_cache_at_the_next_start()
    {
        Fetch(OnServer);
        // Nothing can have arrived yet, because the engine has not been stepped since the request.
        Assert.Empty(Delivered);
        Assert.True(Ui.IsLoadingOpen);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.Equal(OnServer, Delivered[0].name);
        Assert.False(Ui.IsLoadingOpen);
        Assert.Equal(Audio.GetSoundSize(OnServer), new FileInfo(CacheFile(OnServer)).Length);
        Assert.True(Logged("本地缓存文件夹未找到此歌，需要下载") && Logged("下载进度:1") && Logged("本地歌曲加载成功") && Logged("开始写入文件地址："));
        Assert.Contains(LogLines(), l => Regex.IsMatch(l, @"^下载用时：\d\d:\d\d:\d\d$"));

        // again in this run: from memory, at once
        Fetch(OnServer);
        Assert.Equal(2, Delivered.Count);
        // The same clip object, not an equal one, shows that the second request was served from
        // memory.
        Assert.Same(Delivered[0], Delivered[1]);

        // the next start: from the device cache, with no request to the server
        using var host = Restart();
        // Taken before the managers are made, so a request sent during start-up would be noticed
        // as well.
        var before = Server.RequestCount;
        MakeManagers();
        // Drops the clips of the first run; otherwise the wait below would end at once.
        Delivered.Clear();
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.True(Logged("本地缓存文件夹找到此歌，直接加载"));
        Assert.Equal(before, Server.RequestCount);
    }

    [Fact]
    public void The_downloader_reports_start_progress_and_delivery_in_that_order()
    {
        var heard = new List<string>();
        Downloads.Started += (k, mask) => heard.Add($"start {k} {mask}");
        // Folds a run of progress reports into one entry, because their number depends on how the
        // data arrives. The look at the last entry relies on "start" having been noted first.
        Downloads.Progress += (k, p) => { if (heard[^1] != "progress") heard.Add("progress"); Assert.InRange(p, 0f, 1f); };
        Downloads.Delivered += k => heard.Add("delivered " + k);
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.Equal(new[] { "start ember True", "progress", "delivered ember" }, heard);
    }

    [Fact]
    public void The_loading_screen_stays_up_until_the_last_fetch_that_asked_for_it_has_ended()
    {
        // Holds back only this key, so the two fetches end in a known order with a gap between
        // them.
        Server.Faults.DelayFor["aurora"] = TimeSpan.FromSeconds(1.5);
        Fetch(OnServer);
        Fetch("aurora");
        Assert.True(Pump(() => Delivered.Count == 1));
        Assert.Equal(OnServer, Delivered[0].name);
        // One fetch has ended and the other is still waiting, so the screen must not close with
        // the first.
        Assert.True(Ui.IsLoadingOpen);
        Assert.True(Pump(() => Delivered.Count == 2));
        Assert.False(Ui.IsLoadingOpen);
    }

    [Fact]
    public void Part_files_left_by_a_session_that_ended_mid_download_go_when_the_song_is_fetched_again()
    {
        // The middle of the name belongs to no download of this run, so clean-up has to go by
        // pattern and not by the name it would use itself.
        File.WriteAllBytes(CacheFile(OnServer) + ".0badf00d.part", new byte[1000]);
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.Empty(Directory.GetFiles(DataDir, "*.part"));
    }

    [Fact]
    public void A_cache_file_one_byte_short_is_deleted_and_downloaded_again()
    {
        File.WriteAllBytes(CacheFile(OnServer), ServerFile(OnServer)[..^1]);
        var before = Server.RequestCount;
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.True(Logged("本地缓存货不对板，删掉之后重新下载"));
        // Exactly one more request: the short file is replaced by a single download.
        Assert.Equal(before + 1, Server.RequestCount);
        Assert.Equal(Audio.GetSoundSize(OnServer), new FileInfo(CacheFile(OnServer)).Length);
    }

    [Fact]
    public void A_cache_file_longer_than_the_song_is_replaced_without_being_decoded()
    {
        // Eight MiB too long and all zeros, so decoding it would leave an error in the log.
        File.WriteAllBytes(CacheFile(OnServer), new byte[Audio.GetSoundSize(OnServer) + (8 << 20)]);
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.True(Logged("本地缓存货不对板，删掉之后重新下载"));
        // The missing decode error shows that the size is compared before the file is decoded.
        Assert.DoesNotContain(LogLines(LogType.Error), l => l.StartsWith("资源加载出错:", StringComparison.Ordinal));
        Assert.Equal(ServerFile(OnServer), File.ReadAllBytes(CacheFile(OnServer)));
    }

    [Fact]
    public void A_cache_file_of_the_right_size_that_does_not_decode_is_fetched_again_once()
    {
        // The right length passes the size check, so only decoding can find this file out.
        File.WriteAllBytes(CacheFile(OnServer), new byte[Audio.GetSoundSize(OnServer)]);
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        Assert.Contains(LogLines(LogType.Error), l => l.StartsWith("资源加载出错:", StringComparison.Ordinal));
        // A clip of over a minute can only come from the fresh download, as the cached zeros hold
        // no audio.
        Assert.True(Delivered[0].length > 60f);
    }

    /// <summary>How the server misbehaves, the idle limit, and how the fetch must end: null for the song, else the reason.</summary>
    public static IEnumerable<object?[]> ServerFaults() => new[]
    {
        Case("error status", f => f.FailWithStatus = 500, 20f, DownloadFailure.ServerError),
        Case("missing object", f => f.FailWithStatus = 404, 20f, DownloadFailure.Missing),
        Case("hang before answering", f => f.Delay = TimeSpan.FromSeconds(30), 0.5f, DownloadFailure.Timeout),
        Case("hang in the middle of the body", f => f.StallAfterBytes = 200_000, 0.5f, DownloadFailure.Timeout),
        Case("trickle, slow but moving", f => { f.TrickleBytes = 96 * 1024; f.TrickleInterval = TimeSpan.FromMilliseconds(120); }, 0.6f, null),
        Case("cut transfer", f => f.CutAfterBytes = 4096, 20f, DownloadFailure.Cut),
        Case("body one kilobyte long", f => f.SizeChange = 1024, 20f, DownloadFailure.WrongSize),
        Case("body one kilobyte short", f => f.SizeChange = -1024, 20f, DownloadFailure.WrongSize),
        Case("not audio, of the right size", f => f.NotAudio = true, 20f, DownloadFailure.NotAudio),
        Case("huge body with its length", f => { f.HugeBodyBytes = 512L << 20; f.HugeBodyDeclared = true; }, 20f, DownloadFailure.WrongSize),
        Case("huge body without a length", f => f.HugeBodyBytes = 512L << 20, 20f, DownloadFailure.WrongSize),
        Case("redirect on the same host", f => f.Redirect = StorageRedirect.SameHost, 20f, null),
        Case("redirect to another host", f => f.Redirect = StorageRedirect.OtherHost, 20f, DownloadFailure.Redirect),
        Case("redirect to another scheme", f => f.Redirect = StorageRedirect.OtherScheme, 20f, DownloadFailure.Redirect),
        Case("redirect back to itself", f => f.Redirect = StorageRedirect.Loop, 20f, DownloadFailure.Redirect),
        Case("server offline", f => f.Offline = true, 20f, DownloadFailure.Network),
    };

    /// <summary>
    /// Fixes the types of a row; an outcome of null means that the song must arrive. The idle limit
    /// measures silence and not total time: the trickle row sends a piece every 0.12 s under a
    /// limit of 0.6 s and succeeds, while a stalled body with a limit of 0.5 s times out.
    /// </summary>
    private static object?[] Case(string name, Action<StorageFaults> breakIt, float idleSeconds, DownloadFailure? outcome) =>
        new object?[] { name, breakIt, idleSeconds, outcome };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void Every_kind_of_server_fault_ends_in_the_song_or_the_dialog(string _, Action<StorageFaults> breakIt, float idleSeconds, DownloadFailure? outcome)
    {
        // Set before the fetch starts. Rows that are meant to hang use a short limit to keep the
        // test quick; the others have 20 seconds, so that a timeout does not hide the real reason.
        VexaSDKSettings.Current.downloadTimeoutSeconds = idleSeconds;
        breakIt(Server.Faults);
        Fetch(OnServer);
        // Ends on either outcome, so a wrong one is reported by the checks below instead of by a
        // long wait.
        Assert.True(Pump(() => Delivered.Count > 0 || Ui.DialogText is not null, 30f));
        // The condition is never true, so this steps the engine for the full 0.3 s and gives a
        // second delivery or a late dialog time to show.
        Pump(() => false, 0.3f);
        if (outcome is null)
        {
            Assert.Equal(OnServer, Assert.Single(Delivered).name);
            Assert.Null(Ui.DialogText);
            Assert.False(Ui.IsLoadingOpen);
            // Compares the bytes and not just the length, so a redirect or slow pieces cannot have
            // disturbed the cached copy.
            Assert.Equal(ServerFile(OnServer), File.ReadAllBytes(CacheFile(OnServer)));
            return;
        }
        // The player sees this one text whatever went wrong; the actual cause is only in the
        // reason passed to Failures.
        Assert.Equal("Download timeout.", Ui.DialogText);
        Assert.Equal(outcome, Assert.Single(Failures).reason);
        Assert.Empty(Delivered);
        AssertNoCacheEntry(OnServer);
        // a fetch that failed is over: nothing of it stays registered or in the scene
        Assert.Empty(Downloads.downloadList);
        Assert.Empty(Downloads.GetComponentsInChildren<DownloadInfo>(true));
        // The loading screen is checked after the dialog is confirmed, as that is the step that
        // must leave the player free to go on.
        Ui.ConfirmDialog();
        Assert.False(Ui.IsLoadingOpen);
        // a body larger than the song is not read to its end
        Assert.True(Server.BytesSent < 64L << 20, $"{Server.BytesSent} bytes were sent");
    }

    [Fact]
    public void A_download_of_a_song_of_unknown_size_stops_at_the_size_cap()
    {
        // With its expected size gone, the song can no longer fail as WrongSize, and the cap is
        // the only limit left.
        Audio.soundSizeDic.Remove(OnServer);
        // Lowered to 4 MiB, which is still enough for the real song fetched below.
        VexaSDKSettings.Current.downloadMaxBytes = 4L << 20;
        Server.Faults.HugeBodyBytes = 1L << 30;
        Fetch(OnServer);
        Assert.True(Pump(() => Ui.DialogText is not null, 30f));
        Assert.Equal(DownloadFailure.TooLarge, Assert.Single(Failures).reason);
        AssertNoCacheEntry(OnServer);
        Assert.True(Server.BytesSent < 64L << 20, $"{Server.BytesSent} bytes were sent");

        // the song itself is under the cap, so it comes through without a size to hold it to
        Server.Faults.HugeBodyBytes = 0;
        // Closes the first failure before the same key is asked for again.
        Ui.ConfirmDialog();
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0, 30f));
        Assert.True(File.Exists(CacheFile(OnServer)));
    }

    [Fact]
    public void A_download_that_decodes_but_ends_before_the_last_beat_is_not_cached()
    {
        // a server whose copy of the song is its first third, and no size to give it away
        var root = Path.Combine(DataDir, "short-cloud");
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        var whole = ServerFile(OnServer);
        // An MP3 is a chain of short frames, so its first third still decodes; only comparing its
        // length with the beat data can reveal the cut.
        File.WriteAllBytes(Path.Combine(root, "sounds", OnServer + ".mp3"), whole[..(whole.Length / 3)]);
        using var shortServer = new StorageServer(root);
        Downloads.Storage = shortServer;
        // Otherwise the size check would refuse the file first, with a different reason.
        Audio.soundSizeDic.Remove(OnServer);
        Fetch(OnServer);
        Assert.True(Pump(() => Ui.DialogText is not null, 30f));
        // TooShort, and not NotAudio, confirms that decoding succeeded and the length check made
        // the decision.
        Assert.Equal(DownloadFailure.TooShort, Assert.Single(Failures).reason);
        Assert.Empty(Delivered);
        AssertNoCacheEntry(OnServer);
    }

    /// <summary>
    /// A closed port, text that is no address and an unsupported scheme fail in different ways, yet
    /// must come out as the same reason and not as an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/o/sounds%2F", DownloadFailure.Network)]
    [InlineData("not a url", DownloadFailure.Network)]
    [InlineData("ftp://127.0.0.1/o/sounds%2F", DownloadFailure.Network)]
    public void A_storage_address_that_leads_nowhere_shows_the_dialog(string baseUrl, DownloadFailure reason)
    {
        Downloads.Storage = new RemoteStorage(baseUrl);
        Fetch(OnServer);
        Assert.True(Pump(() => Ui.DialogText is not null, 15f));
        Assert.Equal(reason, Assert.Single(Failures).reason);
        Assert.Empty(Delivered);
        Ui.ConfirmDialog();
        Assert.False(Ui.IsLoadingOpen);
    }

    [Fact]
    public void Without_a_storage_service_a_download_fails_with_the_dialog()
    {
        // Null means that no service is set up, which has its own reason, apart from a network
        // failure.
        Downloads.Storage = null;
        Fetch(OnServer);
        Assert.True(Pump(() => Ui.DialogText is not null, 15f));
        Assert.Equal(DownloadFailure.NoStorage, Assert.Single(Failures).reason);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_fetch()
    {
        // Started is raised before the transfer, so an exception that escaped here would stop the
        // song from arriving.
        Downloads.Started += (_, _) => throw new InvalidOperationException("listener fault");
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        // The listener's exception is caught but not hidden: it must be in the error log.
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("listener fault"));
    }

    [Fact]
    public void Two_quick_requests_for_the_same_key_deliver_once()
    {
        Fetch(OnServer);
        // Sent before the engine is stepped, so the first request is still under way and the
        // second has to join it or be dropped.
        Fetch(OnServer);
        Assert.True(Pump(() => Delivered.Count > 0));
        // Half a second more, so that a second delivery would be counted below.
        Pump(() => false, 0.5f);
        Assert.Single(Delivered);
        Assert.Empty(Downloads.GetComponentsInChildren<DownloadInfo>(true));
        Assert.Empty(Downloads.downloadList);
        Assert.Empty(Directory.GetFiles(DataDir, "*.part"));
    }

    /// <summary>
    /// A key becomes part of a file name, so parent folders, separators, dots and the empty key are
    /// refused. "ember.mp3" is refused although the song "ember" exists.
    /// </summary>
    [Theory]
    [InlineData("../save")]
    [InlineData("a/b")]
    [InlineData("ember.mp3")]
    [InlineData("")]
    public void Keys_that_are_not_plain_names_fetch_nothing(string key)
    {
        Fetch(key);
        // Gives a fetch that was started by mistake time to show itself before the checks.
        Pump(() => false, 0.2f);
        Assert.Empty(Delivered);
        Assert.Empty(Downloads.downloadList);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("is not a plain name"));
    }
}
