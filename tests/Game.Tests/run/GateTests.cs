/*
 * Boots the real game scene and checks its gates in three ways: the ones CreateCity places from
 * the song's rows, single gates built by Gate and passed by calling Catch directly, and one gate
 * reached in an actual run. Boot has to come first in a test, because the helpers reach for the
 * managers, level and player it brings up. A change to SceneDoorList reaches the level only
 * through a later CreateCity. A number gate judges its half by the model's x, so ModelAt is called
 * before Catch.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Run;

/// <summary>The gates of the real game scene and content: placed from the gate table, their arithmetic, the avatar swap, the avatar copies.</summary>
public sealed class GateTests : GameSceneTest
{
    private AvatarManager Avatars => AvatarManager.Instance!;

    /// <summary>
    /// Looked up again on each use, so after CreateCity it answers for the level that is current
    /// then.
    /// </summary>
    private Transform Buildings => Map.curCityObj!.transform.Find("city/buildings")!;

    /// <summary>
    /// Builds one gate outside the song's rows. With type 1 the cell holds two numbers parted by
    /// "|", with type 0 an avatar name. MyDoorData must be set before Init, which dresses the gate
    /// from it; callers check colours and pictures straight afterwards, without stepping the host.
    /// </summary>
    private DoorController Gate(string prefab, int type, string cell)
    {
        var go = Object.Instantiate(Resources.Load<GameObject>(RunAssets.Door(prefab))!, Buildings);
        go.transform.position = new Vector3(0f, 0f, -100f); // away from the player, so only the test passes it
        var door = go.GetComponent<DoorController>()!;
        door.MyDoorData = new DoorData { SongName = Map.cur_bgm_str, Type = type, Prefab = prefab, AvatarName = cell };
        door.Init();
        return door;
    }

    /// <summary>
    /// Moves the model and not the player object, because the model's x decides which half of a
    /// gate is passed. Its height and z stay as they were.
    /// </summary>
    private void ModelAt(float x)
    {
        var m = Player.PlayerAnim!.transform;
        m.position = new Vector3(x, m.position.y, m.position.z);
    }

    [Fact]
    public void The_songs_gates_stand_in_the_level_at_their_place_and_time_named_by_their_row()
    {
        Boot();
        var rows = Map.SceneDoorList[Map.cur_bgm_str];
        float speed = Map.curCityObj!.GetComponent<CityInfo>()!.PlayerSpeed;
        for (int i = 0; i < rows.Count; i++)
        {
            var gate = Buildings.Find("Door" + i);
            Assert.True(gate != null, $"Door{i} is not in the level");
            // A row's time turns into a distance through the level's speed: at speed 10, a row at
            // 3 s stands at z 30.
            Assert.Equal(new Vector3(rows[i].Pos, 0f, speed * rows[i].Time), gate!.position);
            var door = gate.GetComponent<DoorController>()!;
            // The gate holds the very row object of the table, not an equal copy.
            Assert.Same(rows[i], door.MyDoorData);
            if (rows[i].Type == 1) Assert.Equal(GateMath.SplitTexts(rows[i].AvatarName).left, door.LeftTextMesh00!.text);
            else Assert.Same(Avatars.GetAvatarImageByName(rows[i].AvatarName), door.AvatarRenderer!.sharedMaterial!.mainTexture);
        }

        // a row whose model is missing is left out, and the rows after it keep their index
        var key = Map.cur_bgm_str;
        Map.SceneDoorList[key] = new List<DoorData>
        {
            new() { SongName = key, Time = 3f, Type = 1, Prefab = RunAssets.NumberDoor, AvatarName = "+1|+2" },
            new() { SongName = key, Time = 4f, Type = 1, Prefab = "NoSuchGate", AvatarName = "+1|+2" },
            new() { SongName = key, Time = 5f, Type = 1, Prefab = RunAssets.NumberDoor, AvatarName = "+1|+2" },
        };
        // The edited rows take effect only when the level is built again.
        Map.CreateCity(key);
        // The names are read in child order, so the comparison covers the order of the gates as
        // well as the gap at index 1.
        var names = Enumerable.Range(0, Buildings.childCount).Select(i => Buildings.GetChild(i).name).Where(n => n.StartsWith("Door")).ToArray();
        Assert.Equal(new[] { "Door0", "Door2" }, names);
    }

    /// <summary>
    /// The gate adds the number of the passed half to the level and holds the result at 0 or above.
    /// For "+3|-2" at x 0.7, level 5 becomes 3, while level 1 would become -1 and ends at 0. For
    /// "5|+1" at x -1, level 2 becomes 7.
    /// </summary>
    [Theory]
    // cell, model x, level before, level after
    [InlineData("+3|-2", -0.5f, 0, 3)]
    [InlineData("+3|-2", 0.7f, 1, 0)]     // never below 0
    [InlineData("+3|-2", 0.7f, 5, 3)]
    [InlineData("+3|-2", 0f, 0, 3)]       // the middle counts as the left half
    [InlineData("5|+1", -1f, 2, 7)]       // no sign: the default colours, still added
    [InlineData("-4|+5", 1.2f, 0, 5)]
    [InlineData("-4|+5\r", 1.2f, 0, 5)]   // the line end a table of the other line ending leaves on the cell
    public void A_number_gate_adds_the_number_of_the_half_the_model_runs_through(string cell, float x, int before, int after)
    {
        Boot();
        var door = Gate(RunAssets.NumberDoor, 1, cell);
        Player.Score.curLevel = before;
        // The pulse counter is static and may already have counted, so only its growth is
        // compared.
        int pulses = Haptics.Pulses;
        ModelAt(x);
        door.Catch(Player.PlayerCollider);
        Assert.Equal(after, Player.Score.curLevel);
        Assert.Equal(pulses + 1, Haptics.Pulses);
        // The comparison is strict, so x 0 belongs to the left half, as in the "+3|-2" row that
        // goes from 0 to 3.
        bool right = x > 0f;
        // Each half has two texts. Both texts of the passed half must be off, while the other half
        // keeps its own.
        var (passed, other) = right ? (door.RightTextMesh00!, door.LeftTextMesh00!) : (door.LeftTextMesh00!, door.RightTextMesh00!);
        Assert.False(passed.gameObject.activeSelf);
        Assert.False((right ? door.RightTextMesh01! : door.LeftTextMesh01!).gameObject.activeSelf);
        Assert.True(other.gameObject.activeSelf);
        Assert.True((right ? door.RightCatchPS! : door.LeftCatchPS!).isPlaying);
    }

    [Fact]
    public void A_number_gate_colours_each_half_by_its_sign_and_a_missing_collider_gives_only_the_pulse()
    {
        Boot();
        var door = Gate(RunAssets.NumberDoor, 1, "+3|-2");
        Assert.Equal(GateMath.PlusText, door.LeftTextMesh00!.color);
        Assert.Equal(GateMath.MinusText, door.RightTextMesh00!.color);
        Assert.All(door.LeftLightRenderers, r => Assert.Equal(GateMath.PlusLight, r.sharedMaterial!.GetColor("_TintColor")));
        Assert.All(door.RightLightRenderers, r => Assert.Equal(GateMath.MinusLight, r.sharedMaterial!.GetColor("_TintColor")));
        // Assert.All passes on an empty list, so without this line the check of the left lights
        // could succeed with no lights at all.
        Assert.NotEmpty(door.LeftLightRenderers);

        // A number without a sign takes neither the plus nor the minus colour; its text is white.
        var plain = Gate(RunAssets.NumberDoor, 1, "5|5");
        Assert.Equal(Color.white, plain.LeftTextMesh00!.color);

        int pulses = Haptics.Pulses;
        Player.Score.curLevel = 4;
        // Without a collider no half is chosen: the level stays at 4 and the left text stays on,
        // yet the pulse is still given.
        door.Catch(null);
        Assert.Equal(4, Player.Score.curLevel);
        Assert.Equal(pulses + 1, Haptics.Pulses);
        Assert.True(door.LeftTextMesh00.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\r")] // a gate table with the other line ending
    public void An_avatar_gate_puts_its_avatar_on_with_the_saved_trail_and_the_same_avatar_again_changes_nothing(string lineEnd)
    {
        Boot();
        var worn = Avatars.curAvatarName;
        // The target must differ from the worn avatar, or the first pass would already take the
        // branch that changes nothing. It must also have a model to put on.
        var target = Avatars.GetAvatarList().Select(i => i.Name).First(n => n != worn && Avatars.GetAvatarByName(n) != null);
        var trail = SaveManager.Instance!.data.CurEffectName;
        // The line end goes onto the cell only; the checks below compare with the bare name, so
        // the gate has to drop it.
        var door = Gate(RunAssets.AvatarDoor, 0, target + lineEnd);
        Assert.Same(Avatars.GetAvatarImageByName(target), door.AvatarRenderer!.sharedMaterial!.mainTexture);
        int pulses = Haptics.Pulses;

        door.Catch(Player.PlayerCollider);
        Host.Step();
        Assert.Equal(target, Avatars.curAvatarName);
        // The player's animator must be the one on the new model, otherwise the run would go on
        // animating the old one.
        Assert.Same(Avatars.curAvatar!.GetComponent<Animator>(), Player.PlayerAnim);
        Assert.Equal(trail, Avatars.GetCurEffectName());
        Assert.False(door.AvatarRenderer.gameObject.activeSelf);
        Assert.True(door.CatchPS!.isPlaying);
        Assert.Equal(pulses + 1, Haptics.Pulses);
        Assert.Empty(UnexpectedErrors());

        // the same avatar again: effect and pulse, the model stays
        var model = Avatars.curAvatar;
        door.Catch(Player.PlayerCollider);
        Assert.Same(model, Avatars.curAvatar);
        Assert.Equal(pulses + 2, Haptics.Pulses);

        // a reset puts the saved avatar back
        GameManager.Instance!.Reset();
        Assert.Equal(worn, Avatars.curAvatarName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\r")]
    public void Rebuilding_the_level_five_times_keeps_one_copy_of_each_gate_avatar(string lineEnd)
    {
        Boot();
        var key = Map.cur_bgm_str;
        var rows = Map.SceneDoorList[key];
        // The rows are changed in place. Trimming first leaves each cell with exactly the line end
        // under test, whatever the table file had.
        foreach (var r in rows) r.AvatarName = r.AvatarName.TrimEnd('\r') + lineEnd;
        // Several rows may give the same avatar, so the names are reduced to one each before
        // copies are counted.
        var avatars = rows.Where(r => r.Type == 0).Select(r => GateMath.AvatarName(r.AvatarName)).Distinct().ToArray();
        Assert.NotEmpty(avatars);
        Map.CreateCity(key);
        // The argument true includes inactive objects; without it the switched-off copies would
        // not be counted.
        int Copies(string n) => Object.FindObjectsOfType<Transform>(true).Count(t => t.name == n);
        // The count after one rebuild is the yardstick, not the number 1, because an avatar's
        // model under AvatarRoot can bear the same name as its copy in the level. Five more
        // rebuilds must leave the count unchanged.
        var first = avatars.ToDictionary(a => a, Copies);
        for (int i = 0; i < 5; i++) Map.CreateCity(key);
        foreach (var a in avatars)
        {
            Assert.Equal(first[a], Copies(a));
            // the copy is in the level, switched off
            var copy = Map.curCityObj!.transform.Find(MapManager.AvatarCopiesName + "/" + a);
            Assert.True(copy != null, $"the level holds no copy of {a}");
            Assert.False(copy!.gameObject.activeInHierarchy);
        }
        Assert.False(Logged("which does not exist"));
    }

    [Fact]
    public void The_models_the_gates_give_are_dressed_with_the_level_and_stay_off_until_a_gate_gives_one()
    {
        Boot();
        var rows = Map.SceneDoorList[Map.cur_bgm_str];
        // The worn avatar is left out, because its model is rightly switched on and would fail the
        // check below.
        var given = rows.Where(r => r.Type == 0).Select(r => GateMath.AvatarName(r.AvatarName)).Distinct()
            .Where(a => a != Avatars.curAvatarName).ToArray();
        Assert.NotEmpty(given);
        string worn = Avatars.curAvatarName;
        foreach (var a in given)
        {
            var model = Avatars.AvatarRoot!.transform.Find(a);
            Assert.True(model != null, $"no model for {a}");
            Assert.False(model!.gameObject.activeSelf, $"{a} is on before its gate");
            // The hips bone under the model is the sign that it is dressed already, before any
            // gate has given it.
            Assert.True(model.Find("mixamorig:Hips") != null, $"{a} would first be dressed at its gate");
        }
        Assert.Equal(worn, Avatars.curAvatarName);
    }

    [Fact]
    public void A_run_through_the_first_number_gate_changes_the_level()
    {
        Boot();
        var key = Map.cur_bgm_str;
        var first = Map.SceneDoorList[key].First(r => r.Type == 1);
        // Gates are named by their row's index in the whole table, avatar rows included, so the
        // index is taken from the full list and not from the number gates alone.
        var gate = Buildings.Find("Door" + Map.SceneDoorList[key].IndexOf(first))!;
        var (left, right) = GateMath.SplitTexts(first.AvatarName);
        Assert.True(GateMath.TryReadNumber(left, out var l));
        Assert.True(GateMath.TryReadNumber(right, out var r));
        // the autopilot keeps the run alive through the obstacles before the gate
        Player.gameObject.AddComponent<AutoPlay>();
        GameManager.Instance!.StartGame();
        Assert.True(Host.StepUntil(() => Player.transform.position.z > gate.position.z - 2f, 60 * 60), "the run never reached the gate");
        // Set just before the gate, so that gems caught earlier do not count. Starting at 20
        // leaves room for a minus: -2 gives 18, whereas from 0 the floor would hide what was
        // subtracted.
        Player.Score.curLevel = 20;
        int pulses = Haptics.Pulses, gems = Player.Score.catchCoin;
        Assert.True(Host.StepUntil(() => Player.transform.position.z > gate.position.z + 3f, 60 * 5), "the run never passed the gate");
        // The steering is the autopilot's, so the half is not known beforehand; it is read from
        // the model's x once the gate is behind.
        bool passedRight = GateMath.PassesRight(Player.PlayerAnim!.transform.position.x);
        int caught = Player.Score.catchCoin - gems; // a gem caught beside the gate adds its level too
        // With a left half of +3, a pass on the left and one gem caught on the stretch, 20 becomes
        // 24.
        Assert.Equal(20 + (passedRight ? r : l) + caught, Player.Score.curLevel);
        // A lower bound, which leaves room for other pulses on the same stretch.
        Assert.True(Haptics.Pulses >= pulses + 1, "the gate gave no pulse");
    }
}
