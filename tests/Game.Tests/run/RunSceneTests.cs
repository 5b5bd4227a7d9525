/*
 * Plays the real game scene from boot to results and checks the level, player, camera, song and
 * screens against each other. Each test calls Boot, which loads the scene and waits for the song
 * and its level, and then steps the host frame by frame. Click starts a run, and from there the
 * song's clock decides the distance and the timeline window, so most expectations are worked out
 * from the song time and the player's speed. Frame limits count 60 frames to a second.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;
using S = SkylineBeat.CC_PlayerStateEnum;

namespace Game.Tests.Run;

/// <summary>The real game scene and content: the level built for the song, a run started with a click, the player on its timeline, the camera.</summary>
public sealed class RunSceneTests : EngineTest
{
    /// <summary>
    /// These four look the instance up on each use, so they have a value only once Boot has loaded
    /// the scene.
    /// </summary>
    private GameManager Game => GameManager.Instance!;
    private MapManager Map => MapManager.Instance!;
    private PlayerController Player => PlayerController.Instance!;
    private AudioManager Audio => AudioManager.Instance!;

    /// <summary>The game scene with its song and level; <paramref name="piloted"/>: the autopilot steers, so no obstacle ends the run under test.</summary>
    private void Boot(bool piloted = false)
    {
        // The test group is stored before the scene loads, so the scene starts with a group
        // already chosen.
        SaveStore.SaveValue(AnalyticDataHelper.AbTestKey, (int)ABTestType.a_test);
        SceneManager.Register(GameScenes.Game, GameScene.Build);
        SceneManager.LoadScene(GameScenes.Game);
        // The song and the level are waited for together, up to 600 frames or ten seconds. OrNull
        // turns a destroyed engine object into a real null, which the ?. operator would not do by
        // itself.
        Assert.True(Host.StepUntil(() => AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null && MapManager.Instance.OrNull()?.curCityObj != null, 600),
            "the song and its level never arrived");
        ReturningPlayer.SkipTutorial();
        if (piloted) Player.gameObject.AddComponent<AutoPlay>();
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the pointer down in one
    /// frame and up in the next.
    /// </summary>
    private void Click()
    {
        Host.Pointer(new Vector2(270f, 600f), true);
        Host.Step();
        Host.Pointer(new Vector2(270f, 600f), false);
        Host.Step();
    }

    [Fact]
    public void The_level_of_the_selected_song_is_built_under_the_city_root_and_handed_to_the_player()
    {
        Boot();
        var key = Audio.curBgmName;
        var level = Map.curCityObj!;
        Assert.Equal(key, level.name);
        Assert.Same(Map.CityPathRoot!.transform, level.transform.parent);
        Assert.Equal(new[] { key, key + "_" }, Enumerable.Range(0, Map.CityPathRoot.transform.childCount).Select(i => Map.CityPathRoot.transform.GetChild(i).name));
        // Either the level came from an asset or the log says that there was none, so the test
        // holds for a baked level and for a generated one.
        Assert.True(Resources.Exists("scene/" + key, typeof(GameObject)) || Logged("There is no level asset 'scene/" + key + "'"));

        var info = level.GetComponent<CityInfo>()!;
        Assert.Equal(info.PlayerSpeed, Player.playerSpeed);
        Assert.Same(info.playerStateList, Player.playerStateList);
        Assert.NotNull(Player.levelPath);
        Assert.Equal(level.transform.Find("city/points")!.childCount, Map.jumpPosList.Count);
        Assert.Equal(level.transform.Find("items")!.childCount, Map.MaxCoinCount);
        Assert.Equal(level.transform.Find("bars")!.childCount, Map.BoomObjs.Length);
        // the gates stand among the buildings but come after they are measured
        Assert.Equal(level.transform.Find("city/buildings")!.GetComponentsInChildren<BoxCollider>(true).Count(b => b.GetComponentInParent<DoorController>() == null), Map.buildingRects.Count);

        // The finish lies where the runner is when the song ends: a song of 60 seconds at speed 15
        // puts it at 900.
        float end = Audio.GetBGMAllTime() * Player.playerSpeed;
        Assert.True(Map.FinishLane!.activeSelf);
        Assert.Equal(new Vector3(0f, 0f, end), Map.FinishLane.transform.position);
        // the finale area stands at the far end of the road pieces, beyond the finish
        Assert.True(Map.EndingObj!.transform.position.z > end, $"finale area at {Map.EndingObj.transform.position.z}, finish at {end}");
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void Rebuilding_keeps_the_look_for_the_same_song_advances_it_for_another_and_lets_the_old_material_copies_go()
    {
        Boot();
        // Three plain colours replace the game's own looks, so the index wraps after three steps
        // and a material's colour tells which look painted it. The current index must already be
        // below 3, since it is used on the shortened list further down.
        Game.SkyBoxArray.Clear();
        foreach (var c in new[] { Color.red, Color.green, Color.blue })
            Game.SkyBoxArray.Add(new SkyBoxData { RoadColor = c, FogColor = c, CityColor = c });
        int idx = Game.SkyBoxIdx;
        var oldLevel = Map.curCityObj!;
        // The list is copied so that the old materials can still be asked about after the rebuild
        // has put the new level's copies in Map.roadMateList.
        var oldCopies = Map.roadMateList.ToList();
        Game.CreateCity();
        Assert.Equal(idx, Game.SkyBoxIdx);
        // The variable still holds its reference, so the test relies on the engine's == operator,
        // which reports a destroyed object as null. Assert.Null would look at the reference alone
        // and fail.
        Assert.True(oldLevel == null, "the old level is still there");
        Assert.All(oldCopies, m => Assert.True(m == null, $"{m} outlived its level"));
        Assert.Equal(2, Map.CityPathRoot!.transform.childCount);

        // every road material is the own copy of a renderer of the new level, in the look's road colour
        var renderers = Map.curCityObj!.transform.Find("city/buildings")!.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(renderers.Length, Map.roadMateList.Count);
        Assert.Equal(renderers.Select(r => r.sharedMaterial), Map.roadMateList);
        var look = Game.SkyBoxArray[Game.SkyBoxIdx];
        Assert.All(Map.roadMateList, m => Assert.Equal(look.RoadColor, m.GetColor("_ColorB")));

        // The other song must have its clip in the content.
        var other = Audio.songList.Select(s => s.AudioName).First(k => k != Audio.curBgmName && Resources.Exists("Sound/" + k, typeof(AudioClip)));
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Map.CreateCity(i % 2 == 0 ? other : Audio.curBgmName);
            seen.Add(Game.SkyBoxIdx);
        }
        // Each call names a different song from the one before, so each moves the look on by one.
        // Starting at index 0 the looks are 1, 2 and 0.
        Assert.Equal(new[] { (idx + 1) % 3, (idx + 2) % 3, idx % 3 }, seen);
    }

    [Fact]
    public void A_click_starts_the_run_and_the_character_runs_at_song_time_times_speed_on_the_roofs()
    {
        Boot(piloted: true);
        var root = Player.transform.parent!;
        var camera = Player.mainCamera!.transform;
        Host.Step(10);
        Assert.Equal(0f, root.position.z); // standing at the start until the click
        Assert.Equal(5.7f, camera.position.y, 3);
        Assert.False(Game.IsGameStart);

        Click();
        Assert.True(Game.IsGameStart);
        Assert.True(Audio.BGMAudio!.isPlaying);
        Assert.Equal(S.Run, Player.curPlayerState);

        // while running the distance is exact; its height settles on the path's
        Assert.True(Host.StepUntil(() => Audio.GetCurrBGMTime() > 1.5f, 600));
        float t = Audio.GetCurrBGMTime();
        // The window is looked up first to make sure this moment lies in a plain run, where the
        // figure's height is expected to follow the path.
        var window = PlayerTimeline.IndexAt(Player.playerStateList, t);
        Assert.Equal(S.Run, Player.playerStateList[window].PlayerStateEnum);
        Assert.Equal(Player.GetCurZ(), root.position.z, 3);
        // The band allows 0.05 seconds of song time either way, which at speed 15 is 0.75 units.
        Assert.InRange(root.position.z, (t - 0.05f) * Player.playerSpeed, (t + 0.05f) * Player.playerSpeed);
        // The height closes a fifth of its gap each frame and so only nears its target, hence the
        // single decimal. The distance is carried by the root, which is why the figure's own local
        // z stays 0.
        Assert.Equal(Player.lastPlayerY, Player.transform.localPosition.y, 1);
        Assert.Equal(0f, Player.transform.localPosition.z);
    }

    /// <summary>
    /// Gives one case for each mp3 in the content's Sound folder, with the file name less its
    /// extension as the song key. They are sorted because the file system promises no order.
    /// </summary>
    public static IEnumerable<object[]> BuiltInSongs() =>
        Directory.GetFiles(Path.Combine(Resources.FindContentRoot(), "Sound"), "*.mp3").Select(f => new object[] { Path.GetFileNameWithoutExtension(f) }).OrderBy(k => (string)k[0]);

    [Theory]
    [MemberData(nameof(BuiltInSongs))]
    public void A_whole_run_takes_every_action_of_its_timeline_rides_the_ground_and_ends_on_the_results_which_lead_back_to_the_start(string key)
    {
        Boot(piloted: true);
        // Boot brings up the selected song only. For another one the clip has to arrive before
        // Reset, after which the level must be the one for the new key.
        if (Audio.curBgmName != key)
        {
            Audio.SetBGM(key, Game.SetFinishLanePos);
            Assert.True(Host.StepUntil(() => Audio.BGMAudio!.clip.OrNull()?.name == key, 600));
            Game.Reset();
        }
        Assert.Equal(key, Map.curCityObj!.name);
        var follow = Player.mainCamera!.GetComponent<CameraFollow>()!;
        var cam = Player.mainCamera.transform;
        var firstLevel = Map.curCityObj!;
        Click();
        var seen = new HashSet<S>();
        int mismatches = 0, checkedFrames = 0, cameraChecks = 0;
        bool swingChecked = false;
        int swingFrames = 0;
        float length = Audio.GetBGMAllTime();
        int frames = 0;
        Assert.True(Host.StepUntil(() =>
        {
            // The condition runs once per frame and doubles as the place for the checks on that
            // frame. Returning true ends the wait, here as soon as the game is no longer started.
            if (!Game.IsGameStart) return true;
            frames++;
            float t = Audio.GetCurrBGMTime();
            // ActionAt gives null on the edge between two windows, or in a leap nobody asked for.
            // The current action then stays, so such frames are neither counted nor compared.
            var action = PlayerTimeline.ActionAt(Player.playerStateList, t, Player.NeedObsJump);
            if (action is { } a)
            {
                checkedFrames++;
                if (Player.curPlayerState != a) mismatches++;
                seen.Add(a);
            }
            // Counts frames in a row spent swinging and falls back to 0 outside a swing, so the
            // value 2 means the second frame of a swing.
            swingFrames = Player.curPlayerState == S.Swing ? swingFrames + 1 : 0;
            if (swingFrames == 2 && !swingChecked) // the trail goes on the first frame that starts in the swing
            {
                // the rope hangs from its anchor to the left hand, and the hand trail is hidden
                var rope = Player.PlayerLineRenderer!;
                Assert.True(rope.gameObject.activeSelf);
                Assert.Equal(Player.swingPoint, rope.GetPosition(0));
                // taken before the figure's pose of this frame moved the hand on
                Assert.True(Vector3.Distance(Player.GetHandObj()!.transform.position, rope.GetPosition(1)) < 0.2f);
                Assert.False(Player.GetHandObj()!.activeSelf);
                swingChecked = true;
            }
            // The camera height is compared only when the last-window lookup gives 0 and the
            // ground segment under the player yields a height. Other frames are skipped, so the
            // count is checked afterwards to show that the comparison really took place.
            if (Player.GetLastJumpState() == 0 && Map.GetJumpPosInfo(Player.transform.position.z) is { } seg
                && GroundLine.CameraY(seg, Player.transform.position.z, follow.offsetY) is { } y)
            {
                cameraChecks++;
                Assert.Equal(y, cam.position.y, 2);
            }
            return false;
        }, (int)(length * 60f) + 600), "the run never ended");

        Assert.Equal(0, mismatches);
        // the song clock alone moves the run: it lasts the song's length in stepped frames
        Assert.InRange(frames, (int)(length * 60f) - 3, (int)(length * 60f) + 5);
        // Of 60 frames a second at least 50 must have had an action to compare: for a song of 60
        // seconds, more than 3000 of about 3600.
        Assert.True(checkedFrames > length * 50f, $"only {checkedFrames} frames checked");
        // Obstacle leaps are left out because they play only on request, and a run may pass such a
        // window without one.
        var planned = Player.playerStateList.Select(w => w.PlayerStateEnum).Where(a => a != S.ObsJump).ToHashSet();
        // The first argument is the larger set: each planned action must have been seen, while
        // seen may hold more, such as an obstacle leap.
        Assert.Subset(seen, planned);
        Assert.Contains(S.Jump, seen);
        // A song whose timeline has no swing never reaches the rope check, so the flag is demanded
        // only where a swing is planned.
        Assert.True(swingChecked || !planned.Contains(S.Swing));
        Assert.True(cameraChecks > 100, $"only {cameraChecks} camera checks");

        // the finale plays out and the results come up; playing again goes back to the start with
        // a fresh level, the song at its beginning
        Assert.True(Logged("GameOver"));
        Assert.True(Player.inFinale);
        Assert.True(Host.StepUntil(() => Logged("完事"), 60 * 60), "the finale never ended");
        Assert.True(Logged("run: song=" + key + " state=finished stars=3 "));
        var ui = UIManager.Instance!;
        Assert.True(Host.StepUntil(() => ui.IsGameOverOpen, 60), "the results never came");
        Assert.False(ui.IsRunUIOpen);
        Host.Step(5);
        // Calls the button's handler directly, so an advert lying over the results cannot swallow
        // the press.
        ui.UGameOverUI!.GetComponent<GameOverUI>()!.OnReStartBtnClick();
        Host.Step(2);
        Assert.False(ui.IsGameOverOpen);
        Assert.True(ui.IsGameRootOpen);
        Assert.False(Game.IsGameStart);
        Assert.Equal(S.None, Player.curPlayerState);
        Assert.Equal(Vector3.zero, Player.transform.parent!.position);
        Assert.Equal(0f, Audio.GetCurrBGMTime());
        Assert.True(firstLevel == null);
        Assert.Equal(Audio.curBgmName, Map.curCityObj!.name);
        Assert.True(Player.GetHandObj()!.activeSelf);
        Assert.Empty(UnexpectedErrors());

        // The next click goes through the pointer, so a covering advert has to be closed first.
        DismissAdvert();
        Click(); // and runs again
        Assert.True(Game.IsGameStart);
        Assert.Equal(S.Run, Player.curPlayerState);
    }

    /// <summary>The interstitial on the way to the results covers the screens until the player closes it.</summary>
    private void DismissAdvert()
    {
        // An advert need not have come up, so its absence is no failure and the method simply
        // returns.
        var ads = Object.FindObjectOfType<AdScreens>();
        if (ads == null || ads.FullScreen == null || !ads.FullScreen.activeInHierarchy) return;
        Host.StepSeconds(6f); // past its skip time
        ads.CloseButton!.onClick.Invoke();
        Host.Step(3);
        Assert.False(ads.FullScreen.activeInHierarchy);
    }

    /// <summary>
    /// Jump and ObsJump share a pose, so the pose alone cannot tell them apart; the test also
    /// compares the player's state at its end.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { S.None, StickPose.Idle },
        new object[] { S.Run, StickPose.Run },
        new object[] { S.Jump, StickPose.Jump },
        new object[] { S.Swing, StickPose.Swing },
        new object[] { S.WallRun, StickPose.WallRun },
        new object[] { S.SwingDown, StickPose.Fall },
        new object[] { S.ObsJump, StickPose.Jump },
        new object[] { S.ObsSlip, StickPose.Slide },
        new object[] { S.ObsUp, StickPose.Climb },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_action_poses_the_worn_figure_and_a_new_avatar_takes_over_the_pose(S action, StickPose pose)
    {
        Boot();
        // Running first gives each case the same starting state. For the Run case the second call
        // is then a repeat, which must leave the run pose in place.
        Player.ChangePlayerAnim(S.Run);
        Host.Step();
        Player.ChangePlayerAnim(action);
        Host.Step();
        var rig = AvatarManager.Instance!.curAvatar!.GetComponent<StickFigureRig>()!;
        Assert.Equal(pose, rig.currentPose);

        // Any avatar but the worn one will do. After the change the player must drive the new
        // figure's animator, and the pose must carry over without another call to
        // ChangePlayerAnim.
        var other = AvatarManager.Instance.GetAvatarList().Select(i => i.Name).First(n => n != AvatarManager.Instance.curAvatarName);
        AvatarManager.Instance.ChangeAvatar(other, false);
        Host.Step();
        var worn = AvatarManager.Instance.curAvatar!;
        Assert.Equal(other, worn.name);
        Assert.Same(worn.GetComponent<Animator>(), Player.PlayerAnim);
        Assert.Equal(pose, worn.GetComponent<StickFigureRig>()!.currentPose);
        Assert.Equal(action, Player.curPlayerState);
    }

    [Fact]
    public void A_leap_plays_only_once_an_obstacle_asks_for_it_and_restarts_the_jump_state()
    {
        Boot();
        Player.ChangePlayerAnim(S.Run);
        // A short timeline replaces the song's own: running until 0.5 seconds, then a leap window
        // until 30. At 1 second the run is well inside the leap with no request made.
        Player.playerStateList = new List<CC_PlayerState> { new(0f, 0.5f, S.Run), new(0.5f, 30f, S.ObsJump) };
        Player.NeedObsJump = false;
        Click();
        Assert.True(Host.StepUntil(() => Audio.GetCurrBGMTime() > 1f, 600));
        Assert.Equal(S.Run, Player.curPlayerState); // nobody asked: the action stays
        float held = Player.transform.localPosition.y;
        Host.Step(5);
        // Compared exactly: with no request the height target is the current height, so not even a
        // small easing step may show.
        Assert.Equal(held, Player.transform.localPosition.y); // and the height holds

        Player.NeedObsJump = true;
        Host.Step();
        Assert.Equal(S.ObsJump, Player.curPlayerState);
        Assert.Equal("On Air/Jump", Player.PlayerAnim!.GetCurrentStateName(0));
        Assert.True(Player.NeedObsJump);
        Player.ChangePlayerAnim(S.Run);
        Assert.False(Player.NeedObsJump); // any other action takes the request back
    }

    [Fact]
    public void A_paused_song_holds_the_distance_while_the_height_keeps_closing_a_fifth_of_the_gap_each_frame()
    {
        Boot(piloted: true);
        Click();
        Assert.True(Host.StepUntil(() => Audio.GetCurrBGMTime() > 2f, 600));
        Player.PauseGame();
        // One frame passes after the pause before the values are read, so they are those of a held
        // song.
        Host.Step();
        float t = Audio.GetCurrBGMTime(), z = Player.transform.parent!.position.z;
        var lp = Player.transform.localPosition;
        // The target is taken from the path sample ahead of the current distance. As the distance
        // is held, the target stays the same for the frames below.
        float target = Player.tempPathPointList.GetCurPosWithZ(Player.GetCurZ()).y;
        Player.transform.localPosition = new Vector3(lp.x, target + 1f, lp.z);
        var gaps = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            gaps.Add(MathF.Round(Player.transform.localPosition.y - target, 3));
            Assert.Equal(t, Audio.GetCurrBGMTime());
            Assert.Equal(z, Player.transform.parent!.position.z);
        }
        // Starting 1 above the target, each frame keeps four fifths of the gap: 0.8, then 0.64,
        // then 0.512. The time scale is 0 meanwhile, so the easing goes by frames and not by
        // elapsed time.
        Assert.Equal(new[] { 0.8f, 0.64f, 0.512f }, gaps);
        Assert.Equal(0f, Time.timeScale);

        Player.ContinueGame();
        Host.Step(30);
        // Thirty frames are half a second, so asking for 0.3 leaves room for the song to get going
        // again.
        Assert.True(Audio.GetCurrBGMTime() > t + 0.3f);
        Assert.True(Player.transform.parent!.position.z > z);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Running_again_while_running_only_sets_move_back_to_zero()
    {
        Boot();
        Player.ChangePlayerAnim(S.Run);
        var anim = Player.PlayerAnim!;
        anim.SetFloat("Move", 0.6f);
        anim.SetBool("On Air", true);
        // The request and the On Air flag are set by hand so that a repeated Run can be seen to
        // leave both alone. Coming to Run from another action would take the request back.
        Player.NeedObsJump = true;
        Player.ChangePlayerAnim(S.Run);
        Assert.Equal(0f, anim.GetFloat("Move"));
        Assert.True(anim.GetBool("On Air"));
        Assert.True(Player.NeedObsJump);
    }

    [Fact]
    public void The_autopilot_steers_to_the_lane_clear_of_a_spike_row_just_ahead()
    {
        Boot();
        var pilot = Player.gameObject.AddComponent<AutoPlay>();
        // Without gems there is no row to draw the autopilot aside, so the aim below comes from
        // the spikes alone.
        Map.EnemyObjs = System.Array.Empty<GameObject>();
        var buildings = Map.curCityObj!.transform.Find("city/buildings")!;
        // Counts down because DestroyImmediate removes the child at once and shifts the later ones
        // forward; counting up would skip some.
        for (int i = buildings.childCount - 1; i >= 0; i--)
            if (Obstacles.Classify(buildings.GetChild(i).name) != ObstacleKind.None) Object.DestroyImmediate(buildings.GetChild(i).gameObject);
        // Obstacles are told by name, so the name must contain the spike's for the autopilot to
        // see it.
        var spike = new GameObject("o99" + Obstacles.SpikeName);
        spike.transform.SetParent(buildings, false);
        Click();
        Host.Step(30);
        // The spikes stand 3.5 ahead at x -0.733333. The lanes at -2.2 and 0.733333 are each about
        // 1.47 away, under the 2 units a lane needs, so the first clear one is 2.2.
        spike.transform.position = new Vector3(-0.733333f, 0f, Player.transform.position.z + 3.5f);
        Host.Step();
        Assert.Equal(2.2f, pilot.safePos.x, 4);
        Host.Step(20);
        // once out of the blocker's reach it aims where it stands: clear of the spikes, inside the band
        Assert.InRange(Player.transform.position.x, -0.733333f + 2.5f - 0.05f, 2.2f);
        Assert.Same(pilot, AutoPlay.Instance);
    }

    [Fact]
    public void A_song_without_a_level_asset_gets_the_generators_level_which_is_the_one_the_asset_holds()
    {
        Boot();
        var key = Audio.curBgmName;
        Assert.True(Resources.Exists("scene/" + key, typeof(GameObject)), "the shipped song has no baked level to compare with");
        var baked = Map.curCityObj!;
        // Kept as text because the windows of the two levels are separate objects, and read now
        // because the next CreateCity replaces this level.
        var bakedTimeline = baked.GetComponent<CityInfo>()!.playerStateList.Select(w => w.ToString()).ToList();
        int bakedGems = Map.MaxCoinCount, bakedRects = Map.buildingRects.Count, bakedSegments = Map.jumpPosList.Count;

        // the same content without the baked levels, as an imported song would have it
        var real = Resources.ContentRoot;
        var bare = Path.Combine(DataDir, "content-without-levels");
        Directory.CreateDirectory(bare);
        // Links each content folder except the baked levels into a temporary root, so songs and
        // other assets still load while the level asset is missing.
        foreach (var dir in Directory.GetDirectories(real))
            if (Path.GetFileName(dir) != "scene") Directory.CreateSymbolicLink(Path.Combine(bare, Path.GetFileName(dir)), dir);
        try
        {
            Resources.ContentRoot = bare;
            // The baked level has already been loaded, so without clearing the cache it could
            // still be found under the new root.
            Resources.ClearCache();
            Map.CreateCity(key);
            Assert.True(Logged("There is no level asset 'scene/" + key + "'"));
            var made = Map.curCityObj!;
            Assert.Equal(key, made.name);
            Assert.Equal(bakedTimeline, made.GetComponent<CityInfo>()!.playerStateList.Select(w => w.ToString()));
            Assert.Same(made.GetComponent<CityInfo>()!.playerStateList, Player.playerStateList);
            Assert.Equal((bakedGems, bakedRects, bakedSegments), (Map.MaxCoinCount, Map.buildingRects.Count, Map.jumpPosList.Count));
            Assert.Equal(new[] { key, key + "_" }, Enumerable.Range(0, Map.CityPathRoot!.transform.childCount).Select(i => Map.CityPathRoot.transform.GetChild(i).name));

            // a retry takes the level made the first time, without making it again
            int logged = LogLines().Count(l => l.Contains("There is no level asset"));
            Map.CreateCity(key);
            // An equal count of log lines shows that the second call did not go through the
            // missing asset again.
            Assert.Equal(logged, LogLines().Count(l => l.Contains("There is no level asset")));
            Assert.Empty(UnexpectedErrors());
        }
        finally
        {
            // The content root and the cache are shared static state, so they are restored even
            // when a check fails; otherwise later tests would load from the reduced folder.
            Resources.ContentRoot = real;
            Resources.ClearCache();
        }
    }
}
