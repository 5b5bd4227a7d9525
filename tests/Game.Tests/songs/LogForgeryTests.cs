/*
 * Feeds text with control characters into the game by several routes and checks that the log holds
 * it escaped, inside a single line. The theory runs labelled actions from EntryPoints, each
 * building the managers it needs, then steps the host two frames and reads the captured log. The
 * status text of an HTTP answer needs a real connection, so the second class answers one request
 * from a raw socket and lets the downloader report the failure.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Services;
using VexaGameLibs;

namespace Game.Tests.Songs;

/// <summary>Text from outside reaches the log on one line, whatever it holds.</summary>
public sealed class LogForgeryTests : EngineTest
{
    /// <summary>
    /// The literal holds a real line break. Escaped, it shows in the log as a backslash followed by
    /// the letter n.
    /// </summary>
    private const string Forged = "ember\n[ERROR]--fake";

    public static IEnumerable<object[]> EntryPoints() => new[]
    {
        new object[] { "a key asked of the downloader", (Action)(() =>
            new GameObject("DownloadManager").AddComponent<DownloadManager>().DownloadSound(Forged, false, null)) },
        new object[] { "a song selected by key", (Action)(() =>
        {
            new GameObject("DownloadManager").AddComponent<DownloadManager>();
            new GameObject("AudioManager").AddComponent<AudioManager>().SetBGM(Forged, null);
        }) },
        new object[] { "a song asked for on the command line", (Action)(() =>
        {
            new GameObject("UIManager").AddComponent<UIManager>();
            new GameObject("AudioManager").AddComponent<AudioManager>();
            new GameObject("DownloadManager").AddComponent<DownloadManager>();
            new GameObject("SaveManager").AddComponent<SaveManager>();
            var game = new GameObject("GameManager").AddComponent<GameManager>();
            game.launchSong = Forged;
            game.InitGame();
        }) },
        new object[] { "a levelled log message", (Action)(() => GameLog.Error("song " + Forged)) },
        new object[] { "a setting's name in the data folder's settings file", (Action)(() =>
        {
            // The doubled backslash puts a JSON escape into the file, so the setting's name only
            // gains its line break when the file is parsed.
            File.WriteAllText(Path.Combine(Application.persistentDataPath, "settings.json"), "{\"" + "x\\n[ERROR]--fake" + "\": 1}");
            _ = VexaSDKSettings.Current.downloadTimeoutSeconds;
        }) },
        new object[] { "a dialog's text", (Action)(() => new GameObject("UIManager").AddComponent<UIManager>().OpenDialogUI(Forged, null)) },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void No_outside_text_starts_a_log_line_of_its_own(string _, Action feed)
    {
        feed();
        Host.Step(2);
        var lines = LogLines().ToList();
        // Proves that the text was logged at all; without it the next check would also pass on a
        // log that never received it.
        Assert.Contains(lines, l => l.Contains("\\n[ERROR]--fake", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }
}

/// <summary>A server's own words (its status text) reach the log escaped.</summary>
public sealed class ServerAnswerLogTests : SongTest
{
    [Fact]
    public async Task A_status_text_with_controls_is_logged_on_one_line()
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            _ = await stream.ReadAsync(buf);
            // a tab and a NEL (0x85, obs-text) in the reason phrase, both allowed on the wire
            var head = System.Text.Encoding.Latin1.GetBytes("HTTP/1.1 500 Bad\t\u0085[ERROR]--fake\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
        });
        try
        {
            MakeManagers(new SkylineBeat.Services.RemoteStorage($"http://127.0.0.1:{port}/o/sounds%2F"));
            Fetch(OnServer);
            // The dialog opens once the failed download has been reported, so the log is read
            // after that.
            Assert.True(Pump(() => Ui.DialogText is not null, 15f));
            var line = Assert.Single(LogLines(), l => l.Contains("[ERROR]--fake", StringComparison.Ordinal));
            Assert.StartsWith("HTTP/1.1 500 Bad\\t", line, StringComparison.Ordinal);
            Assert.DoesNotContain('\u0085', line);
            Assert.DoesNotContain('\t', line);
        }
        finally
        {
            listener.Stop();
            // Awaiting the server task brings out an exception thrown in it, and the limit keeps a
            // stuck one from hanging the run.
            await serving.WaitAsync(TimeSpan.FromSeconds(5));
        }
    }
}
