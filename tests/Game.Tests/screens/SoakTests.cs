using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Screens;

/// <summary>Runs back to back through the real screens leave nothing behind: a song that comes back finds as many live objects as before.</summary>
public sealed class SoakTests : ScreensTest
{
    [Fact]
    public void Runs_with_deaths_a_revive_and_song_changes_leave_the_live_object_count_where_it_was_when_the_song_comes_back()
    {
        ObjectCensus.Tracking = true; var dumps = new List<Dictionary<string,int>>();
        OpenGame();
        WaitForAdverts();
        PlayerController.Instance!.gameObject.AddComponent<AutoPlay>();
        Save.data.curLevel = 10_000; // past every level reward, which would change the song by itself
        string a = Audio.curBgmName;
        string b = Audio.GetNextData()!.AudioName;
        string c = Audio.songList.First(s => s.AudioName != a && s.AudioName != b && s.UnLockType == (int)SongUnlockType.Free && Resources.Exists("Sound/" + s.AudioName, typeof(AudioClip))).AudioName;
        Save.data.CoinCount = 100_000;
        var pilot = new SoakPilot(Net);
        // the end of each song only: the deaths, the finale, the results and the changes are what is under test
        var cycle = new[]
        {
            // a revive and the results' next song, then the list back to the first song
            new SoakPlan(SoakDeath.Revive, SoakChange.NextButton, DieAt: 0.9f, SkipTo: 0.85f),
            new SoakPlan(SoakDeath.Quit, SoakChange.SongList, DieAt: 0.9f, SkipTo: 0.85f, Pick: a),
            // and by a third song
            new SoakPlan(SoakDeath.Revive, SoakChange.SongList, DieAt: 0.9f, SkipTo: 0.85f, Pick: c),
            new SoakPlan(SoakDeath.None, SoakChange.SongList, SkipTo: 0.85f, Pick: a),
        };
        var after = new List<(string song, int live)>();
        foreach (var plan in cycle.Concat(cycle))
        {
            int frames = 0;
            while (!pilot.Step(plan))
            {
                Host.Step();
                Assert.True(++frames < 60 * 120, $"run {after.Count + 1} never ended: {pilot.Where}");
            }
            after.Add((Audio.curBgmName, ObjectCensus.Live));
            // a level no longer built lets go of its template
            foreach (var gone in new[] { a, b, c }.Where(k => k != Audio.curBgmName))
                Assert.True(Resources.Cached<GameObject>(LevelBuilder.LevelPath(gone)) == null, $"the level template of {gone} is still held after run {after.Count}");
        }
        Assert.Equal(new[] { a, b, a, c, a, b, a, c }, pilot.Played);
        Assert.Equal(new[] { b, a, c, a, b, a, c, a }, after.Select(x => x.song));
        Assert.Equal((6, 4), (pilot.Deaths, pilot.Revives));
        // the first pass fills what is made once (the list's rows, pools, caches of the songs' colours); from its end on,
        // every return to the first song finds the same count
        var home = new[] { after[3], after[5], after[7] }.Select(x => x.live).ToList();
        Assert.True(home.All(n => n == home[0]), "live objects after each run: " + string.Join(", ", after));
        Assert.Empty(UnexpectedErrors());
    }
}
