/*
 * Puts a built-in song, whole or spoiled, through DownloadManager and checks that it is either
 * delivered or reported as damaged. The copy goes into the fixture's content folder under its real
 * key beside its unchanged beat data, so the length it must reach stays that of the real song. A
 * second test holds the shipped songs to the same standard.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>Built-in songs are played whole or not at all.</summary>
public sealed class BuiltInSongTests : FixtureContentTest
{
    private const string Key = "rooftop";
    /// <summary>
    /// Points at the real content, while the tests write their copies under ContentDir.
    /// </summary>
    private static readonly string Shipped = Path.Combine(Resources.FindContentRoot(), "Sound", Key + ".mp3");
    private static readonly string ShippedBeats = Path.Combine(Resources.FindContentRoot(), "data", Key + ".txt");

    /// <summary>
    /// The casts give the lambdas a delegate type, which an object array cannot supply. The last
    /// row keeps the length and zeroes the content, so size alone does not give it away.
    /// </summary>
    public static IEnumerable<object[]> Copies() => new[]
    {
        new object[] { "the whole song", (Func<byte[], byte[]>)(b => b), true },
        new object[] { "its first half", (Func<byte[], byte[]>)(b => b[..(b.Length / 2)]), false },
        new object[] { "all but its last tenth", (Func<byte[], byte[]>)(b => b[..(b.Length * 9 / 10)]), false },
        new object[] { "bytes that are not audio", (Func<byte[], byte[]>)(b => new byte[b.Length]), false },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_built_in_song_that_does_not_reach_its_last_beat_is_reported_not_played(string _, Func<byte[], byte[]> copy, bool whole)
    {
        var sound = Path.Combine(ContentDir, "Sound", Key + ".mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(sound)!);
        File.WriteAllBytes(sound, copy(File.ReadAllBytes(Shipped)));
        Write("data/" + Key + ".txt", File.ReadAllText(ShippedBeats));

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        new GameObject("AudioManager").AddComponent<AudioManager>();
        var downloads = new GameObject("DownloadManager").AddComponent<DownloadManager>();
        // Connects failures to the dialog and the loading screen, so it has to happen before the
        // download starts.
        DownloadStatus.Attach(ui, downloads);
        var failures = new List<DownloadFailure>();
        downloads.Failed += (_, r, _) => failures.Add(r);
        var delivered = new List<AudioClip>();

        // Built-in songs finish within this call, so the checks follow without stepping the
        // engine.
        downloads.DownloadSound(Key, true, delivered.Add);

        if (whole)
        {
            Assert.True(Assert.Single(delivered).length >= SongLength.LastBeatSeconds(Key));
            Assert.Null(ui.DialogText);
            Assert.False(ui.IsLoadingOpen);
            return;
        }
        Assert.Empty(delivered);
        // A shortened song and one that does not decode end with the same reason; only the log
        // text tells them apart.
        Assert.Equal(DownloadFailure.Damaged, Assert.Single(failures));
        Assert.Equal(DownloadStatus.DamagedText, ui.DialogText);
        Assert.Contains(LogLines(), l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("does not decode", StringComparison.Ordinal));
        ui.ConfirmDialog();
        Assert.False(ui.IsLoadingOpen);
    }

    [Fact]
    public void Every_shipped_song_reaches_its_last_beat()
    {
        // Replaces the fixture's content folder with the shipped one, so that keys and beat data
        // belong to the real songs.
        Resources.ContentRoot = Resources.FindContentRoot();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "Sound"), "*.mp3")
                     .Concat(Directory.GetFiles(Path.Combine(Resources.ContentRoot, "cloud", "sounds"), "*.mp3")))
        {
            var key = Path.GetFileNameWithoutExtension(file);
            Assert.True(AudioClip.TryLoad(file, out var clip, out var error), error);
            // Guards the next check: with a last beat near zero, almost any clip would count as
            // whole.
            Assert.True(SongLength.LastBeatSeconds(key) > 30f, key);
            Assert.True(SongLength.IsWhole(key, clip!, out var problem), problem);
        }
    }
}
