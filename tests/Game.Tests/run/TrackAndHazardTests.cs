/*
 * Plays the booted game scene frame by frame and checks steering, taps, the pools of gems and
 * bars, catches, deaths, the revive and an autopilot run through each song. A test usually calls
 * Boot, sets the song time (through HoldAt or straight on BGMAudio), puts the character or an
 * object in place, steps the host and reads the result. The character's place along the track
 * follows the song time, so writing the time is how a test brings it to a gem or bar. TestType and
 * the GemCaught event are static and outlive a test, so they are put back in finally blocks.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using S = SkylineBeat.CC_PlayerStateEnum;

namespace Game.Tests.Run;

/// <summary>Steering, the track's pools, gems, bars, death and the revive, on the real game scene and content.</summary>
public sealed class TrackAndHazardTests : GameSceneTest
{

    private static NodeController Node(GameObject g) => g.GetComponent<NodeController>()!;

    /// <summary>Holds the song at <paramref name="time"/> during a run and lets the character settle there.</summary>
    private void HoldAt(float time, int frames = 40)
    {
        // Started only if not yet running, since a second start would play the song from its
        // beginning.
        if (!Game.IsGameStart) Game.StartGame();
        Audio.BGMAudio!.time = time;
        // Paused, the song time stands still while frames go on, so the character comes to rest at
        // that time's place instead of running past it.
        Audio.BGMAudio.Pause();
        Host.Step(frames);
    }

    // --- steering ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0.5f, 0f, 3f, 1.5f, 1.5f)]     // half a unit of finger, three times over
    [InlineData(1.5f, 0.5f, 0f, 3f, 2.2f, 0.7f)]   // stops at the edge; the step is what was taken
    [InlineData(2.2f, 1f, 0f, 3f, 2.2f, 0f)]       // at the edge a further drag outward moves nothing
    [InlineData(-1f, -1f, 0f, 2f, -2.2f, -1.2f)]
    [InlineData(0.3f, 0.1f, 0.4f, 1f, 0f, -0.3f)]
    public void A_drag_step_is_the_finger_movement_times_the_sensitivity_inside_the_band(float x, float w1, float w0, float sens, float nx, float step)
    {
        // The wanted place is x + (w1 - w0) * sens, clamped to 2.2 either side: from 1.5 a drag of
        // 0.5 at 3 asks for 3.0 and gets 2.2. The second result is the way really taken, 0.7, not
        // the 1.5 asked for.
        var (gotX, gotStep) = Steering.Step(x, w1, w0, sens);
        Assert.Equal(nx, gotX, 4);
        Assert.Equal(step, gotStep, 4);
    }

    /// <summary>
    /// Each row holds the action, whether the test mode is on, and whether a drag may move the
    /// character. A wall run and the ending refuse drags; the last row shows the test mode refusing
    /// them even in a run.
    /// </summary>
    public static IEnumerable<object[]> SteerCases() => new[]
    {
        new object[] { S.Run, false, true },
        new object[] { S.Jump, false, true },
        new object[] { S.Swing, false, true },
        new object[] { S.ObsSlip, false, true },
        new object[] { S.WallRun, false, false },
        new object[] { S.Ending, false, false },
        new object[] { S.Run, true, false }, // the test mode's autopilot steers instead
    };

    [Theory]
    [MemberData(nameof(SteerCases))]
    public void A_drag_on_the_real_scene_moves_the_character_by_the_saved_sensitivity_in_the_steering_actions_only(S state, bool testMode, bool moves)
    {
        // Saved before Boot, because the player takes its sensitivity from the save as it comes
        // up.
        SaveStore.SaveValue(SaveManager.SensitivityKey, 1.5f);
        Boot();
        Assert.Equal(1.5f, Player.SensitivityNum);
        Game.StartGame();
        Host.Step(5);
        Game.IsTestMode = testMode;
        Host.Step();
        // From here to the end no frame is stepped: the next one would pick the action from the
        // song time again and undo this state.
        Player.curPlayerState = state;
        var cam = Player.mainCamera!;
        float d = Player.transform.position.z - cam.transform.position.z;
        // two screen points a fifth of a unit apart at the character's depth
        var a = cam.WorldToScreenPoint(new Vector3(0f, Player.transform.position.y, Player.transform.position.z));
        var b = cam.WorldToScreenPoint(new Vector3(0.2f, Player.transform.position.y, Player.transform.position.z));
        float x0 = Player.transform.position.x;
        var touch = TouchManager.Instance!;
        touch.DragStart(a.x, a.y);
        // A marker value: a drag that is taken overwrites it with its step, a refused one has to
        // leave 0.5 standing.
        Player.targetX = 0.5f;
        touch.Drag(b.x, a.y);
        float moved = Player.transform.position.x - x0;
        if (moves)
        {
            // the finger's world movement at the character's depth (its z distance from the camera), times 1.5
            float w = cam.ScreenToWorldPoint(new Vector3(b.x, a.y, d)).x - cam.ScreenToWorldPoint(new Vector3(a.x, a.y, d)).x;
            // Makes sure the drag is a real one near 0.2 units; with w at 0 the next check would
            // pass for a character that never moved.
            Assert.InRange(w, 0.1f, 0.3f);
            Assert.Equal(1.5f * w, moved, 3);
            Assert.Equal(moved, Player.targetX, 4);
        }
        else
        {
            Assert.Equal(0f, moved);
            Assert.Equal(0.5f, Player.targetX);
        }
        Assert.Equal(new Vector2(b.x, a.y), touch.oldVector2);
        Assert.True(touch.isDrag);
        touch.DragEnd(b.x, a.y);
        Assert.False(touch.isDrag);
        // the end of a drag stops the lean also under the test mode, but not where drags are refused
        Assert.Equal(Steering.Accepts(state) ? 0f : 0.5f, Player.targetX);
    }

    [Fact]
    public void The_test_modes_autopilot_runs_the_character_along_the_line_between_the_gems()
    {
        Boot();
        Game.IsTestMode = true;
        Game.StartGame();
        Host.Step(2);
        var pilot = Player.GetComponent<DevAutoPilot>()!;
        Assert.True(pilot.enabled);
        Assert.True(Logged("==============" + Map.EnemyObjs.Length));
        Player.Shield.Raise(Time.timeAsDouble + 1000); // it steers for gems only, and must not be stopped here
        int checks = 0;
        Host.StepUntil(() =>
        {
            var me = Player.transform.position;
            // The pattern takes in all three actions before the && applies, so each of them also
            // needs a gem ahead and a last point behind. Frames that fail this are left out, not
            // counted as errors.
            if (Player.curPlayerState is S.Run or S.Jump or S.Swing && pilot.gems.Count > 0 && me.z > pilot.lastPoint.z)
            {
                // where the pilot put it this frame, on the line from the last gem passed to the next
                var n = pilot.gems[0].position;
                var p = pilot.lastPoint;
                // Linear interpolation by z: from x 0 at z 10 to a gem at x 1 and z 20, the
                // character at z 15 has to be at 0.5. Two points at the same z would divide by
                // zero, so then the last point's x is used.
                float x = n.z == p.z ? p.x : p.x + (n.x - p.x) * (me.z - p.z) / (n.z - p.z);
                Assert.Equal(x, me.x, 3);
                checks++;
            }
            return Player.transform.position.z > 200f || !Game.IsGameStart;
        }, 1200);
        // The comparison sits behind a condition that could be false in every frame, so without
        // this count the test might pass having compared nothing.
        Assert.True(checks > 100, $"only {checks} frames checked");
        Assert.NotEqual(Vector3.zero, pilot.lastPoint);
        Game.IsTestMode = false;
        Host.Step();
        Assert.False(pilot.enabled);
    }

    /// <summary>
    /// The situations a tap can meet. AtHome fulfils the conditions for a start and the others each
    /// break one, so a failing case names the condition that is not kept.
    /// </summary>
    public enum Tap { AtHome, NoClipYet, HomeClosed, AwayFromTheStart, DuringARun }

    [Theory]
    [InlineData(Tap.AtHome, true)]
    [InlineData(Tap.NoClipYet, false)]
    [InlineData(Tap.HomeClosed, false)]
    [InlineData(Tap.AwayFromTheStart, false)]
    [InlineData(Tap.DuringARun, false)]
    public void A_tap_starts_the_run_only_on_the_home_screen_with_the_runner_at_the_start_and_the_songs_clip_in(Tap tap, bool starts)
    {
        Boot();
        Host.Step(5);
        var ui = UIManager.Instance!;
        Assert.True(ui.IsGameRootOpen);
        var song = Audio.BGMAudio!;
        var clip = song.clip;
        switch (tap)
        {
            case Tap.NoClipYet: song.clip = null; break;
            case Tap.HomeClosed: ui.CloseGameRoot(); break;
            case Tap.AwayFromTheStart: Player.transform.parent!.position = new Vector3(0f, 0f, 0.5f); break;
            case Tap.DuringARun:
                Game.StartGame();
                // A second of play gives the song time room to fall back, which is how a wrong
                // second start would show.
                Host.StepSeconds(1f);
                break;
        }
        float before = Audio.GetCurrBGMTime();
        var touch = TouchManager.Instance!;
        touch.DragStart(270f, 480f);
        Assert.True(touch.isDrag);
        if (tap == Tap.DuringARun)
        {
            Assert.True(Game.IsGameStart);
            Assert.True(Audio.GetCurrBGMTime() >= before, "the tap started the song over"); // a second start plays the song from its beginning
            return;
        }
        Assert.Equal(starts, Game.IsGameStart);
        Assert.Equal(starts, song.isPlaying);
        if (tap == Tap.NoClipYet)
        {
            // once the clip is in, the next tap starts it
            song.clip = clip;
            // The finger is lifted first, so the second press is a new tap; it also shows that the
            // refused one left nothing behind that blocks a start.
            touch.DragEnd(270f, 480f);
            touch.DragStart(270f, 480f);
            Assert.True(Game.IsGameStart);
        }
    }

    [Theory]
    [InlineData(TouchImage.LeftButton, true)]
    [InlineData(TouchImage.FirstFinger, true)]
    [InlineData(-2, false)] // the right mouse button
    [InlineData(1, false)]  // a second finger
    public void The_touch_surface_hands_on_only_the_first_finger_or_the_left_button(int pointer, bool handed)
    {
        Boot();
        Host.Step(5);
        var surface = UIManager.Instance!.GameRoot!.GetComponent<TouchImage>();
        Assert.NotNull(surface);
        var touch = TouchManager.Instance!;
        // Called directly with a made-up event, so the pointer id is all that differs between the
        // cases. A press that is handed on also starts the run, as the game stands on its home
        // screen.
        surface!.OnPointerDown(new PointerEventData { pointerId = pointer, position = new Vector2(200f, 400f) });
        Assert.Equal(handed, touch.isDrag);
        Assert.Equal(handed, Game.IsGameStart);
        Assert.Equal(handed ? new Vector2(200f, 400f) : Vector2.zero, touch.oldVector2);
        surface.OnDrag(new PointerEventData { pointerId = pointer, position = new Vector2(230f, 400f) });
        Assert.Equal(handed ? new Vector2(230f, 400f) : Vector2.zero, touch.oldVector2);
        surface.OnPointerUp(new PointerEventData { pointerId = pointer, position = new Vector2(230f, 400f) });
        Assert.False(touch.isDrag);
    }

    [Fact]
    public void The_tap_on_the_home_screen_that_starts_the_run_steers_it_as_the_finger_moves_on()
    {
        Boot();
        Host.Step(5);
        float x0 = Player.transform.position.x;
        // Here the input goes through the host and needs a frame to arrive: Pointer sets the
        // state, Step lets the game read it.
        Host.Pointer(new Vector2(270f, 480f), true);
        Host.Step();
        Assert.True(Game.IsGameStart);
        for (int i = 1; i <= 6; i++) { Host.Pointer(new Vector2(270f + 15f * i, 480f), true); Host.Step(); }
        Host.Pointer(new Vector2(360f, 480f), false);
        Host.Step();
        // The press landed on the home screen, which is closed by now; the drag has to steer all
        // the same.
        Assert.False(UIManager.Instance!.IsGameRootOpen);
        Assert.True(Player.transform.position.x - x0 > 0.3f, $"the drag moved the runner from {x0} to {Player.transform.position.x}");
        Assert.Equal(0f, Player.targetX); // the release stops the lean
    }

    // --- pools ------------------------------------------------------------------------------------

    [Fact]
    public void Nodes_borrow_their_objects_40_units_ahead_give_them_back_once_passed_and_a_rebuild_returns_them_all()
    {
        Boot();
        Host.Step(2);
        // before the run: every gem node from 1 to 40 units ahead holds one object, the others none
        foreach (var g in Map.EnemyObjs)
        {
            float dz = g.transform.position.z - Player.transform.position.z;
            Assert.Equal(dz >= 1f && dz <= 40f ? 1 : 0, g.transform.childCount);
        }
        // The pool's used entries have to match the nodes that hold an object. One more would be
        // an object lost to the pool, one fewer an object lent while marked free.
        int lent = Map.EnemyPool!.Values.Count(e => e.IsUsed);
        Assert.Equal(Map.EnemyObjs.Count(g => g.transform.childCount > 0), lent);
        Assert.Equal(Map.EnemyPool.Count, Map.EnemyPool.Keys.Distinct().Count());
        Assert.All(Map.EnemyPool, e => Assert.Equal(e.Key, e.Value.Prefab!.GetComponent<EnemyController>()!.PrefabID));

        Player.Shield.Raise(Time.timeAsDouble + 1000); // nothing ends this run
        // AutoPlay is a component the test adds; it is separate from the DevAutoPilot that the
        // game's test mode switches on.
        Player.gameObject.AddComponent<AutoPlay>();
        Game.StartGame();
        Assert.True(Host.StepUntil(() => Player.transform.position.z > 150f, 1200));
        foreach (var g in Map.EnemyObjs.Where(g => g.activeSelf))
        {
            float dz = g.transform.position.z - Player.transform.position.z;
            // Gems have to be back about 20 units behind the character and bars about 5 behind.
            // The limits leave half a unit of slack, as the character moves on in the same frames
            // in which the nodes check their distance.
            if (dz <= -20.5f) Assert.Equal(0, g.transform.childCount);
            if (dz >= 1.5f && dz <= 39.5f) Assert.Equal(1, g.transform.childCount);
        }
        foreach (var b in Map.BoomObjs.Where(b => b.activeSelf))
            if (b.transform.position.z - Player.transform.position.z <= -5.5f) Assert.Equal(0, b.transform.childCount);

        var objects = Map.EnemyPool!.Values.Select(e => e.Prefab).ToList();
        var oldLevel = Map.curCityObj!;
        Game.Reset();
        // The variable still holds a reference; the engine's comparison answers null for an object
        // that has been destroyed. The pooled objects must not compare as null, though the level
        // they were lent to is gone.
        Assert.True(oldLevel == null);
        Assert.All(objects, o => Assert.True(o != null, "a pooled gem went with its level"));
        Host.Step(2);
        // the new level borrows the same objects again: the pool did not grow
        Assert.Equal(objects.Count, Map.EnemyPool.Count);
        Assert.Equal(Map.EnemyObjs.Count(g => g.transform.childCount > 0), Map.EnemyPool.Values.Count(e => e.IsUsed));
        // Free objects hang under the pool's root and not under a node, so destroying a level does
        // not take them along.
        Assert.All(Map.EnemyPool.Values.Where(e => !e.IsUsed), e => Assert.Same(Map.EnemyPoolRoot!.transform, e.Prefab!.transform.parent));
    }

    [Fact]
    public void Lending_more_gems_than_the_pool_holds_makes_new_objects_with_the_next_ids_each_lent_once()
    {
        Boot();
        var lent = new List<GameObject>();
        // Five more than the ready stock, so the last calls find no free entry and the pool has to
        // grow.
        for (int i = 0; i < MapManager.ReadyGems + 5; i++) lent.Add(Map.GetEnemy()!);
        Assert.Equal(lent.Count, lent.Distinct().Count());
        // One id per entry: the counter has to keep step with the entries, or a new object could
        // get an id already in use.
        Assert.Equal(Map.curEnemyPoolId, Map.EnemyPool!.Count);
        var ids = lent.Select(o => o.GetComponent<EnemyController>()!.PrefabID).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The other entries are still lent at this point, so the object just given back is the
        // only one GetEnemy can reuse.
        Map.DelEnemy(lent[3]);
        Assert.Same(lent[3], Map.GetEnemy()); // the first free entry
        Map.DelAllEnemy();
        Assert.All(Map.EnemyPool.Values, e => Assert.False(e.IsUsed));
    }

    // --- gems -------------------------------------------------------------------------------------

    /// <summary>A gem on the ground in a running stretch, well into the song.</summary>
    private NodeController RunningGem()
    {
        foreach (var g in Map.EnemyObjs)
        {
            var n = Node(g);
            if (n.Time < 4f) continue;
            int w = PlayerTimeline.IndexAt(Player.playerStateList, n.Time);
            int w0 = PlayerTimeline.IndexAt(Player.playerStateList, n.Time - 0.5f);
            // The same entry has to be active on the beat and half a second before, so the
            // character is already running when a test holds it shortly ahead of the gem. A
            // negative index means no entry.
            if (w >= 0 && w == w0 && Player.playerStateList[w].PlayerStateEnum == S.Run) return n;
        }
        throw new InvalidOperationException("no gem in a running stretch");
    }

    [Fact]
    public void Every_gem_turns_and_bobs_as_the_one_animated_reference_does()
    {
        Boot();
        var spin = Player.coinRotationObj!.transform;
        Player.Shield.Raise(Time.timeAsDouble + 1000);
        HoldAt(RunningGem().Time - 1f, 20);
        var lent = Map.EnemyObjs.Where(g => g.transform.childCount > 0).Select(g => g.transform.GetChild(0).GetComponent<EnemyController>()!.gemObj!.transform).ToList();
        Assert.True(lent.Count >= 2, "fewer than two gems are lent");
        var heights = new List<float>();
        var turns = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // the gems copy in their frame's update, the reference is animated after it: they show where it stood a frame ago
            var (rotation, position) = (spin.rotation, spin.localPosition);
            Host.Step();
            foreach (var g in lent)
            {
                Assert.True(Quaternion.Angle(rotation, g.rotation) < 0.05f, $"a gem is turned {Quaternion.Angle(rotation, g.rotation)} degrees off the reference");
                Assert.Equal(position, g.localPosition);
            }
            heights.Add(spin.localPosition.y);
            // Kept as angles from 0 to 360, so the sum below adds 360 and takes the remainder: a
            // step from 350 to 4 counts as 14, not -346.
            turns.Add(spin.eulerAngles.y);
        }
        // it moves: a turn of about 220 degrees in the second, and a bob over the gem's resting height
        Assert.True(turns.Zip(turns.Skip(1), (a, b) => (b - a + 360f) % 360f).Sum() > 180f);
        Assert.True(heights.Max() - heights.Min() > 0.05f);
        Assert.InRange(heights.Min(), 0.95f, 1.2f);
    }

    /// <summary>
    /// The nearer the character passes to the gem's middle, the more it pays: 194, 184 and 148 for
    /// 0.1, 0.3 and 1.0 units aside, each with its own rating.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 194, GemCatch.Incredible)]
    [InlineData(0.3f, 184, GemCatch.Awesome)]
    [InlineData(1.0f, 148, GemCatch.Cool)]
    public void A_gem_caught_a_tenth_of_a_second_before_its_beat_bursts_on_the_beat_and_scores_by_accuracy(float dx, int score, int rating)
    {
        Boot();
        var gem = RunningGem();
        int ratingSeen = 0;
        // The event is static, so the handler is kept in a variable to be taken off again in the
        // finally block; left on, it would be called in later tests.
        Action<int, Vector3> seen = (r, _) => ratingSeen = r;
        EnemyController.GemCaught += seen;
        try
        {
            Player.Shield.Raise(Time.timeAsDouble + 1000);
            HoldAt(gem.Time - 0.1f, 5);
            var p = Player.transform.position;
            Player.transform.position = new Vector3(gem.transform.position.x + dx, p.y, p.z);
            Host.Step(40);
            // A catch has two stages. isCatch is set once the gem is within reach, while
            // isDestory, the coin, the score and the pulse wait until the song time gets to the
            // beat.
            Assert.True(gem.isCatch, "the gem in reach was not caught");
            // caught early, paid on the beat
            Assert.Equal(0, Player.Score.catchCoin);
            Assert.False(gem.isDestory);
            var haptics = (CountingHaptics)Haptics.Current;
            int pulses = haptics.MediumPulses;
            Audio.BGMAudio!.time = gem.Time;
            Host.Step();
            Assert.True(gem.isDestory);
            Assert.Equal(1, Player.Score.catchCoin);
            Assert.Equal(score, Player.Score.catchScore);
            Assert.Equal(rating, ratingSeen);
            Assert.Equal("Lv.1", Player.NumText!.text);
            Assert.Equal(pulses + 1, haptics.MediumPulses);
            // one burst plays; the others wait, made with the level
            Assert.Single(Map.checkBooms, b => b.GetComponentsInChildren<ParticleSystem>(true).Any(ps => ps.isPlaying));
            Assert.False(gem.Gem!.gemObj!.activeSelf);
            Assert.True(gem.Gem.effectObj!.activeSelf);
            // Long enough for the burst to play out; after it the node is switched off and no
            // longer holds its object.
            Host.StepSeconds(2.1f);
            Assert.False(gem.gameObject.activeSelf); // played out and off
            Assert.Equal(0, gem.transform.childCount);
        }
        finally { EnemyController.GemCaught -= seen; }
    }

    [Theory]
    [InlineData(1.2f, false, false)]
    [InlineData(1.1f, false, true)]
    [InlineData(1.2f, true, true)]  // a swing reaches 5/3
    public void A_gem_is_caught_within_its_reach_sideways(float dx, bool swing, bool caught)
    {
        // The ordinary reach ends between 1.1 and 1.2. In a swing it is 5/3, about 1.67, so the
        // same 1.2 that otherwise misses is caught; the other arguments stay fixed.
        Assert.Equal(caught, GemCatch.InReach(10f, 9.9f, dx, 0f, swing));
    }

    // --- bars, death and the revive ---------------------------------------------------------------

    private NodeController FirstBar() => Node(Map.BoomObjs.First(b => Node(b).Time > 4f));

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.7f, false)]
    public void A_bar_met_within_its_window_kills_closes_the_run_display_and_offers_the_revive_half_a_second_later(float dx, bool kills)
    {
        Boot();
        var bar = FirstBar();
        string? died = null;
        Player.Died += n => died = n;
        var ended = new List<RunResult>();
        RunReport.Ended += ended.Add;
        HoldAt(bar.Time - 0.3f, 5);
        var p = Player.transform.position;
        Player.transform.position = new Vector3(bar.transform.position.x + dx, p.y, p.z);
        Host.Step(20);
        // The character already stands in its place beside or under the bar, but 0.3 seconds early
        // the bar does not kill. At 0.04 seconds before its time it does, and then dx decides: 0.5
        // hits, 0.7 passes.
        Assert.False(Player.isDead);
        Audio.BGMAudio!.time = bar.Time - 0.04f;
        Host.Step();
        Assert.Equal(kills, Player.isDead);
        if (!kills)
        {
            Assert.True(Game.IsGameStart);
            return;
        }
        Assert.Equal("", died);
        Assert.False(Game.IsGameStart);
        Assert.False(bar.gameObject.activeSelf);
        Assert.True(Logged("Dead at song time"));
        Assert.False(UI.IsRunUIOpen); // the display goes with the run, so it never stays over the revive screen
        // Two looks bracket the half second: closed after 0.4, open after 0.6.
        Host.StepSeconds(0.4f);
        Assert.False(UI.IsDeadOpen);
        Host.StepSeconds(0.2f);
        Assert.True(UI.IsDeadOpen);
        Assert.True(Player.isDead);
        Assert.Empty(ended); // the run is not over while a revive is offered
    }

    [Fact]
    public void The_revive_brings_the_character_back_at_the_death_time_with_its_coins_and_score_level_0_and_five_seconds_of_shield()
    {
        Boot();
        var bar = FirstBar();
        bool screen = false;
        Player.DeadUiRequested += () => screen = true;
        HoldAt(bar.Time - 0.3f, 5);
        Player.Score.catchCoin = 7;
        Player.Score.catchScore = 1234;
        Player.Score.curLevel = 9;
        Player.Score.CoinBallNum = 5;
        var p = Player.transform.position;
        Player.transform.position = new Vector3(bar.transform.position.x, p.y, p.z);
        Host.Step(20);
        Audio.BGMAudio!.time = bar.Time;
        Host.Step();
        Assert.True(Player.isDead);
        // Read before any further frame, as the revive has to bring the song to this very moment.
        float deathTime = Audio.GetCurrBGMTime();
        Host.StepSeconds(0.6f);
        Assert.True(screen);
        Assert.True(Player.isDead); // the screen holds the death

        Player.Revive();
        Assert.True(Logged("DeadContinueGame"));
        Assert.False(Player.isDead);
        Assert.True(Game.IsGameStart);
        Assert.Equal(deathTime, Audio.GetCurrBGMTime(), 2);
        // the pot counts one more as the run display opens again
        Assert.Equal((7, 1234, 6, 0), (Player.Score.catchCoin, Player.Score.catchScore, Player.Score.CoinBallNum, Player.Score.curLevel));
        Assert.Equal("Lv.0", Player.NumText!.text);
        float z = Player.transform.position.z;
        Assert.Equal(deathTime * Player.playerSpeed, z, 0);
        // the gems passed are gone and three seconds of bars ahead
        Assert.All(Map.EnemyObjs.Where(g => g.transform.position.z <= z), g => Assert.False(g.activeSelf));
        Assert.All(Map.BoomObjs.Where(b => b.transform.position.z <= z + 3f * Player.playerSpeed), b => Assert.Equal(0, b.transform.childCount));

        // shielded: nothing kills for five seconds, and the shield shows round the figure meanwhile
        var shield = Player.UnmatchedEffect!;
        Assert.True(shield.activeInHierarchy);
        // BarDead is called directly, so the outcome depends on the shield and not on where a bar
        // happens to stand.
        Player.BarDead("");
        Assert.False(Player.isDead);
        Host.StepSeconds(4.5f);
        Assert.True(shield.activeInHierarchy);
        Player.BarDead("");
        Assert.False(Player.isDead);
        // 4.5 and 0.6 make 5.1 seconds, just past the shield's end, so the third hit has to kill.
        Host.StepSeconds(0.6f);
        Assert.False(shield.activeSelf);
        Player.BarDead("again");
        Assert.True(Player.isDead);
    }

    [Fact]
    public void A_reset_within_the_five_seconds_takes_the_shield_down_with_its_look()
    {
        Boot();
        HoldAt(8f, 5);
        Player.BarDead("a spike");
        Assert.True(Player.isDead);
        Player.Revive();
        Assert.True(Player.UnmatchedEffect!.activeSelf);
        // The reset falls one second into the five. The next hit comes a few frames later, well
        // inside the old window, so it can only kill if the reset has dropped the shield itself
        // and not just its look.
        Host.StepSeconds(1f);
        Game.Reset();
        Assert.False(Player.UnmatchedEffect.activeSelf);
        Game.StartGame();
        Host.Step(3);
        Player.BarDead("a spike");
        Assert.True(Player.isDead);
    }

    [Fact]
    public void The_level_label_and_the_shield_stand_over_the_figure_as_it_leans_out_on_a_wall_run()
    {
        Boot();
        var wall = Player.playerStateList.First(w => w.PlayerStateEnum == S.WallRun);
        // The middle of the stretch, away from the changes at both ends, with frames for the
        // figure to lean out.
        HoldAt((wall.StartTime + wall.EndTime) / 2f, 40);
        Assert.Equal(S.WallRun, Player.curPlayerState);
        Player.UnmatchedEffect!.SetActive(true);
        Host.Step(2);
        var head = Player.PlayerAnim!.transform.Find(PlayerController.HeadPath)!;
        // If the head stood straight over the character, the checks below could not tell following
        // the head from following the body.
        Assert.True(MathF.Abs(head.position.x - Player.transform.position.x) > 0.1f, "the figure does not lean out on the wall");
        foreach (var over in new[] { Player.NumText!.transform, Player.UnmatchedEffect.transform })
        {
            Assert.Equal(head.position.x, over.position.x, 3);
            Assert.Equal(head.position.z, over.position.z, 3);
        }
        Assert.Equal(PlayerController.LabelHeight, Player.NumText.transform.localPosition.y, 4);
    }

    [Fact]
    public void In_the_second_test_group_an_obstacle_takes_ten_levels_and_ten_coins_and_the_run_goes_on()
    {
        Boot();
        // The test group is static and would carry over into other tests, so it is kept here and
        // put back in the finally block.
        var group = AnalyticDataHelper.TestType;
        try
        {
            Game.StartGame();
            Host.Step(3);
            Player.Score.curLevel = 7;
            Player.Score.catchCoin = 4;
            var obstacle = new GameObject("o1" + Obstacles.SpikeName) { tag = PlayerController.ObstacleTag };
            obstacle.AddComponent<BoxCollider>().isTrigger = true;
            AnalyticDataHelper.TestType = ABTestType.b_test;
            obstacle.transform.position = Player.transform.position + new Vector3(0f, 1f, 0f);
            Host.Step(3);
            Assert.Equal((0, 0), (Player.Score.curLevel, Player.Score.catchCoin));
            Assert.Equal("Lv.0", Player.NumText!.text);
            Assert.False(Player.isDead);
            Assert.True(Game.IsGameStart);

            AnalyticDataHelper.TestType = ABTestType.a_test;
            // Removed at once, so the death below can only come from the second obstacle; the log
            // line with its name confirms that.
            Object.DestroyImmediate(obstacle);
            var second = new GameObject("o2" + Obstacles.SpikeName) { tag = PlayerController.ObstacleTag };
            second.AddComponent<BoxCollider>().isTrigger = true;
            second.transform.position = Player.transform.position + new Vector3(0f, 1f, 0f);
            Host.Step(3);
            Assert.True(Player.isDead);
            Assert.True(Logged("'o2" + Obstacles.SpikeName + ":("));
        }
        finally { AnalyticDataHelper.TestType = group; }
    }

    [Theory]
    [InlineData(0, 5, 5, 0f)]       // a level without gems: an empty pot, not a division by zero
    [InlineData(100, 30, 5, 0.09f)]
    [InlineData(100, 90, 1, 0.65f)]
    [InlineData(100, 90, 2, 0.81f)]
    [InlineData(10, 30, 5, 1f)]     // more icons than gems (a revive keeps the count): full, no more
    public void The_gem_pot_of_the_run_screen_fills_by_the_share_of_the_levels_gems(int gems, int icons, int savedLevel, float fill)
    {
        Boot();
        Map.MaxCoinCount = gems;
        Player.Score.CoinBallNum = icons;
        SaveManager.Instance!.data.curLevel = savedLevel;
        // The player brings together three values with different owners: the gem count from the
        // map, the icons from the score and the level from the save. 30 of 100 gives 0.3 squared,
        // 0.09; 90 of 100 would give 0.81 but is held at 0.65 on saved level 1.
        Assert.Equal(fill, Player.GetCoinProcess(), 4);
    }

    [Fact]
    public void A_bar_lent_during_the_run_drops_from_five_to_two_while_one_lent_before_the_start_stands_at_two_at_once()
    {
        Boot();
        Host.Step(2);
        // A level may have no bar near the start, and then this half of the test checks nothing.
        var early = Map.BoomObjs.Select(Node).FirstOrDefault(n => n.transform.childCount > 0);
        if (early != null) Assert.Equal(BarController.ShownHeight, early.transform.GetChild(0).GetChild(0).localPosition.y, 3);
        var bar = FirstBar();
        Player.Shield.Raise(Time.timeAsDouble + 1000);
        // The place is 30 units ahead of the bar's, turned into song time by dividing by the
        // speed.
        HoldAt(bar.Time - 30f / Player.playerSpeed, 2); // the check of the first frame still saw the old place
        Assert.Equal(1, bar.transform.childCount);
        var b = bar.transform.GetChild(0).GetChild(0);
        // Two frames in, the drop has only begun, so the bar is still near the top; twelve frames
        // later it has to have arrived.
        Assert.InRange(b.localPosition.y, 4f, BarController.DropHeight);
        Assert.True(b.GetComponent<BarController>()!.meshRenderer!.enabled);
        Host.Step(12);
        Assert.Equal(BarController.ShownHeight, b.localPosition.y, 3);
    }

    // --- the autopilot over every song ------------------------------------------------------------

    /// <summary>The built-in songs and those the storage server holds.</summary>
    public static IEnumerable<object[]> ShippedSongs() =>
        new[] { "Sound", Path.Combine("cloud", "sounds") }.SelectMany(d => Directory.GetFiles(Path.Combine(Resources.FindContentRoot(), d), "*.mp3"))
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) }).OrderBy(k => (string)k[0]);

    /// <summary>
    /// One case per mp3 file, named by the file without its ending. That name is also the key
    /// SetBGM takes, so a new file in either folder is tested without a change here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedSongs))]
    public void The_autopilot_plays_every_song_through_without_a_hit_and_catches_every_gem(string key)
    {
        Boot();
        if (Audio.curBgmName != key)
        {
            Audio.SetBGM(key, Game.SetFinishLanePos);
            // a song not built in comes from the storage server first
            Assert.True(Host.StepUntilReal(() => Audio.BGMAudio!.clip.OrNull()?.name == key, 60), $"{key} never arrived");
            // The new song needs its own level, so the reset has to come after the clip is in and
            // before the gems are counted below.
            Game.Reset();
        }
        Player.gameObject.AddComponent<AutoPlay>();
        int total = Map.MaxCoinCount;
        // The nodes are listed before the run and asked after it, so a missed gem can be reported
        // with its time and place.
        var gems = Map.EnemyObjs.Select(Node).ToList();
        int caught = PlayToEnd();
        var missed = gems.Where(g => !g.isCatch).Select(g => $"{g.Time:F2}@{g.transform.position.x:F2}").ToList();
        Assert.True(Player.autoPlayHits == 0, $"{key}: obstacles met the autopilot {Player.autoPlayHits} times: " + string.Join("; ", LogLines(LogType.Warning).Where(l => l.StartsWith("The autopilot met"))));
        Assert.True(missed.Count == 0, $"{key}: {caught} of {total} gems; missed: {string.Join(" ", missed.Take(20))}");
        Assert.Equal(total, caught);
        Assert.Empty(UnexpectedErrors());
    }
}
