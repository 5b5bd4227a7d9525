/*
 * Checks the level generator on made-up songs: the planned stretches, the markers made from them,
 * the timeline rebuilt from the markers, and the reading of a beat file. `Song` builds an analysis
 * by arithmetic alone; the tests pass it through `PlanStretches` with a `LevelRandom` seeded by
 * the key, then `MarkersFor` and `Rebuild`, which must be given the same speed. The odd-input
 * tests spoil one property of such a song and call `Plan` for the whole result. Other test classes
 * plan levels from `Song` too, so a change to its beats, sections or gates moves their levels as
 * well.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class LevelGeneratorTests : EngineTest
{
    /// <summary>A made-up song: bars of 2 s at 120 bpm from 2 s on, a gem on most beats, sections in the usual order.</summary>
    public static SongAnalysis Song(string key = "test", float length = 120f, float bpm = 120f, int difficulty = 2, float[]? gates = null)
    {
        float beat = 60f / bpm;
        var sections = new List<SongSection>();
        var kinds = new[] { SongSectionKind.Intro, SongSectionKind.Verse, SongSectionKind.Chorus, SongSectionKind.Break, SongSectionKind.Chorus, SongSectionKind.Outro };
        // Weights, not real bars: they add up to 36, and each section takes its share of the time
        // after 2 s. For 120 s the intro gets 118 * 4 / 36 = 13.1 s and ends at about 15.1 s.
        var bars = new[] { 4, 8, 8, 4, 8, 4 };
        float at = 2f;
        for (int i = 0; i < kinds.Length && at < length; i++)
        {
            float end = i == kinds.Length - 1 ? length : at + (length - 2f) * bars[i] / 36f;
            sections.Add(new SongSection(at, end, kinds[i]));
            at = end;
        }
        var beats = new List<int>();
        // Every seventh beat is left out, so the gems have gaps: at 120 bpm beats run from 2 s to
        // 4.5 s and the one at 5 s is missing.
        for (float t = 2f; t < length - 1f; t += beat)
            if (((int)MathF.Round((t - 2f) / beat)) % 7 != 6) beats.Add((int)MathF.Round(t * 1000f));
        return new SongAnalysis
        {
            Key = key, Length = length, Bpm = bpm, FirstBar = 2f, Sections = sections,
            BeatsMs = beats.ToArray(), Difficulty = difficulty, GateTimes = gates ?? new[] { 20.5f, 47f, 81.25f },
        };
    }

    /// <summary>
    /// The 61.37 s song ends before the default gate at 81.25 s, so a test that looks up the
    /// stretch under a gate has to drop the gates past the end first.
    /// </summary>
    public static IEnumerable<object[]> Songs() => new[]
    {
        new object[] { "test", 120f, 120f, 2 },
        new object[] { "slow", 90f, 72f, 1 },
        new object[] { "fast", 150f, 160f, 3 },
        new object[] { "odd", 61.37f, 133f, 2 },
    };

    /// <summary>
    /// A wall run counts as ground here, so the alternation check also demands air between a run
    /// and a wall run.
    /// </summary>
    private static bool IsAir(CC_PlayerStateEnum s) => s is CC_PlayerStateEnum.Jump or CC_PlayerStateEnum.Swing;

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_timeline_runs_from_0_to_the_end_without_gap_or_overlap_and_alternates_ground_and_air(string key, float length, float bpm, int difficulty)
    {
        var song = Song(key, length, bpm, difficulty);
        var stretches = LevelGenerator.PlanStretches(song, new LevelRandom(key));
        float speed = LevelGenerator.SpeedFor(difficulty);
        var markers = LevelGenerator.MarkersFor(stretches, speed);
        var w = LevelGenerator.Rebuild(markers, speed, length).playerStateList;

        Assert.Equal(0f, w[0].StartTime);
        Assert.Equal(length, w[^1].EndTime);
        Assert.Equal(CC_PlayerStateEnum.Run, w[0].PlayerStateEnum);
        Assert.Equal(CC_PlayerStateEnum.Run, w[^1].PlayerStateEnum);
        for (int i = 1; i < w.Count; i++)
        {
            Assert.Equal(w[i - 1].EndTime, w[i].StartTime);
            Assert.True(w[i].EndTime > w[i].StartTime, $"window {i} is empty: {w[i]}");
            Assert.NotEqual(IsAir(w[i - 1].PlayerStateEnum), IsAir(w[i].PlayerStateEnum));
        }
        // The least number of air windows grows with the length: 61.37 s gives 61.37 / 15 = 4.09,
        // so at least five.
        Assert.True(w.Count(x => IsAir(x.PlayerStateEnum)) >= length / 15f, $"{key}: only {w.Count(x => IsAir(x.PlayerStateEnum))} air stretches");

        // the rebuilt timeline is the plan, window for window
        Assert.Equal(stretches.Count, w.Count);
        for (int i = 0; i < w.Count; i++)
        {
            // The two enums are separate types, so they are matched by member name; renaming a
            // member in one of them alone breaks this.
            Assert.Equal(stretches[i].Kind.ToString(), w[i].PlayerStateEnum.ToString());
            Assert.Equal(stretches[i].Start, w[i].StartTime, 3);
            Assert.Equal(stretches[i].End, w[i].EndTime, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Air_stretches_take_off_on_bar_lines_keep_clear_of_the_ends_and_of_every_gate(string key, float length, float bpm, int difficulty)
    {
        var song = Song(key, length, bpm, difficulty);
        var stretches = LevelGenerator.PlanStretches(song, new LevelRandom(key));
        // A bar longer than 4 s, which takes a tempo under 60 bpm in four-beat bars, is halved for
        // the grid. The slowest song here, at 72 bpm, has bars of 3.33 s and keeps whole ones.
        float bar = song.BarSeconds, step = bar > 4f ? bar / 2f : bar;
        foreach (var s in stretches.Where(s => !s.IsGround || s.Kind == StretchKind.WallRun))
        {
            Assert.True(s.Start >= LevelGenerator.LeadIn && s.End <= length - LevelGenerator.LeadOut, s.ToString());
            // A gate needs a full second of run on both sides: with a gate at 20.5 s, no jump,
            // swing or wall run may overlap 19.5 to 21.5 s.
            foreach (var g in song.GateTimes) Assert.False(g > s.Start - 1f && g < s.End + 1f, $"gate at {g} s meets {s}");
        }
        foreach (var g in song.GateTimes.Where(g => g < length))
        {
            // The start counts and the end does not, so a gate on a border belongs to one stretch,
            // and `Single` fails if the plan has a hole or an overlap there.
            var at = stretches.Single(s => s.Start <= g && g < s.End);
            Assert.Equal(StretchKind.Run, at.Kind);
            Assert.Equal(0f, at.Height); // gates stand on the street
        }
        for (int i = 1; i < stretches.Count; i++)
            if (!stretches[i].IsGround && stretches[i - 1].Kind == StretchKind.Run)
            {
                // Only take-offs from a run are held to the grid. k counts steps from the first
                // bar and must be whole: at 120 bpm a take-off at 20 s gives (20 - 2) / 2 = 9.
                float k = (stretches[i].Start - song.FirstBar) / step;
                Assert.True(MathF.Abs(k - MathF.Round(k)) < 1e-3f, $"take-off at {stretches[i].Start} is off the bar grid");
                // The run before a take-off has to last the difficulty's minimum; the first run,
                // at i == 1, is exempt.
                Assert.True(stretches[i].Start - stretches[i - 1].Start >= LevelGenerator.MinGroundFor(difficulty) - 1e-3f || i == 1);
            }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Jumps_and_swings_are_shaped_for_their_length_at_the_level_speed(string key, float length, float bpm, int difficulty)
    {
        var song = Song(key, length, bpm, difficulty);
        var stretches = LevelGenerator.PlanStretches(song, new LevelRandom(key));
        float speed = LevelGenerator.SpeedFor(difficulty);
        var markers = LevelGenerator.MarkersFor(stretches, speed);
        Assert.Equal(0, markers.Count % 2);
        // Markers come in pairs, take-off then landing, so the loop goes two at a time.
        for (int i = 0; i < markers.Count; i += 2)
        {
            var (s, e) = (markers[i], markers[i + 1]);
            Assert.Equal(CityItemPointType.起点, s.PointType);
            Assert.Equal(CityItemPointType.终点, e.PointType);
            Assert.True(e.Position.z > s.Position.z);
            Assert.Equal(0f, s.Position.x);
            float seconds = (e.Position.z - s.Position.z) / speed;
            if (s.StartType == CityItemStartType.蛛丝跳)
            {
                Assert.InRange(seconds, 1.4f, 3.2f);
                Assert.True(s.SwingHeight - s.SwingDown >= 0.5f, "the rope's low point stays above the take-off roof");
                Assert.True(s.SwingStartDis + s.SwingEndDis < e.Position.z - s.Position.z - 4f, "the rope holds for most of the gap");
            }
            else
            {
                Assert.InRange(seconds, 0.5f, 1.5f);
                Assert.InRange(s.JumpHeight, 1.2f, 5f);
                // The arc's top is the mean of the two roofs plus the jump height. From a roof at
                // 0 to one at 2 the mean is 1, so the jump height has to exceed 1.9 to clear the
                // upper roof by 0.9.
                Assert.True((s.Position.y + e.Position.y) / 2f + s.JumpHeight > MathF.Max(s.Position.y, e.Position.y) + 0.9f, "the arc clears the higher roof");
            }
        }
        Assert.Contains(markers, m => m.StartType == CityItemStartType.蛛丝跳);
        Assert.Contains(markers, m => m.StartType == CityItemStartType.滑墙跳);
        Assert.Contains(markers, m => m.EndType == CityItemEndType.滑墙落地);
        Assert.All(stretches, s => Assert.InRange(s.Height, 0f, LevelGenerator.MaxRoofHeight + 1.5f));
        var roofs = stretches.Where(s => s.Kind == StretchKind.Run).Select(s => s.Height).ToList();
        for (int i = 1; i < roofs.Count; i++) Assert.True(MathF.Abs(roofs[i] - roofs[i - 1]) <= LevelGenerator.MaxRoofStep, $"a step of {roofs[i] - roofs[i - 1]}");
        Assert.True(roofs.Distinct().Count() >= 3, "the roofs vary in height");
    }

    [Fact]
    public void The_same_song_gives_the_same_stretches_and_another_song_others()
    {
        string Plan(string key) => string.Join(";", LevelGenerator.PlanStretches(Song(key), new LevelRandom(key)));
        Assert.Equal(Plan("rain"), Plan("rain"));
        Assert.NotEqual(Plan("rain"), Plan("neon"));
    }

    /// <summary>
    /// In 8 s nothing fits between the lead-in and the lead-out, so the plan is one run and the
    /// timeline has to be one window over the whole length.
    /// </summary>
    [Fact]
    public void A_song_too_short_for_any_jump_runs_from_start_to_end()
    {
        var song = Song("tiny", 8f);
        var stretches = LevelGenerator.PlanStretches(song, new LevelRandom("tiny"));
        Assert.Single(stretches);
        var w = LevelGenerator.Rebuild(LevelGenerator.MarkersFor(stretches, 15f), 15f, 8f).playerStateList;
        Assert.Equal("[0, 8] Run", Assert.Single(w).ToString());
    }

    [Fact]
    public void The_random_source_is_the_same_everywhere()
    {
        var r = new LevelRandom("rain");
        Assert.Equal(new LevelRandom("rain").NextULong(), r.NextULong());
        var v = Enumerable.Range(0, 2000).Select(_ => r.Value()).ToList();
        // 0.99999994 is the largest float below 1, so the range rules out 1 itself.
        Assert.All(v, x => Assert.InRange(x, 0f, 0.99999994f));
        Assert.InRange(v.Average(), 0.45f, 0.55f);
        // The upper bound is exclusive: `Range(2, 5)` gives 2, 3 or 4.
        Assert.All(Enumerable.Range(0, 500).Select(_ => r.Range(2, 5)), x => Assert.InRange(x, 2, 4));
    }
}

public sealed class LevelGeneratorInputTests : EngineTest
{
    /// <summary>
    /// Each row is a label and a change that spoils one property of a fresh song. The rest stays as
    /// it was, so the 420 s song still has beats and sections for 120 s.
    /// </summary>
    public static IEnumerable<object[]> Odd() => new[]
    {
        new object[] { "no beats", (Action<SongAnalysis>)(s => s.BeatsMs = Array.Empty<int>()) },
        new object[] { "beats out of order and twice", (Action<SongAnalysis>)(s => s.BeatsMs = s.BeatsMs.Reverse().Concat(s.BeatsMs.Take(5)).ToArray()) },
        new object[] { "beats past the end", (Action<SongAnalysis>)(s => s.BeatsMs = s.BeatsMs.Append(500000).ToArray()) },
        new object[] { "no tempo", (Action<SongAnalysis>)(s => s.Bpm = 0f) },
        new object[] { "no sections", (Action<SongAnalysis>)(s => s.Sections.Clear()) },
        new object[] { "a gate on every second", (Action<SongAnalysis>)(s => s.GateTimes = Enumerable.Range(0, 120).Select(i => (float)i).ToArray()) },
        new object[] { "difficulty out of range", (Action<SongAnalysis>)(s => s.Difficulty = 9) },
        new object[] { "a long song", (Action<SongAnalysis>)(s => s.Length = 420f) },
    };

    [Theory]
    [MemberData(nameof(Odd))]
    public void Odd_songs_still_give_a_level_that_runs_from_0_to_the_end(string because, Action<SongAnalysis> change)
    {
        var song = LevelGeneratorTests.Song("odd");
        change(song);
        var plan = LevelGenerator.Plan(song);
        var w = plan.Rebuild.playerStateList;
        Assert.True(w.Count > 0, because);
        Assert.Equal(0f, w[0].StartTime);
        Assert.Equal(song.Length, w[^1].EndTime);
        for (int i = 1; i < w.Count; i++) Assert.Equal(w[i - 1].EndTime, w[i].StartTime);
        // The beat at 500 s must not turn into a gem past the 120 s end.
        Assert.All(plan.Gems, g => Assert.InRange(g.Time, 0f, song.Length));
        // Sorting the times again must change nothing, which shows that shuffled beats come out in
        // order.
        Assert.Equal(plan.Gems.Select(g => g.Time).OrderBy(t => t), plan.Gems.Select(g => g.Time));
        Assert.NotNull(LevelBuilder.Build(plan));
    }

    [Fact]
    public void A_song_without_length_gives_a_bare_level_and_says_why()
    {
        var song = LevelGeneratorTests.Song("none");
        song.Length = 0f;
        var plan = LevelGenerator.Plan(song);
        Assert.Empty(plan.Gems);
        Assert.True(Logged("has no length"));
    }

    [Fact]
    public void The_analysis_reads_tempo_bars_and_sections_from_a_beat_file()
    {
        // 100 bpm: a bar is 2.4 s; gems on the beat from 1.2 s, dense between 30 and 50 s
        var lines = new List<string> { "demo,100,0", "Index,Seconds,Milliseconds" };
        int n = 0;
        for (float t = 1.2f; t < 80f; t += 0.6f)
        {
            bool dense = t >= 30f && t < 50f;
            int k = (int)MathF.Round((t - 1.2f) / 0.6f);
            // Odd beats are skipped outside 30 to 50 s, so gems there are 1.2 s apart and inside
            // 0.6 s; that density is what sets the chorus at 40 s apart.
            if (!dense && k % 2 == 1) continue;
            lines.Add($"{n++},{t:0.000},{(int)MathF.Round(t * 1000f)}");
        }
        var text = string.Join("\r", lines) + "\r";
        var song = SongAnalyzer.FromBeatFile("demo", text, 80f, 2, new[] { 12f });
        Assert.Equal(100f, song.Bpm);
        Assert.Equal(1.2f, song.FirstBar, 3);
        Assert.Equal(n, song.BeatsMs.Length);
        Assert.Equal(SongSectionKind.Intro, song.SectionAt(1f));
        Assert.Equal(SongSectionKind.Chorus, song.SectionAt(40f));
        Assert.Equal(SongSectionKind.Outro, song.SectionAt(79f));
        Assert.Equal(new[] { 12f }, song.GateTimes);

        // With the tempo field blank the tempo has to come from the beat times, hence the leeway
        // of 1 bpm either way, and the log has to tell of it.
        var untimed = SongAnalyzer.FromBeatFile("demo", text.Replace("demo,100,0", "demo,,0"), 80f, 2);
        Assert.InRange(untimed.Bpm, 99f, 101f); // from the gaps between the beats
        Assert.True(Logged("Beat file of 'demo' gives no usable tempo"));
    }
}

public sealed class HandLineTests
{
    /// <summary>
    /// Only the gems are filled in, as `HandX` is the one thing asked of this plan. The pair at 2 s
    /// has its middle at (0.2 + 1.8) / 2 = 1.
    /// </summary>
    private static LevelPlan Plan() => new()
    {
        Gems =
        {
            new PlannedNode(0, 1f, new Vector3(-1f, 0, 15)),
            new PlannedNode(0, 2f, new Vector3(0.2f, 0, 30)), // a pair around 1
            new PlannedNode(0, 2f, new Vector3(1.8f, 0, 30)),
            new PlannedNode(0, 4f, new Vector3(-2f, 0, 60)),
        },
    };

    /// <summary>
    /// Between rows the hand moves evenly with time: 3 s is halfway from x 1 at 2 s to x -2 at 4 s,
    /// so x is -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]    // before the first row: where the first is
    [InlineData(1f, -1f)]
    [InlineData(1.5f, 0f)]   // halfway to the pair's middle
    [InlineData(2f, 1f)]     // a pair is caught from between its gems
    [InlineData(3f, -0.5f)]
    [InlineData(9f, -2f)]    // after the last: stays there
    public void The_hand_follows_the_line_through_the_gem_rows(float t, float x) => Assert.Equal(x, Plan().HandX(t), 4);
}
