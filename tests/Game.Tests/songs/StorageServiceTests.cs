/*
 * Checks when the embedded storage server starts, how the scene hands a storage to the downloader,
 * and how held answers are released. Reading the settings must start nothing;
 * GameServices.FromSettings starts the embedded server for an empty address and otherwise builds a
 * RemoteStorage. The second class talks to a StorageServer directly over HTTP, without the engine.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Songs;

/// <summary>The storage service is chosen from the settings where the scene is assembled, and only there.</summary>
public sealed class StorageServiceTests : EngineTest
{
    /// <summary>
    /// Either sign counts: the shared instance or the line logged when a server begins to listen.
    /// </summary>
    private bool ServerStarted => StorageServer.Embedded is not null || Logged("Storage server listening");

    [Fact]
    public void Reading_the_settings_starts_nothing()
    {
        var s = VexaSDKSettings.Current;
        _ = (s.storageBaseUrl, s.downloadTimeoutSeconds, s.downloadMaxBytes, s.UsesEmbeddedStorage);
        Assert.True(s.UsesEmbeddedStorage);
        Assert.False(ServerStarted);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("https://storage.example.com/v0/b/bucket/o/sounds%2F", false)]
    public void The_services_follow_the_storage_setting(string url, bool embedded)
    {
        VexaSDKSettings.Current.storageBaseUrl = url;
        var services = GameServices.FromSettings(VexaSDKSettings.Current);
        Assert.Equal(embedded, ServerStarted);
        if (embedded) Assert.Same(StorageServer.Embedded, services.Storage);
        else Assert.Equal(url, Assert.IsType<RemoteStorage>(services.Storage).DownloadBaseUrl);
    }

    [Fact]
    public void The_game_scene_gives_the_downloader_its_storage_and_shows_what_the_downloader_reports()
    {
        // A loopback port where no answer is expected, so the download fails without leaving the
        // machine.
        var storage = new RemoteStorage("http://127.0.0.1:9/o/sounds%2F");
        GameScene.Build(new GameServices { Storage = storage });
        Assert.False(ServerStarted);
        var downloads = DownloadManager.Instance!;
        var ui = UIManager.Instance!;
        Assert.Same(storage, downloads.Storage);

        downloads.DownloadSound("ember", true, null);
        Assert.True(ui.IsLoadingOpen);
        // The download runs in real time beside the frames, so the loop steps the host and sleeps
        // until the dialog opens or 15 seconds pass.
        var end = DateTime.UtcNow.AddSeconds(15);
        while (ui.DialogText is null && DateTime.UtcNow < end) { Host.Step(); Thread.Sleep(2); }
        Assert.Equal(DownloadInfo.TimeoutText, ui.DialogText);
        // The loading screen stays up behind the dialog until it is confirmed.
        ui.ConfirmDialog();
        Assert.False(ui.IsLoadingOpen);
    }
}

/// <summary>The storage server's held answers: a stall or a delay lasts until its fault is cleared, and no longer.</summary>
public sealed class StorageServerHoldTests : IDisposable
{
    private readonly StorageServer _server = new(Path.Combine(Resources.ContentRoot, "cloud"));

    public static TheoryData<string, Action<StorageFaults>> Holds => new()
    {
        { "stall in the body", f => f.StallAfterBytes = 100_000 },
        { "delay before the headers", f => f.Delay = TimeSpan.FromMinutes(10) },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public async Task A_held_answer_ends_when_the_faults_are_cleared(string _, Action<StorageFaults> hold)
    {
        hold(_server.Faults);
        // With no client timeout, only the server can end the held answer.
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var read = Task.Run(async () =>
        {
            try
            {
                // Returns as soon as the headers are in, so the stall is met while copying the
                // body and the delay is met here.
                using var res = await http.GetAsync(_server.BaseUrl + "ember.mp3?alt=media", HttpCompletionOption.ResponseHeadersRead);
                await using var body = await res.Content.ReadAsStreamAsync();
                await body.CopyToAsync(Stream.Null);
            }
            catch (HttpRequestException) { }
            catch (IOException) { }
        });
        // The read must still be running after half a second; otherwise the fault held nothing and
        // the last check would prove nothing.
        Assert.NotSame(read, await Task.WhenAny(read, Task.Delay(500)));
        _server.Faults.Clear();
        // A read that ends in a connection error counts as ended too, since the task catches it.
        Assert.True(read == await Task.WhenAny(read, Task.Delay(5000)), "the answer is still held after the faults were cleared");
    }

    public void Dispose() => _server.Dispose();
}
