/*
 * Drives the authoring scene without a window and compares what it holds with the shipped level
 * prefabs, or with values worked out from speed and song time. Most tests begin with Open, which
 * loads the scene for one song key and returns its manager. They then change an input text, the
 * slider or a marker and call CreateCity, SaveLevel or StartMove, stepping the host where a frame
 * has to pass. The save tests go on to a restarted game or an unwritable folder, and two tests use
 * LevelAssets alone and open no scene.
 */
using System.Globalization;
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Level;

/// <summary>The authoring scene on the shipped levels: loading, the slider, the rebuild from the markers, editing and saving.</summary>
public sealed class AuthoringSceneTests : EngineTest
{
    /// <summary>
    /// The factory captures the key, so it is registered anew on each call before the scene is
    /// loaded by name. The manager is read only after two frames have run, and its absence fails
    /// the test here rather than at some later access.
    /// </summary>
    private CC_CreateManager Open(string key)
    {
        SceneManager.Register(AuthoringScene.Name, () => AuthoringScene.Build(key));
        SceneManager.LoadScene(AuthoringScene.Name);
        Host.Step(2);
        var m = CC_CreateManager.Instance;
        Assert.NotNull(m);
        return m!;
    }

    private static GameObject Shipped(string key) => Resources.Load<GameObject>(LevelBuilder.LevelPath(key))!;

    /// <summary>
    /// Turns the windows into value tuples, so that Assert.Equal compares them by content and
    /// exactly. The array is also a snapshot: a later rebuild of the manager's list does not change
    /// it.
    /// </summary>
    private static (float, float, CC_PlayerStateEnum)[] Windows(IEnumerable<CC_PlayerState> list) =>
        list.Select(w => (w.StartTime, w.EndTime, w.PlayerStateEnum)).ToArray();

    /// <summary>
    /// Lists the markers in child order, which the tests take as their order along the path: index
    /// + 1 is the next marker. The list is a snapshot, so it is fetched again after markers are
    /// added, deleted or moved.
    /// </summary>
    private static List<CityItemInfo> Markers(CC_CreateManager m)
    {
        var items = m.Items()!;
        return Enumerable.Range(0, items.childCount).Select(i => items.GetChild(i).GetComponent<CityItemInfo>()!).ToList();
    }

    // a built-in song and one only on the storage server
    [Theory]
    [InlineData("rooftop")]
    [InlineData("aurora")]
    public void A_shipped_level_loads_with_its_atmosphere_song_speed_timeline_and_markers(string key)
    {
        var m = Open(key);
        var shipped = Shipped(key);
        var info = shipped.GetComponent<CityInfo>()!;

        var city = m.CityPoint!.transform;
        // The level comes first under its key and the atmosphere second under the key with an
        // underscore, as in "rooftop" and "rooftop_"; a third child would fail this too.
        Assert.Equal(new[] { key, key + "_" }, Enumerable.Range(0, city.childCount).Select(i => city.GetChild(i).name));
        // The field is compared in the invariant culture, so a speed such as 12.5 keeps its point
        // on a machine that writes decimal commas.
        Assert.Equal(info.PlayerSpeed.ToString(CultureInfo.InvariantCulture), m.PlayerSpeedInput!.text);
        Assert.Equal(info.PlayerSpeed, m.ReadSpeed());
        Assert.Equal(Windows(info.playerStateList), Windows(m.playerStateList));
        Assert.Equal(shipped.transform.Find(LevelBuilder.MarkersChild)!.childCount, m.MarkerCount);
        // Keeps the count comparison above from passing on two empty or nearly empty marker nodes.
        Assert.True(m.MarkerCount > 2);

        float length = m.GetCurBGMAllTime();
        Assert.True(length > 30f, $"song length {length}");
        // one sample per hundredth of a second of song
        Assert.InRange(m.pathPointList!.Points.Count, (int)(length / 0.01f) - 1, (int)(length / 0.01f) + 2);
        Assert.Equal(0f, m.CurSlider!.value);
        Assert.Equal("0%", m.CurSliderText!.text);
        Assert.Equal(m.GetCurPos(0f), m.PlayerObj!.transform.position);
        Assert.Empty(UnexpectedErrors());
    }

    /// <summary>
    /// The rows go from nothing to everything: no level at all, a key with path parts that must
    /// count as missing although it ends in a shipped name, a level without atmosphere or song, and
    /// a complete level. Only the last can be rebuilt.
    /// </summary>
    [Theory]
    [InlineData("nosuchsong", true, true, false)]
    [InlineData("../scene/rooftop", true, true, false)]
    [InlineData("lonely", false, true, false)]
    [InlineData("drift", false, false, true)]
    public void A_missing_level_or_atmosphere_is_said_in_its_own_words(string key, bool noLevel, bool noAtmosphere, bool rebuilds)
    {
        // a level with no atmosphere of its own: the shipped rooftop saved under another name
        Assert.Null(LevelAssets.Save(Shipped("rooftop"), LevelAssets.OverrideFile("lonely")));
        // The "lonely" file has to be on disk before this call, because the level is looked up
        // while the scene opens. Every row writes it, but only the "lonely" row opens it.
        var m = Open(key);
        var errors = LogLines(LogType.Error).ToList();
        // Comparing with the flag checks both ways: the message must be there when the part is
        // missing and must not be there when it was found.
        Assert.Equal(noLevel, errors.Contains(CC_CreateManager.NoLevelText));
        Assert.Equal(noAtmosphere, errors.Contains(CC_CreateManager.NoAtmosphereText));
        Assert.Equal(noLevel, m.bezierPath == null);
        // Counts by the exact name, so an atmosphere called key + "_" is not taken for the level.
        Assert.Equal(noLevel ? 0 : 1, Enumerable.Range(0, m.CityPoint!.transform.childCount).Count(i => m.CityPoint.transform.GetChild(i).name == key));
        // without a level, or a song to measure it by, nothing is rebuilt, and the screen says so
        Assert.Equal(rebuilds, m.CreateCity());
        // The first letter is left out so that both "Nothing" and "nothing" match.
        if (!rebuilds) Assert.Contains("othing", m.StatusText!.text);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.257 gives 25 and 0.999 gives 99, so 100% appears only
    /// at the very end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.257f, "25%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void The_slider_shows_its_whole_percentage_and_puts_the_character_at_that_share_of_the_path(float value, string text)
    {
        var m = Open("rooftop");
        // No frame is stepped after this, so the assignment itself has to update both the label
        // and the character.
        m.CurSlider!.value = value;
        Assert.Equal(text, m.CurSliderText!.text);
        var expected = m.bezierPath!.path.GetPointAtTime(value, EndOfPathInstruction.Loop);
        Assert.Equal(expected, m.PlayerObj!.transform.position);
        // Guards against both positions sitting at the start: at 0.5 the character must be past a
        // tenth of the path's length. The bound is loose because the length also counts height and
        // curves. The value 1 is left out, since a looping path may put it back at the start.
        if (value < 1f) Assert.True(m.PlayerObj.transform.position.z > 0.2f * value * m.bezierPath.path.length);
    }

    /// <summary>
    /// The shipped path and timeline serve as the reference: with markers and speed untouched, a
    /// rebuild has to arrive at the same anchors and windows.
    /// </summary>
    [Theory]
    [InlineData("rooftop")]
    [InlineData("voltage")]
    public void Rebuilding_from_the_loaded_markers_gives_the_shipped_path_timeline_and_a_gem_per_beat(string key)
    {
        var m = Open(key);
        var shipped = Shipped(key);
        Assert.True(m.CreateCity());
        SamePoints(shipped.transform.Find("bezier")!.GetComponent<PathCreator>()!.anchors, m.bezierPoints);
        SameWindows(shipped.GetComponent<CityInfo>()!.playerStateList, m.playerStateList);
        // itemInfoList runs parallel to bezierPoints: each entry names the marker its anchor came
        // from, or is null where there is none. The next line pins two entries to each marker.
        Assert.Equal(m.bezierPoints.Count, m.itemInfoList.Count);
        Assert.Equal(Markers(m).Count * 2, m.itemInfoList.Count(i => i != null));

        var beats = BGMDataManager.Instance!.GetBGMData(key);
        float s = m.ReadSpeed();
        Assert.Equal(beats.Length, m.CoinNode!.transform.childCount);
        var first = m.CoinNode.transform.GetChild(0);
        Assert.Equal("coin000", first.name);
        Assert.Equal(beats[0], first.GetComponent<PreviewCoin>()!.beat);
        // the first sample past the beat's distance (samples lie about s / 100 apart), 1.05 on
        Assert.InRange(first.position.z, beats[0] / 1000f * s + 1.05f, beats[0] / 1000f * s + 1.05f + s * 0.03f);
        Assert.NotNull(first.GetComponentInChildren<EnemyController>());
        // a second rebuild replaces the gems rather than adding to them
        Assert.True(m.CreateCity());
        Assert.Equal(beats.Length, m.CoinNode.transform.childCount);
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_moved_marker_and_a_new_speed_move_the_windows_they_bound()
    {
        var m = Open("rooftop");
        var markers = Markers(m);
        var end = markers.First(i => i.CCityItemPointType == CityItemPointType.终点);
        int index = markers.IndexOf(end);
        var next = markers[index + 1];
        // Moves the landing 40% of the way to the next marker, so the order along the path stays
        // the same. From 100 towards 150 it lands on 120, which at speed 20 is a window edge at 6
        // s.
        float z = end.transform.position.z + 0.4f * (next.transform.position.z - end.transform.position.z);
        end.transform.position = new Vector3(end.transform.position.x, end.transform.position.y, z);
        m.PlayerSpeed!.text = "20";
        Assert.True(m.CreateCity());
        // the air window before the moved landing closes there, and the ground after it opens there
        Assert.Contains(m.playerStateList, w => w.PlayerStateEnum is CC_PlayerStateEnum.Jump or CC_PlayerStateEnum.Swing && Near(w.EndTime, z / 20f));
        Assert.Contains(m.playerStateList, w => Near(w.StartTime, z / 20f) && Near(w.EndTime, next.transform.position.z / 20f));
        // The timeline has to cover the whole song, and the last anchor lies where the speed has
        // carried the character by then: a 180 s song at 20 ends at z 3600.
        Assert.Equal(m.GetCurBGMAllTime(), m.playerStateList[^1].EndTime);
        Assert.Equal(new Vector3(0f, 0f, 20f * m.GetCurBGMAllTime()), m.bezierPoints[^1]);
    }

    /// <summary>
    /// The values are seconds, so this allows a difference of under a millisecond.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    private static void SameWindows(IReadOnlyList<CC_PlayerState> expected, IReadOnlyList<CC_PlayerState> actual)
    {
        // Comparing the sequences of states first also fixes the count, so the loop below cannot
        // run past the end of the shorter list.
        Assert.Equal(expected.Select(w => w.PlayerStateEnum), actual.Select(w => w.PlayerStateEnum));
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Near(expected[i].StartTime, actual[i].StartTime) && Near(expected[i].EndTime, actual[i].EndTime), $"window {i}: {expected[i]} against {actual[i]}");
    }

    /// <summary>The same points to a thousandth of a unit (positions pass through transforms on their way).</summary>
    private static void SamePoints(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True((expected[i] - actual[i]).magnitude < 1e-3f, $"point {i}: {expected[i]} against {actual[i]}");
    }

    /// <summary>
    /// Zero, a negative number, a word and an empty text are all refused alike: CreateCity returns
    /// false, the timeline stays as it was and the status text gives the reason.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("fast")]
    [InlineData("")]
    public void A_speed_that_is_no_positive_number_rebuilds_nothing_and_says_so(string speed)
    {
        var m = Open("rooftop");
        var before = Windows(m.playerStateList);
        m.PlayerSpeed!.text = speed;
        Assert.False(m.CreateCity());
        Assert.Equal(before, Windows(m.playerStateList));
        Assert.Contains("not a positive number", m.StatusText!.text);
    }

    [Fact]
    public void A_saved_level_plays_in_the_game_after_a_restart_with_the_rebuilt_path_timeline_and_gems()
    {
        const string key = "rooftop";
        var m = Open(key);
        var markers = Markers(m);
        var end = markers.First(i => i.CCityItemPointType == CityItemPointType.终点);
        end.transform.position += new Vector3(0f, 0f, 3f);
        // This landing type is what brings a WallRun window into the timeline, which is checked
        // after the save to show that the edit reached it.
        end.CCityItemEndType = CityItemEndType.滑墙落地;
        m.PlayerSpeedInput!.text = "18";
        var file = LevelAssets.OverrideFile(key);
        // CreateCity is not called first: saving has to rebuild from the moved marker and the new
        // speed by itself. The anchors and windows read below are therefore the rebuilt ones.
        Assert.True(m.SaveLevel(file), m.StatusText!.text);
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(file + ".tmp"));
        // Anchors, windows and marker count are copied before the restart, to be held against what
        // the game reads back from the file.
        var anchors = m.bezierPoints.ToList();
        var windows = Windows(m.playerStateList);
        int markerCount = m.MarkerCount;
        Assert.Contains(windows, w => w.Item3 == CC_PlayerStateEnum.WallRun);

        using var host = Restart();
        SceneManager.Register(GameScenes.Game, GameScene.Build);
        SceneManager.LoadScene(GameScenes.Game);
        Assert.True(host.StepUntil(() => MapManager.Instance.OrNull()?.curCityObj != null && AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null, 600));
        var map = MapManager.Instance!;
        // Asks for the saved level by key, whichever level the game scene opened with. The wait
        // above makes sure that the map and the song are there first.
        map.CreateCity(key);
        var level = map.curCityObj!;
        var player = PlayerController.Instance!;
        Assert.Equal(18f, player.playerSpeed);
        // Compared without tolerance, so the times must come through the saved file unchanged.
        Assert.Equal(windows, Windows(player.playerStateList));
        SamePoints(anchors, level.transform.Find("bezier")!.GetComponent<PathCreator>()!.anchors);
        var rebuilt = new VertexPath(new BezierPath(anchors));
        Assert.Equal(rebuilt.length, player.levelPath!.length, 3);
        Assert.Equal(markerCount, level.transform.Find(LevelBuilder.MarkersChild)!.childCount);
        // every gem node was carried to the faster path: past its beat's distance at 18, as the shipped ones are at 15
        var gems = level.transform.Find("items")!.GetComponentsInChildren<NodeController>(true);
        Assert.NotEmpty(gems);
        // Gem times are in seconds. A gem at 10 s must lie between 180.9 and 181.59; left at its
        // place for speed 15 it would be some 30 units short.
        Assert.All(gems, g => Assert.InRange(g.transform.position.z - g.Time * 18f, 0.9f, 1.05f + 18f * 0.03f));
        // the landing points follow the end markers
        var points = level.transform.Find("city/points")!;
        // Points are numbered among the end markers only: with start, end, start, end, the second
        // end marker owns point 1, not 3.
        Assert.Equal(end.transform.position.z, points.GetChild(markers.Where(i => i.CCityItemPointType == CityItemPointType.终点).ToList().IndexOf(end)).position.z, 3);
    }

    [Theory]
    [InlineData(UnwritableFolder.ReadOnly)]
    [InlineData(UnwritableFolder.UnderAFile)]
    public void A_save_that_cannot_be_written_says_so_on_screen_and_leaves_the_old_file_whole(string kind)
    {
        const string old = "{\"name\":\"rooftop\"}\n";
        using var folder = UnwritableFolder.Make(kind, dir => File.WriteAllText(Path.Combine(dir, "rooftop.prefab.json"), old));
        var file = Path.Combine(folder.Path, "rooftop.prefab.json");
        var m = Open("rooftop");
        m.PlayerSpeedInput!.text = "21";
        Assert.False(m.SaveLevel(file));
        Assert.StartsWith("Save failed", m.StatusText!.text);
        // Only one sort of unwritable folder can hold an earlier file. There the text must be
        // unchanged; in the other no file may appear at all.
        if (folder.HoldsOldFiles) Assert.Equal(old, File.ReadAllText(file));
        else Assert.False(File.Exists(file));
        Assert.False(File.Exists(file + ".tmp"));
        // nothing in the scene is lost: the rebuilt level is still there to save elsewhere
        Assert.Equal(21f, m.ReadSpeed());
        // The same scene is saved again to a writable place, which shows that the failed attempt
        // left it usable.
        Assert.True(m.SaveLevel(LevelAssets.OverrideFile("rooftop")), m.StatusText.text);
    }

    [Fact]
    public void Markers_are_dragged_added_and_deleted_with_the_mouse_and_keys_and_keep_their_path_order()
    {
        var m = Open("rooftop");
        var editor = Object.FindObjectOfType<AuthoringEditor>()!;
        var orbit = Object.FindObjectOfType<OrbitCamera>()!;
        var cam = Camera.main!;
        var target = Markers(m)[1];
        orbit.focus = target.transform.position;
        orbit.distance = 40f;
        // The camera has to move to the new focus before the screen points are worked out from it.
        Host.Step();

        // press on the marker, drag along the ground, let go
        var at = cam.WorldToScreenPoint(target.transform.position + new Vector3(0f, 1f, 0f));
        var to = cam.WorldToScreenPoint(target.transform.position + new Vector3(0f, 1f, 6f));
        // Input is read frame by frame, so press, move and release each get a step of their own.
        Host.Pointer(new Vector2(at.x, at.y), true);
        Host.Step();
        Assert.Same(target, editor.selected);
        Host.Pointer(new Vector2(to.x, to.y), true);
        Host.Step();
        Host.Pointer(new Vector2(to.x, to.y), false);
        Host.Step();
        // The focus still holds the marker's starting place, so the difference is the distance
        // dragged: 6 was asked for, with one unit of play either way.
        Assert.InRange(target.transform.position.z - orbit.focus.z, 5f, 7f);
        var zs = Markers(m).Select(i => i.transform.position.z).ToList();
        Assert.Equal(zs.OrderBy(z => z), zs);
        // The field follows the drag and shows at most three decimals: 12.3456 reads "12.346" and
        // 12.5 stays "12.5".
        Assert.Equal(target.transform.position.z.ToString("0.###", CultureInfo.InvariantCulture), Object.FindObjectOfType<AuthoringUi>()!.fields["z"].text);

        // N adds a marker at the focus, of the kind that follows the one before it; Delete takes it away
        int count = m.MarkerCount;
        // A focus 30 units beyond the last marker makes the new one the last child, which is where
        // it is looked for below.
        orbit.focus = new Vector3(0f, 0f, Markers(m)[^1].transform.position.z + 30f);
        Host.Key(KeyCode.N, true);
        Host.Step();
        Host.Key(KeyCode.N, false);
        Host.Step();
        Assert.Equal(count + 1, m.MarkerCount);
        var added = Markers(m)[^1];
        Assert.Same(added, editor.selected);
        Assert.Equal(Markers(m)[^2].CCityItemPointType == CityItemPointType.起点 ? CityItemPointType.终点 : CityItemPointType.起点, added.CCityItemPointType);
        Host.Key(KeyCode.Delete, true);
        Host.Step();
        Host.Key(KeyCode.Delete, false);
        Host.Step();
        Assert.Equal(count, m.MarkerCount);
        Assert.Null(editor.selected);
    }

    [Fact]
    public void A_typed_field_changes_the_marker_and_text_that_is_no_number_is_refused()
    {
        var m = Open("rooftop");
        var editor = Object.FindObjectOfType<AuthoringEditor>()!;
        var ui = Object.FindObjectOfType<AuthoringUi>()!;
        // An ordinary jump is picked because the anchor check at the end relies on the shape of a
        // jump.
        var start = Markers(m).First(i => i.CCityItemPointType == CityItemPointType.起点 && i.CCityItemStartType == CityItemStartType.普通跳);
        editor.Select(start);
        Assert.True(ui.SetField("CJumpHeight", "4.5"));
        Assert.Equal(4.5f, start.CJumpHeight);
        Assert.False(ui.SetField("CJumpHeight", "high"));
        Assert.Equal(4.5f, start.CJumpHeight);
        // A refused text is also put back to the last good value, so the field never shows
        // something the marker does not hold.
        Assert.Equal("4.5", ui.fields["CJumpHeight"].text);
        Assert.Contains("not a number", m.StatusText!.text);
        Assert.True(m.CreateCity());
        // the jump's middle anchor rises by the new height over the line between its ends
        int i = m.itemInfoList.IndexOf(start);
        var a = m.bezierPoints[i + 1];
        var mid = m.bezierPoints[i + 2];
        var b = m.bezierPoints[i + 3];
        Assert.Equal((a + b).y * 0.5f + 4.5f, mid.y, 3);
    }

    [Fact]
    public void The_preview_runs_the_character_along_the_path_and_hangs_it_on_its_rope_only_while_it_swings()
    {
        var m = Open("voltage");
        float l = m.GetCurBGMAllTime();
        var swing = m.playerStateList.First(w => w.PlayerStateEnum == CC_PlayerStateEnum.Swing);
        // Starts half a second before the swing, so the change into it is played through. In a 100
        // s song with a swing at 20 s the slider goes to 0.195.
        m.CurSlider!.value = (swing.StartTime - 0.5f) / l;
        m.StartMove();
        Assert.True(Host.StepUntil(() => m.BGMAudioSource!.time > swing.StartTime + 0.2f, 300), "the song did not play");
        Host.Step();
        Assert.Equal(CC_PlayerStateEnum.Swing, m.curPlayerState);
        var rope = m.PlayerLineRenderer!;
        Assert.True(rope.gameObject.activeSelf);
        // Point 0 of the rope is where it hangs and point 1 is the hand.
        Assert.Equal(m.swingPoint, rope.GetPosition(0));
        // the rope's end was set this frame, before the figure's pose moved its hand on a little
        Assert.True((m.HandObject!.transform.position - rope.GetPosition(1)).magnitude < 0.5f);
        Assert.True(m.PlayerAnimator!.GetBool("Zipline"));
        // the character stands where the song has taken it: about speed × time along
        Assert.InRange(m.PlayerObj!.transform.position.z, m.ReadSpeed() * swing.StartTime, m.ReadSpeed() * (swing.EndTime + 0.1f));

        Assert.True(Host.StepUntil(() => m.BGMAudioSource!.time > swing.EndTime + 0.2f, 300));
        Host.Step();
        // Well past the window, the state, the rope and the animator flag must all have been let
        // go, not just the state.
        Assert.NotEqual(CC_PlayerStateEnum.Swing, m.curPlayerState);
        Assert.False(rope.gameObject.activeSelf);
        Assert.False(m.PlayerAnimator.GetBool("Zipline"));
        Assert.Equal((int)(m.BGMAudioSource!.time / l * 100f) + "%", m.CurSliderText!.text);

        // stopped and started again from an earlier place, it stands there, not where it stopped
        m.StopMove();
        m.CurSlider.value = 0.05f;
        m.StartMove();
        Host.Step(2);
        // Allows one second of running beyond the new start: at speed 15 in a 100 s song, 5% is 5
        // s, so the character must be short of z 90.
        Assert.True(m.PlayerObj.transform.position.z < m.ReadSpeed() * (0.05f * l + 1f));
    }

    [Fact]
    public void Picking_another_song_in_the_list_loads_its_level_in_place_of_the_first()
    {
        var m = Open("rooftop");
        var keys = m.BGM_DropDown!.options.Select(o => o.text).ToList();
        Assert.Equal(AuthoringScene.SongKeys(), keys);
        // Setting the index loads the level at once, without a frame step. The check on the
        // children then shows that the first song's pair is already gone.
        m.BGM_DropDown.value = keys.IndexOf("neon");
        Assert.Equal("neon", m.cur_bgm_name);
        var city = m.CityPoint!.transform;
        Assert.Equal(new[] { "neon", "neon_" }, Enumerable.Range(0, city.childCount).Select(i => city.GetChild(i).name));
        Assert.Equal(Shipped("neon").transform.Find(LevelBuilder.MarkersChild)!.childCount, m.MarkerCount);
        Assert.Equal(Windows(Shipped("neon").GetComponent<CityInfo>()!.playerStateList), Windows(m.playerStateList));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_save_goes_to_the_content_asset_in_a_checkout_and_to_the_data_folder_elsewhere(bool solutionBeside, bool toContent)
    {
        var root = Path.Combine(DataDir, "install");
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        // The solution file in the folder above content is the only difference between the two
        // rows, and so what marks a source tree.
        if (solutionBeside) File.WriteAllText(Path.Combine(root, "SkylineBeat.slnx"), "<Solution />");
        var shippedRoot = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = content;
            Assert.Equal(solutionBeside, LevelAssets.IsSourceTree(content));
            var target = LevelAssets.SaveTarget("rooftop");
            Assert.Equal(toContent ? Path.Combine(content, "scene", "rooftop.prefab.json") : LevelAssets.OverrideFile("rooftop"), target);
            Assert.StartsWith(toContent ? content : DataDir, target);
        }
        finally { Resources.ContentRoot = shippedRoot; }
    }

    [Fact]
    public void A_saved_copy_that_does_not_read_is_logged_and_the_shipped_level_is_used()
    {
        var file = LevelAssets.OverrideFile("rooftop");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ this is not a level");
        var level = LevelAssets.LoadLevel("rooftop", out var source);
        Assert.NotNull(level);
        // The source reported has to be the shipped file, so the caller can tell that the saved
        // copy was passed over.
        Assert.Equal(LevelAssets.ContentFile("rooftop"), source);
        // The error must name the unreadable file by its full path, so that whoever reads the log
        // can find it.
        Assert.Contains(LogLines(LogType.Error), l => l.Contains(file, StringComparison.Ordinal));
    }
}
