using Skyline.Engine;
using SkylineBeat;
using Xunit.Abstractions;

namespace Game.Tests.Songs;

/// <summary>
/// The beat tracker on the game's own songs, whose tempo the beat files hold and whose gems the
/// forge put on the music's onsets: the tracker must find that tempo, and its onsets the gems.
/// </summary>
public sealed class ShippedSongAnalysisTests
{
    private readonly ITestOutputHelper _out;
    public ShippedSongAnalysisTests(ITestOutputHelper output) { _out = output; }

    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Resources.FindContentRoot(), "data"), "*.txt").OrderBy(f => f))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>Where the forge's scores start their first bar.</summary>
    private const double ForgePreRoll = 0.08;

    private static string AudioOf(string key)
    {
        var root = Resources.FindContentRoot();
        var built = Path.Combine(root, "Sound", key + ".mp3");
        return File.Exists(built) ? built : Path.Combine(root, "cloud", "sounds", key + ".mp3");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_tracker_finds_the_tempo_and_the_gem_onsets_of_a_shipped_song(string key)
    {
        Assert.True(AudioClip.TryLoad(AudioOf(key), out var clip, out var error), error);
        var text = File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "data", key + ".txt"));
        float bpm = SongAnalyzer.ReadBpm(text);
        var gems = TextTable.Beats(text).Select(ms => ms / 1000.0).ToList();
        var mono = BeatTracker.Downmix(clip!.pcm, clip.channels, clip.frequency, out int rate);
        var song = BeatTracker.Analyse(mono, rate);
        var onsets = song.Onsets.Select(o => (double)o.Time).ToList();
        var (_, _, onsetRecall) = TestSignals.FMeasure(gems, onsets, 0.07);
        var picked = SongSections.Gems(song).Select(ms => ms / 1000.0).ToList();
        var (pf, pp, pr) = TestSignals.FMeasure(gems, picked, 0.07);
        // the shipped gems sit on the grid of the known tempo: the found beats against that grid's beats
        _out.WriteLine($"{key}: bpm {bpm} found {song.Bpm:0.00} ({100 * (song.Bpm - bpm) / bpm:+0.0;-0.0}%), onsets {song.Onsets.Length} recall of gems {onsetRecall:0.00}; picked gems {picked.Count} vs {gems.Count}: precision {pp:0.00} recall {pr:0.00}");
        // the beat grid against the forge's: its bars start 80 ms into the score, and the MP3
        // decoder's lead-in (a few tens of milliseconds, which the forge measures) comes on top
        double beat = 60.0 / bpm, beatF = 0;
        for (double leadIn = 0; leadIn <= 0.06; leadIn += 0.005)
        {
            var grid = new List<double>();
            for (double t = ForgePreRoll + leadIn; t < song.Length - 0.5; t += beat) grid.Add(t);
            beatF = Math.Max(beatF, TestSignals.FMeasure(grid, song.Beats.Select(b => (double)b).ToList(), 0.07).f);
        }
        _out.WriteLine($"{key}: beat F-measure (70 ms) against the {bpm} bpm grid: {beatF:0.00}");
        Assert.InRange(song.Bpm, bpm * 0.98f, bpm * 1.02f);
        Assert.True(beatF >= 0.8, $"beat F-measure {beatF:0.00}");
        // the forge put its gems on its own cues, some on soft notes: most, not all, are onsets we hear
        Assert.True(onsetRecall >= 0.45, $"onset recall {onsetRecall:0.00}");
    }
}
