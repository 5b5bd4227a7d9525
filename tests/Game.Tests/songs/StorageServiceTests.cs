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
        var storage = new RemoteStorage("http://127.0.0.1:9/o/sounds%2F");
        GameScene.Build(new GameServices { Storage = storage });
        Assert.False(ServerStarted);
        var downloads = DownloadManager.Instance!;
        var ui = UIManager.Instance!;
        Assert.Same(storage, downloads.Storage);

        downloads.DownloadSound("ember", true, null);
        Assert.True(ui.IsLoadingOpen);
        var end = DateTime.UtcNow.AddSeconds(15);
        while (ui.DialogText is null && DateTime.UtcNow < end) { Host.Step(); Thread.Sleep(2); }
        Assert.Equal(DownloadInfo.TimeoutText, ui.DialogText);
        ui.ConfirmDialog();
        Assert.False(ui.IsLoadingOpen);
    }
}
