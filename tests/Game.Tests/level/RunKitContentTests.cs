/*
 * Loads the shipped run models through their RunAssets paths and checks both how they are wired
 * and how they behave: gates, gem, bar, finish line, score walls, finale set and bosses. Load
 * hands out a new instance, and the tests then initialise it, move bodies through it or play its
 * effects while Host steps the engine. Two configuration tables are read from the content folder,
 * one to list the gate cases and one to supply the numbers expected on the walls. Many checks find
 * children by name or index, so renaming or reordering parts of a model breaks them.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using SkylineBeat.Scenes;

namespace Game.Tests.Level;

/// <summary>The run's shipped models, loaded by their asset paths and put through what the run does with them.</summary>
public sealed class RunKitContentTests : EngineTest
{
    /// <summary>
    /// Asserts that the asset exists before loading it, so a wrong path fails with the path in the
    /// message. The result is a copy, which lets a test change it without touching the loaded
    /// template.
    /// </summary>
    private static GameObject Load(string path)
    {
        Assert.True(Resources.Exists(path, typeof(GameObject)), path + " is missing");
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        return Object.Instantiate(template!);
    }

    /// <summary>Every distinct (model, kind) pair of the shipped gate table.</summary>
    public static IEnumerable<object[]> GateRows()
    {
        // xUnit reads theory data from a static member, before there is a test instance, so the
        // table is read straight from disk.
        var text = File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "config", "DoorData.txt"));
        // Index 4 holds the model name and index 3 the kind. Trimming the name keeps stray
        // whitespace from making two cases out of one pair, and Distinct then loads a model once
        // for each kind however many rows use it.
        return TextTable.DataLines(TextTable.Grid(text, TextTable.LF)).Where(TextTable.IsRow)
            .Select(c => (prefab: TextTable.Cell(c, 4).Trim(), type: TextTable.ParseInt(TextTable.Cell(c, 3))))
            .Distinct().Select(r => new object[] { r.prefab, r.type });
    }

    [Theory]
    [MemberData(nameof(GateRows))]
    public void Every_gate_model_the_table_names_loads_as_a_gate_of_its_kind_wired_to_its_trigger(string prefab, int type)
    {
        var gate = Load(RunAssets.Door(prefab));
        var door = gate.GetComponent<DoorController>();
        Assert.NotNull(door);
        // Type 0 is the moving obstacle; any other number is expected to be the two-way choice.
        Assert.Equal(type == 0 ? DoorType.移动障碍 : DoorType.双重选择, door!.DoorType);
        var area = gate.GetComponent<BoxCollider>();
        Assert.True(area != null && area.isTrigger);
        var relay = gate.GetComponent<ColliderCatch>();
        Assert.NotNull(relay);
        // Exactly one stored call is allowed, since a second one would run the catch twice for one
        // runner.
        Assert.Equal(1, relay!.IsCatch.GetPersistentEventCount());
        Assert.Equal(nameof(DoorController.Catch), relay.IsCatch.persistentCalls[0].methodName);
        // The call must point at the controller of this copy. A target left on the template would
        // react in the wrong object.
        Assert.Same(door, relay.IsCatch.persistentCalls[0].target);
        // The two kinds fill different fields: a choice gate needs texts, lights and bursts for
        // both halves, an obstacle gate one picture and one burst.
        if (door.DoorType == DoorType.双重选择)
        {
            foreach (var t in new[] { door.LeftTextMesh00, door.LeftTextMesh01, door.RightTextMesh00, door.RightTextMesh01 }) Assert.NotNull(t);
            Assert.NotNull(door.LeftCatchPS);
            Assert.NotNull(door.RightCatchPS);
            Assert.NotEmpty(door.LeftLightRenderers);
            Assert.NotEmpty(door.RightLightRenderers);
            // The gate stands where it was loaded, so the sign of x tells the sides apart: left is
            // negative.
            Assert.True(door.LeftTextMesh00!.transform.position.x < 0f && door.RightTextMesh00!.transform.position.x > 0f);
        }
        else
        {
            Assert.NotNull(door.AvatarRenderer);
            Assert.NotNull(door.CatchPS);
        }
    }

    /// <summary>
    /// Builds a stand-alone runner body. It is kinematic and free of gravity, so it moves only when
    /// the test moves it, and its trigger capsule reaches from the ground to 1.8 units.
    /// </summary>
    private static Rigidbody Runner(float x, float z)
    {
        var runner = new GameObject("Player");
        runner.transform.position = new Vector3(x, 0f, z);
        var rig = runner.AddComponent<Rigidbody>();
        rig.isKinematic = true;
        rig.useGravity = false;
        var capsule = runner.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        return rig;
    }

    [Theory]
    [InlineData(-0.5f, "Left", "Right")]
    [InlineData(0.7f, "Right", "Left")]
    [InlineData(0f, "Left", "Right")]     // the middle counts as left
    public void A_number_gate_shows_its_signs_in_colour_and_a_runner_through_one_half_plays_out_that_half(float x, string passed, string other)
    {
        var gate = Load(RunAssets.Door(RunAssets.NumberDoor));
        gate.transform.position = new Vector3(0f, 0f, 20f);
        var door = gate.GetComponent<DoorController>()!;
        // The left and right signs are split at the bar. The trailing carriage return is what a
        // line cut at LF alone leaves behind, and it must not end up in the right-hand text.
        door.MyDoorData = new DoorData { Type = 1, Prefab = RunAssets.NumberDoor, AvatarName = "+3|-2\r" };
        door.Init();
        Assert.Equal(("+3", "+3", "-2", "-2"), (door.LeftTextMesh00!.text, door.LeftTextMesh01!.text, door.RightTextMesh00!.text, door.RightTextMesh01!.text));
        Assert.Equal(GateMath.PlusText, door.LeftTextMesh00.color);
        Assert.Equal(GateMath.MinusText, door.RightTextMesh00.color);
        Assert.NotEqual(GateMath.PlusText, door.LeftTextMesh01.color);    // only the first text is coloured
        Assert.All(door.LeftLightRenderers, r => Assert.Equal(GateMath.PlusLight, r.material!.GetColor("_TintColor")));
        Assert.All(door.RightLightRenderers, r => Assert.Equal(GateMath.MinusLight, r.material!.GetColor("_TintColor")));

        // the other copy of the model keeps its own lights: the tint went onto this gate's own materials
        var fresh = Load(RunAssets.Door(RunAssets.NumberDoor)).GetComponent<DoorController>()!;
        // Reads the shared material, so a tint written there by the first gate would show up on
        // this second copy.
        Assert.NotEqual(GateMath.PlusLight, fresh.LeftLightRenderers[0].sharedMaterial!.GetColor("_TintColor"));

        var runner = Runner(x, 17f);
        // Starts 3 units before the gate and covers 40 times 0.2, or 8 units, so the runner ends 5
        // units behind it.
        for (int i = 0; i < 40; i++)
        {
            runner.transform.position += new Vector3(0f, 0f, 0.2f);
            Host.Step();
        }
        Assert.True(Logged("other 000...."));
        Assert.False(gate.transform.Find(passed + "/Text00")!.gameObject.activeSelf);
        Assert.False(gate.transform.Find(passed + "/Text01")!.gameObject.activeSelf);
        // The half that was not passed keeps its text, which shows that the catch picked one side
        // by the runner's x.
        Assert.True(gate.transform.Find(other + "/Text00")!.gameObject.activeSelf);
        Assert.True(gate.transform.Find(passed + "/CatchPS")!.GetComponent<ParticleSystem>()!.particleCount > 0);
        Assert.Equal(0, gate.transform.Find(other + "/CatchPS")!.GetComponent<ParticleSystem>()!.particleCount);
    }

    [Fact]
    public void An_unsigned_number_keeps_the_gate_colours()
    {
        var door = Load(RunAssets.Door(RunAssets.NumberDoor)).GetComponent<DoorController>()!;
        // The colours are taken before Init, because they are the ones that an unsigned number has
        // to leave alone.
        var before = door.LeftTextMesh00!.color;
        var light = door.LeftLightRenderers[0].sharedMaterial!.GetColor("_TintColor");
        door.MyDoorData = new DoorData { Type = 1, AvatarName = "5|+1" };
        door.Init();
        Assert.Equal("5", door.LeftTextMesh00.text);
        Assert.Equal(before, door.LeftTextMesh00.color);
        Assert.Equal(light, door.LeftLightRenderers[0].material!.GetColor("_TintColor"));
        // The right sign of the same gate does have a plus and is coloured, so the two halves are
        // judged separately.
        Assert.Equal(GateMath.PlusText, door.RightTextMesh00!.color);
    }

    [Fact]
    public void An_avatar_gate_shows_the_avatar_picture_on_its_own_material_and_hides_it_when_passed()
    {
        // The pictures are looked up through AvatarManager.Instance, so the scene has to be built
        // before the gates are initialised.
        GameScene.Build();
        var a = Load(RunAssets.Door(RunAssets.AvatarDoor)).GetComponent<DoorController>()!;
        // Two gates of one model with different avatars: if they shared a material, the second
        // Init would replace the first gate's picture.
        var b = Load(RunAssets.Door(RunAssets.AvatarDoor)).GetComponent<DoorController>()!;
        // As with the number gate, a carriage return at the end of the name must not spoil the
        // lookup.
        a.MyDoorData = new DoorData { Type = 0, AvatarName = "StickSkater\r" };
        b.MyDoorData = new DoorData { Type = 0, AvatarName = "StickWizard" };
        a.Init();
        b.Init();
        var skater = AvatarManager.Instance!.GetAvatarImageByName("StickSkater");
        Assert.NotNull(skater);
        Assert.Same(skater, a.AvatarRenderer!.sharedMaterial!.mainTexture);
        Assert.Same(AvatarManager.Instance.GetAvatarImageByName("StickWizard"), b.AvatarRenderer!.sharedMaterial!.mainTexture);
        // Called directly and without a collider, since an avatar gate has no halves to choose
        // between.
        a.Catch(null);
        Assert.False(a.AvatarRenderer.gameObject.activeSelf);
        Assert.True(a.CatchPS!.isPlaying);
        Assert.True(b.AvatarRenderer.gameObject.activeSelf);
    }

    [Fact]
    public void The_pooled_gem_switches_gem_and_shadow_together_and_keeps_its_burst_off_until_caught()
    {
        var obj = Load(RunAssets.Gem);
        var gem = obj.GetComponent<EnemyController>()!;
        Assert.NotNull(gem);
        Assert.Equal(40f, gem.playerDis);
        // Both references must lie inside this copy; pointing elsewhere, SetSelfActive would
        // switch objects that do not belong to it.
        Assert.True(gem.gemObj!.transform.IsChildOf(obj.transform) && gem.shadowObj!.transform.IsChildOf(obj.transform));
        Assert.False(gem.effectObj!.activeSelf);
        // The burst is switched off here, so inactive children have to be included or the search
        // would come back empty.
        Assert.NotEmpty(gem.effectObj.GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotEmpty(gem.gemObj.GetComponentsInChildren<MeshRenderer>());
        gem.SetSelfActive(false);
        Assert.False(gem.gemObj.activeSelf || gem.shadowObj.activeSelf);
        gem.SetSelfActive(true);
        Assert.True(gem.gemObj.activeSelf && gem.shadowObj.activeSelf);
        // Switching the burst on is enough to start it: one step later each of its particle
        // systems must have particles, with no call to Play.
        gem.effectObj.SetActive(true);
        Host.Step();
        Assert.All(gem.effectObj.GetComponentsInChildren<ParticleSystem>(), ps => Assert.True(ps.particleCount > 0));
    }

    [Fact]
    public void The_pooled_bar_carries_its_controller_on_child_zero_with_its_renderer_and_the_shadow_beside_it()
    {
        var obj = Load(RunAssets.Bar);
        // The controller is fetched from child 0 and not from the root, so the order of the
        // children in the model is part of its contract.
        var bar = obj.transform.GetChild(0).GetComponent<BarController>();
        Assert.NotNull(bar);
        Assert.Equal(100f, bar!.playerDis);
        Assert.NotNull(bar.meshRenderer);
        Assert.Same(bar.gameObject, bar.meshRenderer!.gameObject);
        Assert.NotNull(bar.shadowObj);
        Assert.Equal(BarController.ShadowName, bar.shadowObj!.name);
        // The shadow hangs beside the bar under the root, so moving or scaling the bar does not
        // carry the shadow along.
        Assert.Same(obj.transform, bar.shadowObj.transform.parent);
        Assert.Null(bar.GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_catch_burst_plays_every_effect_once_and_then_is_free_again()
    {
        var burst = Load(RunAssets.GemBurst);
        var effects = burst.GetComponentsInChildren<ParticleSystem>();
        Assert.True(effects.Length >= 2);
        // An effect that looped would never finish, and the burst could not be used again.
        Assert.All(effects, ps => Assert.False(ps.loop));
        Host.Step();
        Assert.Contains(effects, ps => ps.isPlaying);
        // Two seconds must be longer than the longest effect in the burst, because all of them are
        // expected to have stopped by then.
        Host.StepSeconds(2f);
        Assert.All(effects, ps => Assert.False(ps.isPlaying));
        // Plays the same instance a second time, which shows that a finished burst can be reused
        // without loading another.
        foreach (var ps in effects) ps.Play();
        Host.Step();
        Assert.All(effects, ps => Assert.True(ps.particleCount > 0));
    }

    [Fact]
    public void The_finish_line_spans_the_lanes_under_its_banner()
    {
        var line = Load(RunAssets.FinishLane);
        Assert.Equal("FINISH", line.transform.Find("Text")!.GetComponent<TextMesh>()!.text);
        var tiles = line.transform.Find("Line")!.GetComponentsInChildren<MeshRenderer>();
        Assert.True(tiles.Length >= 12);
        // Measures tile centres, not edges, so the line reaches a little further than 2.2 units to
        // both sides.
        Assert.True(tiles.Min(t => t.transform.position.x) < -2.2f && tiles.Max(t => t.transform.position.x) > 2.2f);
    }

    [Fact]
    public void Ten_score_walls_show_the_first_finale_numbers_and_record_their_bricks_once()
    {
        var walls = Load(RunAssets.ScoreWalls);
        // Takes the first data row of the finale table, the one whose numbers the walls are
        // expected to show as loaded.
        var table = TextTable.DataLines(TextTable.Grid(File.ReadAllText(Path.Combine(Resources.FindContentRoot(), "config", "EndingData.txt")), TextTable.LF)).First(TextTable.IsRow);
        var controllers = walls.GetComponentsInChildren<WallController>();
        Assert.Equal(RunAssets.WallCount, controllers.Length);
        for (int i = 0; i < controllers.Length; i++)
        {
            var w = controllers[i];
            // Cell 0 is not a wall number, so wall i reads cell i + 1. The format drops needless
            // zeros, giving x1.5 or x2, and the invariant culture keeps the decimal point on
            // machines that would print a comma.
            Assert.Equal("x" + TextTable.ParseFloat(TextTable.Cell(table, i + 1)).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), w.TextObj!.GetComponent<TextMesh>()!.text);
            Assert.NotNull(w.CheckObj);
            var bricks = w.transform.Find(WallController.BricksName)!;
            // The list must match the children one for one; a brick missing from it would be left
            // out when the wall breaks.
            Assert.Equal(bricks.childCount, w.brickList.Count);
            Assert.All(w.brickList, b => Assert.True(b.Rig != null && b.Rig.isKinematic));
            // The recorded Position is in the wall's local space, compared here for one brick to
            // three decimals.
            Assert.Equal(bricks.GetChild(3).localPosition.y, w.brickList[3].Position.y, 3);
            // Walls come in the order the road meets them, so index and distance grow together.
            if (i > 0) Assert.True(w.transform.position.z > controllers[i - 1].transform.position.z);
        }
        var first = controllers[0];
        // Moves a brick 5 units up before the wall is switched off and on. A second recording
        // would either double the list or store the moved place; the unchanged count and the
        // differing height rule out both.
        first.brickList[0].Rig!.transform.localPosition += new Vector3(0f, 5f, 0f);
        first.gameObject.SetActive(false);
        first.gameObject.SetActive(true);
        Assert.Equal(first.transform.Find(WallController.BricksName)!.childCount, first.brickList.Count);
        Assert.NotEqual(first.brickList[0].Rig!.transform.localPosition.y, first.brickList[0].Position.y, 3);
    }

    [Fact]
    public void The_finale_set_has_two_figures_that_cheer_on_finish_two_bursts_and_the_strike_point()
    {
        var set = Load(RunAssets.FinaleSet);
        // Figure and particle system share an index, so one pass checks a pair.
        for (int i = 0; i < 2; i++)
        {
            var fig = set.transform.Find("Figures/Figure" + i)!;
            var animator = fig.GetComponent<Animator>()!;
            Assert.NotNull(fig.Find(AvatarManager.LeftHandPath));
            // The pose is set while the engine runs, so a step is needed before it can be read,
            // here and again after Play.
            Host.Step();
            Assert.Equal(StickPose.Idle, fig.GetComponent<StickFigureRig>()!.currentPose);
            animator.Play("Finish");
            Host.Step();
            Assert.Equal(StickPose.Cheer, fig.GetComponent<StickFigureRig>()!.currentPose);
            var ps = set.transform.Find("Particles/Particles" + i)!.GetComponent<ParticleSystem>()!;
            // The bursts must wait for a call to Play: neither looping nor already running when
            // the set is loaded.
            Assert.False(ps.loop || ps.isPlaying);
            ps.Play();
            Host.Step();
            Assert.True(ps.particleCount > 0);
        }
        // The figures stand outside the 2.2 units that the finish line spans on either side, clear
        // of the lanes.
        Assert.True(set.transform.Find("Figures/Figure0")!.position.x < -2.2f && set.transform.Find("Figures/Figure1")!.position.x > 2.2f);
        Assert.True(set.transform.Find("Points/Point0")!.position.z > 0f);
    }

    public static IEnumerable<object[]> BossNames() => RunAssets.Bosses.Select(n => new object[] { n });

    [Fact]
    public void There_are_at_least_five_bosses_each_its_own_look()
    {
        Assert.True(RunAssets.Bosses.Length >= 5);
        // A look is the body colour, the accent colour and the accessory kinds joined into one
        // string, which lets tuples be compared by value.
        var looks = RunAssets.Bosses.Select(n => Load(RunAssets.Boss(n)).GetComponent<StickAvatar>()!)
            .Select(a => (a.style.bodyColor, a.style.accentColor, string.Join(",", a.accessories.Select(x => x.kind)))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // Stricter than the check above: two bosses with the same accessories fail even if their
        // colours differ.
        Assert.Equal(looks.Count, looks.Select(l => l.Item3).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(BossNames))]
    public void A_boss_idles_falls_dead_on_its_flag_and_carries_kinematic_bodies_the_walls_answer(string name)
    {
        var boss = Load(RunAssets.Boss(name));
        var animator = boss.GetComponent<Animator>()!;
        Assert.NotNull(animator.runtimeAnimatorController);
        Assert.Contains(animator.runtimeAnimatorController!.layers[0].states, s => s.name == "idle");
        Assert.True(animator.HasParameter("IsDead"));
        Assert.NotNull(boss.transform.Find(AvatarManager.LeftHandPath));
        var rig = boss.GetComponent<StickFigureRig>()!;

        // Clears the flag and restarts idle from its beginning, so the test does not depend on the
        // state the model loads in.
        animator.SetBool("IsDead", false);
        animator.Play("idle", 0, 0f);
        Host.Step(2);
        Assert.Equal("idle", animator.GetCurrentStateName(0));
        Assert.Equal(StickPose.Idle, rig.currentPose);
        // Only the flag changes and no state is played by hand, so the animator's own transition
        // has to lead to the dead pose.
        animator.SetBool("IsDead", true);
        Host.Step(2);
        Assert.Equal(StickPose.Dead, rig.currentPose);

        // Leaves out a body on the root itself, because the checks are about the limbs and parts
        // below it.
        var bodies = boss.GetComponentsInChildren<Rigidbody>().Where(r => r.gameObject != boss).ToArray();
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        // At least one part must have both the finish tag and a collider; without them the walls
        // would have nothing to answer to.
        Assert.Contains(bodies, b => b.CompareTag(WallController.FinishTag) && b.GetComponent<Collider>() != null);
        // a bigger figure than the runner, facing back down the road toward it
        Assert.True(boss.transform.lossyScale.y > 1.5f);
        // The run goes toward positive z, so a forward direction near -1 looks back at the runner.
        Assert.True(boss.transform.forward.z < -0.9f);
    }

    [Fact]
    public void A_boss_flung_through_the_walls_breaks_each_once_with_its_sound_and_hides_its_number()
    {
        var walls = Load(RunAssets.ScoreWalls);
        var boss = Load(RunAssets.Boss(RunAssets.Bosses[0]));
        boss.transform.position = new Vector3(0f, 1f, 0f);
        var controllers = walls.GetComponentsInChildren<WallController>();
        var second = controllers[1];
        // Advances half a unit a step and stops 3 units past the second wall, before the third is
        // touched. The limit of 120 steps, or 60 units, ends the loop even if the walls stand too
        // far away.
        for (int i = 0; i < 120 && boss.transform.position.z < second.transform.position.z + 3f; i++)
        {
            boss.transform.position += new Vector3(0f, 0f, 0.5f);
            Host.Step();
        }
        // Breaking a wall leaves three marks: the sound flag is set, the number is hidden and the
        // bricks are released from kinematic mode.
        foreach (var w in new[] { controllers[0], second })
        {
            Assert.True(w.isPlaySound);
            Assert.False(w.TextObj!.activeSelf);
            Assert.All(w.brickList, b => Assert.False(b.Rig!.isKinematic));
        }
        // The third wall was not reached, so it must still be whole; this shows that walls break
        // one by one and not as a group.
        Assert.False(controllers[2].isPlaySound);
        Assert.True(controllers[2].TextObj!.activeSelf);
        Assert.All(controllers[2].brickList, b => Assert.True(b.Rig!.isKinematic));
        // flying back through the first wall changes nothing
        controllers[0].TextObj!.SetActive(true);
        // The number was switched on again by hand, so a second break would hide it. The boss is
        // set 3 units before the wall, and 12 steps of 0.5 carry it 3 units beyond.
        boss.transform.position = new Vector3(0f, 1f, controllers[0].transform.position.z - 3f);
        Host.Step();
        for (int i = 0; i < 12; i++) { boss.transform.position += new Vector3(0f, 0f, 0.5f); Host.Step(); }
        // Still visible, so a wall that has already been broken ignores later hits.
        Assert.True(controllers[0].TextObj!.activeSelf);
    }
}
