/*
 * Starts a sound download from a storage address that cannot work, once for a refused connection
 * and once for an unsupported scheme, and waits in real time for the error dialog. The player must
 * see the general timeout text, and no log line may hold the address.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using SkylineBeat.Services;

namespace Game.Tests.Support;

/// <summary>A download that fails says why without naming the storage address it was given.</summary>
public sealed class SettingsStayOutOfTheLogTests : EngineTest
{
    [Theory]
    [InlineData("http://127.0.0.1:9/secret-bucket/o/sounds%2F")]
    [InlineData("gopher://secret-bucket.example/o/sounds%2F")]
    public void A_failed_download_names_no_part_of_the_storage_address(string url)
    {
        GameScene.Build(new GameServices { Storage = new RemoteStorage(url) });
        var downloads = DownloadManager.Instance!;
        var ui = UIManager.Instance!;
        downloads.DownloadSound("ember", true, null);
        // Waits on real time, up to 15 seconds, because the download does not finish in step with
        // simulated frames.
        Assert.True(Host.StepUntilReal(() => ui.DialogText is not null, 15), "the download never ended");
        Assert.Equal(DownloadInfo.TimeoutText, ui.DialogText);
        Assert.DoesNotContain(LogLines(), l => l.Contains("secret-bucket", StringComparison.Ordinal) || l.Contains("127.0.0.1:9", StringComparison.Ordinal));
    }
}
