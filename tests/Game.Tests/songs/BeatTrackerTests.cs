/*
 * Runs BeatTracker on synthetic click tracks from TestSignals.ClickTrack, which also returns the
 * true beat times. FMeasure then scores found beats against true ones within a tolerance in
 * seconds, giving F, precision and recall. The same analysis feeds SongSections.Gems, whose times
 * are in milliseconds.
 */
using SkylineBeat;
using Xunit.Abstractions;

namespace Game.Tests.Songs;

/// <summary>The beat tracker on click tracks whose beats are known to the sample.</summary>
public sealed class BeatTrackerTests
{
    /// <summary>
    /// Carries the measured scores into the test output, so a drop in quality can be read even when
    /// a test passes.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public BeatTrackerTests(ITestOutputHelper output) { _out = output; }

    private static TrackedSong Analyse(float[] mono) => BeatTracker.Analyse(mono, TestSignals.Rate);

    [Theory]
    [InlineData(90.0, 0.0)]
    [InlineData(120.0, 0.0)]
    [InlineData(174.0, 0.0)]
    [InlineData(100.0, 0.67)] // swung off-beats must not pull the grid off the beat
    [InlineData(137.5, 0.5)]  // straight eighths must not double the tempo
    public void Steady_clicks_give_their_tempo_and_beats(double bpm, double swing)
    {
        var (mono, truth) = TestSignals.ClickTrack(bpm, 40, swing);
        var song = Analyse(mono);
        // Beats are widened from float to double to match the truth list; 0.02 is 20 ms either
        // side.
        var (f, p, r) = TestSignals.FMeasure(truth, song.Beats.Select(b => (double)b).ToList(), 0.02);
        _out.WriteLine($"{bpm} bpm swing {swing}: found {song.Bpm:0.00} bpm, {song.Beats.Length} beats, F(20 ms) {f:0.000} (p {p:0.000} r {r:0.000}), downbeat phase {song.DownbeatPhase}");
        Assert.InRange(song.Bpm, bpm - 1, bpm + 1);
        Assert.True(f >= 0.95, $"beats within 20 ms: F {f:0.000}");
        // the bar starts on the thump: the first true beat, or every fourth after it
        int firstFound = Array.FindIndex(song.Beats, b => Math.Abs(b - truth[0]) < 0.02);
        // FindIndex gives -1 when nothing lies within 20 ms of the first true beat, and that would
        // spoil the remainder below.
        Assert.True(firstFound >= 0, "the first beat is found");
        // Compares positions within a four-beat bar, so a phase one or more whole bars later still
        // passes. If the tracker puts one extra beat ahead of the first thump, firstFound is 1 and
        // a phase of 1 or 5 is right.
        Assert.Equal(firstFound % 4, song.DownbeatPhase % 4);
    }

    [Theory]
    [InlineData(120.0, 132.0)]
    [InlineData(150.0, 140.0)]
    public void The_grid_follows_a_tempo_change(double before, double after)
    {
        var (mono, truth) = TestSignals.ClickTrack(before, 60, changeAt: 30, bpmAfter: after);
        var song = Analyse(mono);
        // The tolerance is 70 ms here, wider than for steady clicks, as the grid needs some beats
        // to move to the new tempo.
        var (f, _, _) = TestSignals.FMeasure(truth, song.Beats.Select(b => (double)b).ToList(), 0.07);
        _out.WriteLine($"{before}->{after}: F(70 ms) {f:0.000}, {song.Beats.Length} beats for {truth.Count}");
        Assert.True(f >= 0.9, $"F {f:0.000}");
        // late in the song the beats are spaced by the new tempo
        var late = song.Beats.Where(b => b > 40 && b < 58).ToArray();
        var gaps = late.Zip(late.Skip(1), (a, b) => b - a).OrderBy(g => g).ToArray();
        // The middle gap gives the local tempo, so one missed or extra beat does not shift it. At
        // 132 bpm the gap is about 0.455 s. The window opens ten seconds after the change.
        double local = 60.0 / gaps[gaps.Length / 2];
        Assert.InRange(local, after * 0.98, after * 1.02);
    }

    [Fact]
    public void Gems_land_on_the_clicks()
    {
        var (mono, truth) = TestSignals.ClickTrack(124, 45, swing: 0.5);
        var song = Analyse(mono);
        var gems = SongSections.Gems(song);
        // At 124 bpm a beat lasts about 0.484 s, so the off-beat click falls 0.242 s after it.
        var eighths = truth.SelectMany(b => new[] { b, b + 0.5 * 60 / 124 }).ToList();
        // Only precision is taken: gems may skip clicks, but must not fall between them.
        var (_, precision, _) = TestSignals.FMeasure(eighths, gems.Select(g => g / 1000.0).ToList(), 0.03);
        Assert.True(gems.Length > 40, $"{gems.Length} gems");
        Assert.True(precision >= 0.95, $"gem precision {precision:0.000}");
        Assert.True(gems.Zip(gems.Skip(1), (a, b) => b - a).All(g => g >= 200), "gems keep their gap");
    }

    [Fact]
    public void A_cancelled_analysis_stops()
    {
        var (mono, _) = TestSignals.ClickTrack(120, 30);
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => BeatTracker.Analyse(mono, TestSignals.Rate, null, cancel.Token));
    }
}
