/*
 * Plays the end of a run in the booted game scene, stepping the host frame by frame and reading
 * the state of the player, ending, map, audio and UI objects. Most tests boot the scene first;
 * those about the finale then jump the song to its last second and let the game enter the finale
 * by itself. The long test follows the ending's step counter from the swing through the strike and
 * dance to the results and a restart. Others cover boss choice, star thresholds, loss of focus and
 * the change of looks between songs.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using S = SkylineBeat.CC_PlayerStateEnum;

namespace Game.Tests.Run;

/// <summary>The finale in the real game scene: the boss of the level, the slow-motion strike, the return; stars; pausing in the background.</summary>
public sealed class FinaleTests : GameSceneTest
{
    private EndingController Ending => EndingController.Instance!;

    /// <summary>A run started and its song moved to its last seconds.</summary>
    private void RunToTheEnd()
    {
        // Needs a booted scene. Two frames pass before the song is moved to one second from its
        // end, and the wait stops as soon as the run is over, so callers see the finale at its
        // beginning.
        Assert.True(Game.TryStartGame());
        Host.Step(2);
        Audio.BGMAudio!.time = Audio.GetBGMAllTime() - 1f;
        Assert.True(Host.StepUntil(() => !Game.IsGameStart, 600), "the song never ended");
    }

    [Theory]
    // saved level, boss shown (of five)
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 0)]
    [InlineData(10, 4)]
    [InlineData(7, 1)]
    [InlineData(0, 4)] // below the first level still lands in the list
    public void The_saved_level_picks_its_boss_round_five_and_only_that_boss_stands_alive_and_still(int level, int boss)
    {
        Boot();
        Assert.True(Ending.BossList.Count >= 5);
        // Trimming the list to five keeps the expected indexes valid. The choice is (level - 1)
        // wrapped round five: level 7 gives 1, and level 0 gives -1, which wraps to 4.
        Ending.BossList.RemoveRange(5, Ending.BossList.Count - 5);
        Assert.Equal(5, Ending.BossList.Select(b => b.name).Distinct().Count());
        SaveManager.Instance!.data.curLevel = level;
        var dead = Ending.BossList[boss];
        // Leaves the expected boss as if a finale had used it: flagged dead, moved away and with
        // loose bodies. Without this the checks after Reset could pass on a boss that was never
        // touched.
        dead.GetComponent<Animator>()!.SetBool("IsDead", true);
        dead.transform.localPosition = new Vector3(3f, 4f, 5f);
        foreach (var body in dead.GetComponentsInChildren<Rigidbody>(true)) { body.isKinematic = false; body.constraints = RigidbodyConstraints.None; }

        Ending.Reset();
        Assert.Same(Ending.BossList[boss], Ending.GetCurBoss());
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == boss, Ending.BossList[i].activeSelf);
            Assert.Equal(Vector3.zero, Ending.BossList[i].transform.localPosition);
        }
        Assert.False(dead.GetComponent<Animator>()!.GetBool("IsDead"));
        Assert.Equal("idle", dead.GetComponent<Animator>()!.GetCurrentStateName(0));
        var bodies = dead.GetComponentsInChildren<Rigidbody>(true);
        // Assert.All passes on an empty list, so the bodies must be shown to exist first.
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => { Assert.True(b.isKinematic); Assert.Equal(RigidbodyConstraints.FreezeAll, b.constraints); });
        Assert.All(Ending.playerAnimators, a => Assert.False(a.gameObject.activeSelf));
    }

    [Theory]
    // song time, length, progress, stars
    [InlineData(50f, 100f, 0.5f, 1)]
    [InlineData(30f, 100f, 0.3f, 1)]
    [InlineData(29.9f, 100f, 0.299f, 0)]
    [InlineData(60f, 100f, 0.6f, 2)]
    [InlineData(59.9f, 100f, 0.599f, 1)]
    [InlineData(99.9f, 100f, 0.999f, 2)]
    [InlineData(0f, 100f, 1f, 3)] // the song has played out: its source reads 0
    public void Stars_follow_the_share_of_the_song_played(float songTime, float length, float process, int stars)
    {
        Assert.Equal(process, StarRating.GetGameProcess(songTime, length), 3);
        // The thresholds include their own value: 0.3 earns the first star and 0.6 the second,
        // while 0.599 stays at one. The third needs the full song, as 0.999 still gives two.
        Assert.Equal(stars, StarRating.GetStarCount(StarRating.GetGameProcess(songTime, length)));
        // A song time of 0 is reported as the full length, so a finished song does not count as
        // one that lasted no time.
        Assert.Equal(songTime == 0f ? length : songTime, StarRating.GetGameDuration(songTime, length));
    }

    [Fact]
    public void The_finale_strikes_in_slow_motion_stretching_the_bosss_flight_then_dances_and_hands_over_to_the_results()
    {
        Boot();
        // Kept so that the restart can be shown to have destroyed this city.
        var firstLevel = MapManager.Instance!.curCityObj!;
        RunToTheEnd();
        Assert.True(Logged("GameOver"));
        Assert.True(Player.inFinale);
        var model = Player.PlayerAnim!.transform;
        // the song's end frame already took the first step up
        float startY = model.position.y - 15f * Time.deltaTime;

        // swing-up: on the rope, then the strike
        Assert.Equal(S.Swing, Player.curPlayerState);
        Assert.True(Player.PlayerLineRenderer!.gameObject.activeSelf);
        Assert.True(MapManager.Instance.EndingCamera!.enabled);
        Assert.False(Player.mainCamera!.enabled);
        Assert.All(Ending.playerAnimators, a => Assert.True(a.gameObject.activeSelf));
        // the glitter rides with the model on its way up
        var glitter = Player.CollectCoinEffect!;
        int swingFrames = 0;
        // The condition also carries the checks for each frame, so the glitter is followed all the
        // way up and not only at the strike.
        Assert.True(Host.StepUntil(() =>
        {
            swingFrames++;
            Assert.True(glitter.activeInHierarchy);
            Assert.True(Vector3.Distance(model.position, glitter.transform.position) < 0.2f); // placed before the frame's last step toward the strike
            return Ending.step >= 3;
        }, 60 * 10), "the strike never came");
        // At 60 frames a second this allows a swing of a third of a second up to three seconds.
        Assert.InRange(swingFrames, 20, 180);
        Assert.Equal(startY + EndingController.SwingUpHeight, model.position.y, 2);
        Assert.Equal(EndingController.SlowMotion, Time.timeScale, 3);
        var boss = Ending.GetCurBoss()!;
        Assert.True(boss.GetComponent<Animator>()!.GetBool("IsDead"));
        // Both ends of the flight are taken at the strike, before the boss has moved far; the
        // target is used again after the restart, when the flight is over.
        Vector3 from = boss.transform.position, to = Ending.transform.position + EndingController.BossFlight;

        // the slow motion and its recovery: the flight moves on scaled time only
        float scaled = 0f, real = 0f;
        float lastScale = Time.timeScale;
        bool rampedUp = true;
        // Adds up both clocks until the scale is back at 1. The scale may drop on entering the
        // slow motion, so only step 4, the recovery, is required never to fall.
        Assert.True(Host.StepUntil(() =>
        {
            scaled += Time.deltaTime;
            real += Time.unscaledDeltaTime;
            if (Ending.step == 4 && Time.timeScale < lastScale) rampedUp = false;
            lastScale = Time.timeScale;
            return Time.timeScale >= 1f;
        }, 60 * 10), "the time scale never came back");
        Assert.True(rampedUp);
        Assert.InRange(real, 1.0f, 1.6f);   // 0.6 s held, about 0.6 s growing back
        Assert.InRange(scaled, 0.15f, 0.3f); // 0.03 held, then the scale grows by a fifth of itself per scaled unit: (1 - 0.05) / 5 more
        // About 0.22 s of scaled time is under 3% of the 8 s flight before easing, while about 1.2
        // s of real time would be 15%. That gap tells a flight on scaled time from one on real
        // time.
        float expected = EaseCurves.Evaluate(DOTween.defaultEaseType, scaled / EndingController.BossFlightSeconds);
        float done = (boss.transform.position.z - from.z) / (to.z - from.z);
        Assert.Equal(expected, done, 2);
        float unstretched = EaseCurves.Evaluate(DOTween.defaultEaseType, real / EndingController.BossFlightSeconds);
        Assert.True(done < unstretched / 3f, $"the boss has flown {done:P0} of its way within {real:0.00} s of real time");

        // landing and dance, then back at the start after the run's line
        Assert.True(Host.StepUntil(() => Ending.step >= 5, 120));
        Assert.False(Player.PlayerLineRenderer.gameObject.activeSelf);
        Assert.True(Player.PlayerAnim!.GetBool("Dancing"));
        Assert.True(Host.StepUntil(() => Logged("完事"), 60 * 5), "the finale never ended");
        // The run must be logged once only, although the song's end and the finale's end are
        // separate moments.
        Assert.Single(LogLines(), l => l.StartsWith("run: "));
        Assert.Contains(LogLines(), l => l.StartsWith("run: song=" + Audio.curBgmName + " state=finished stars=3 "));
        Assert.True(Host.StepUntil(() => UI.IsGameOverOpen, 60), "the results never came");
        Assert.False(UI.IsRunUIOpen);
        Assert.False(UI.IsMaskOpen);
        Host.Step(5);
        Results.OnReStartBtnClick();
        Host.Step(2);
        Assert.True(UI.IsGameRootOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Player.inFinale);
        // The local still holds its reference, so equality with null here means the engine object
        // has been destroyed.
        Assert.True(firstLevel == null);
        Assert.Equal(Vector3.zero, Player.transform.parent!.position);
        Assert.Equal(S.None, Player.curPlayerState);
        Assert.False(glitter.activeSelf); // the reset hides it
        Assert.Equal(0f, Audio.GetCurrBGMTime());
        Assert.True(Player.mainCamera.enabled);
        Assert.False(MapManager.Instance.EndingCamera.enabled);

        // the boss's flight keeps to its 8 s of game time and ends where it was sent
        Host.Step(60 * 8);
        Assert.Equal(to, boss.transform.position);
        Assert.Empty(UnexpectedErrors());

        // the next run prepares the boss again
        Assert.True(Game.TryStartGame());
        // The boss still stands at the end of its flight here, and Reset has to bring it back to
        // its own origin.
        Ending.Reset();
        Assert.Equal(Vector3.zero, Ending.GetCurBoss()!.transform.localPosition);
    }

    [Fact]
    public void A_click_during_the_finale_does_not_start_a_run()
    {
        Boot();
        RunToTheEnd();
        // Press and release each get their own frame, so the game sees a complete click.
        Host.Pointer(new Vector2(270f, 600f), true);
        Host.Step();
        Host.Pointer(new Vector2(270f, 600f), false);
        Host.Step();
        Assert.False(Game.IsGameStart);
        Assert.True(Player.inFinale);
    }

    [Fact]
    public void The_window_going_to_the_background_holds_a_run_under_the_pause_screen_until_continue_and_the_home_screen_ignores_it()
    {
        Boot();
        // With no run in progress, losing focus must neither stop time nor open the pause screen.
        Application.SetFocus(false);
        Host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UI.IsPauseOpen);
        Application.SetFocus(true);

        Assert.True(Game.TryStartGame());
        Host.Step(30);
        Application.SetFocus(false);
        Host.Step();
        Assert.True(UI.IsPauseOpen);
        // Song time and road position are read once the pause is open, so thirty more frames must
        // leave them exactly equal.
        float t = Audio.GetCurrBGMTime();
        float z = Player.transform.parent!.position.z;
        Host.Step(30);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Audio.BGMAudio!.isPlaying);
        Assert.Equal(t, Audio.GetCurrBGMTime());
        Assert.Equal(z, Player.transform.parent!.position.z);

        // coming back leaves the run held: the player goes on from the pause screen
        Application.SetFocus(true);
        Host.Step(30);
        Assert.True(UI.IsPauseOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(t, Audio.GetCurrBGMTime());
        UI.UPauseUI!.GetComponent<PauseUI>()!.OnContinueBtnClick();
        Host.Step(30);
        Assert.False(UI.IsPauseOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Audio.BGMAudio.isPlaying);
        Assert.True(Audio.GetCurrBGMTime() > t);
    }

    [Fact]
    public void Each_new_song_takes_the_next_of_six_distinct_looks_for_sky_fogs_road_and_city()
    {
        Boot();
        var looks = Game.SkyBoxArray;
        Assert.True(looks.Count >= 6);
        // Compares the colours as one tuple: two looks may share a single colour but not all five.
        // The sky boxes are compared separately below.
        Assert.Equal(looks.Count, looks.Select(l => (l.FogColor, l.HeightFogStart, l.HeightFogEnd, l.RoadColor, l.CityColor)).Distinct().Count());
        Assert.All(looks, l => Assert.NotNull(l.SkyBox));
        Assert.Equal(looks.Count, looks.Select(l => l.SkyBox).Distinct().Count());
        var map = MapManager.Instance!;
        // Keeps only songs whose clip is present in the resources. At least two are needed, so
        // that there is always a different song to change to.
        var songs = Audio.songList.Select(x => x.AudioName).Where(k => Resources.Exists("Sound/" + k, typeof(AudioClip))).ToArray();
        Assert.True(songs.Length >= 2);
        // One turn more than there are looks, so the index is sure to wrap: with six looks, 5 is
        // followed by 0.
        for (int i = 0; i < looks.Count + 1; i++)
        {
            int before = Game.SkyBoxIdx;
            // Takes the song after the current one, wrapping at the end. If the current one is not
            // in the list, IndexOf gives -1 and the first song is used, so each turn is a real
            // change of song.
            map.CreateCity(songs[(Array.IndexOf(songs, map.cur_bgm_str) + 1) % songs.Length]);
            Assert.Equal((before + 1) % looks.Count, Game.SkyBoxIdx);
            var d = looks[Game.SkyBoxIdx];
            Assert.Same(d.SkyBox, RenderSettings.skybox);
            Assert.Equal(d.FogColor, RenderSettings.fogColor);
            Assert.Equal(d.HeightFogStart, RenderSettings.heightFogStartColor);
            Assert.Equal(d.HeightFogEnd, RenderSettings.heightFogEndColor);
            // Guards the next check, which would pass without comparing anything if there were no
            // road materials.
            Assert.NotEmpty(map.roadMateList);
            Assert.All(map.roadMateList, m => Assert.Equal(d.RoadColor, m.GetColor("_ColorB")));
        }
    }
}
