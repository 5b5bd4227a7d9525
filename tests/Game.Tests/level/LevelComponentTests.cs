/*
 * Checks the components that a level asset carries: their fields must survive being written as
 * prefab text, read back and instantiated. SmallLevel builds one template tree with distinctive
 * values, and the round-trip test looks the objects up again by path in the final copy. The
 * remaining tests cover defaults, catching a node, the edges of a state window and the naming rule
 * that tells obstacles apart.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class LevelComponentTests : EngineTest
{
    /// <summary>
    /// Makes the child the same kind as its parent, so a tree begun from a template consists of
    /// templates throughout. The parent is set without keeping the world position, and
    /// localPosition is then relative to it.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = parent.isTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A small level with one of every component a level asset carries.</summary>
    private static GameObject SmallLevel()
    {
        var level = GameObject.CreateTemplate("rain");
        var info = level.AddComponent<CityInfo>();
        // Differs from the default of 15, so a speed dropped by the prefab format would be
        // noticed.
        info.PlayerSpeed = 12.5f;
        info.playerStateList = new List<CC_PlayerState>
        {
            new(0f, 2f, CC_PlayerStateEnum.Run),
            new(2f, 3.5f, CC_PlayerStateEnum.Swing),
            new(3.5f, 60f, CC_PlayerStateEnum.WallRun),
        };
        var bezier = Child(level, "bezier");
        // The repeated point is deliberate data: path anchors can be doubled, and the format must
        // not merge them.
        bezier.AddComponent<PathCreator>().anchors = new List<Vector3> { Vector3.zero, new(0, 0, 30), new(0, 0, 30), new(0, 5, 45) };

        var city = Child(level, "city");
        var buildings = Child(city, "buildings");
        var tower = Child(buildings, "tower", new Vector3(0, 0, 20));
        var shell = Child(tower, "shell");
        shell.AddComponent<MeshFilter>();
        var bi = tower.AddComponent<BuildingInfo>();
        bi.MyType = BuildingType.滑墙楼;
        // Refers to a component on a child object, so saving has to record a link within the tree
        // as well as plain values.
        bi.childMeshRenderer = shell.AddComponent<MeshRenderer>();

        // The fragment sits between other characters, giving "a_obstacleJump_1", the name used for
        // the lookup after the round trip.
        var leap = Child(buildings, "a" + Obstacles.JumpName + "1", new Vector3(0, 0, 40));
        var anim = leap.AddComponent<Animator>();
        var oj = leap.AddComponent<ObsJumpController>();
        oj.JumpAnimator = anim;
        var axe = Child(buildings, Obstacles.AxeAroundName, new Vector3(0, 0, 50));
        var blade = Child(axe, "blade");
        var spin = axe.AddComponent<ObstacleSpin>();
        (spin.target, spin.period, spin.phase, spin.turns, spin.startAngle) = (blade.transform, 3f, 0.5f, -1f, 190f);
        var pend = Child(buildings, Obstacles.AxeHalfName, new Vector3(0, 0, 60));
        var sw = pend.AddComponent<ObstacleSwing>();
        (sw.target, sw.centre, sw.amplitude, sw.axis) = (Child(pend, "arm").transform, 10f, 70f, Vector3.forward);
        var col = Child(buildings, Obstacles.ColumnMoveName, new Vector3(0, 0, 70));
        var slide = col.AddComponent<ObstacleSlide>();
        (slide.target, slide.from, slide.to) = (Child(col, Obstacles.MoveChild).transform, new Vector3(-1, 0, 0), new Vector3(2, 0, 0));

        var items = Child(level, "items");
        // Only type and time are set here, leaving both flags at false; the bar below sets both to
        // true, so the two values are covered.
        var gem = Child(items, "n0", new Vector3(0.5f, 1f, 30f)).AddComponent<NodeController>();
        (gem.Type, gem.Time) = (NodeController.GemType, 2.25f);
        var bars = Child(level, "bars");
        var bar = Child(bars, "b0", new Vector3(0, 2, 80)).AddComponent<NodeController>();
        (bar.Type, bar.Time, bar.isCatch, bar.isDestory) = (NodeController.BarType, 6.4f, true, true);

        var path = Child(level, "Path");
        var marks = Child(path, "Items");
        // The end marker also gets a start type and swing sizes, because the format must keep
        // fields whatever the point type is.
        var m = Child(marks, "m0", new Vector3(0, 0, 30)).AddComponent<CityItemInfo>();
        (m.CCityItemPointType, m.CCityItemStartType, m.CCityItemEndType) = (CityItemPointType.终点, CityItemStartType.蛛丝跳, CityItemEndType.滑墙落地);
        (m.CJumpHeight, m.CSwingHieght, m.CSwingDown, m.CSwingStartDis, m.CSwingEndDis) = (1.5f, 9f, 2.5f, 1f, 3f);
        // Points from the Path branch to an Animator in the city branch, so the link has to be
        // resolved across the whole level and not just below the marker.
        m.animator = anim;
        return level;
    }

    [Fact]
    public void Every_level_component_keeps_its_fields_through_the_prefab_format_and_a_copy()
    {
        var text = Prefab.Write(SmallLevel());
        var read = Prefab.Read(text, "scene/rain");
        Assert.Equal(text, Prefab.Write(read)); // nothing lost or added on the way back
        // The checks below use a copy of the tree that was read, so a value must pass through the
        // text and then through Instantiate to be found.
        var level = Object.Instantiate(read);

        var info = level.GetComponent<CityInfo>()!;
        Assert.Equal(12.5f, info.PlayerSpeed);
        // The text form shows start, end and state together, so one comparison covers the three
        // windows and their order.
        Assert.Equal(new[] { "[0, 2] Run", "[2, 3.5] Swing", "[3.5, 60] WallRun" }, info.playerStateList.Select(w => w.ToString()));
        // Four anchors, counting the doubled one at z 30 twice.
        Assert.Equal(4, level.transform.Find("bezier")!.GetComponent<PathCreator>()!.anchors.Count);

        var b = level.transform.Find("city/buildings");
        var bi = b!.Find("tower")!.GetComponent<BuildingInfo>()!;
        Assert.Equal(BuildingType.滑墙楼, bi.MyType);
        // Same compares identity: the link must lead to the renderer inside this copy, not to the
        // one in the tree it was copied from.
        Assert.Same(b.Find("tower/shell")!.GetComponent<MeshRenderer>(), bi.childMeshRenderer);

        var leap = b.Find("a_obstacleJump_1")!;
        Assert.Same(leap.GetComponent<Animator>(), leap.GetComponent<ObsJumpController>()!.JumpAnimator);
        var spin = b.Find("_axeRotationAround_")!.GetComponent<ObstacleSpin>()!;
        // Turns of -1 and a start angle of 190 check that negative values and angles beyond 180
        // are kept as given, not normalised.
        Assert.Equal((3f, 0.5f, -1f, 190f), (spin.period, spin.phase, spin.turns, spin.startAngle));
        Assert.Same(b.Find("_axeRotationAround_/blade"), spin.target);
        var sw = b.Find("_axeRotationHalf_")!.GetComponent<ObstacleSwing>()!;
        Assert.Equal((10f, 70f, Vector3.forward), (sw.centre, sw.amplitude, sw.axis));
        var slide = b.Find("_obstacleColumnMove_")!.GetComponent<ObstacleSlide>()!;
        Assert.Same(b.Find("_obstacleColumnMove_/move"), slide.target);
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(2, 0, 0)), (slide.from, slide.to));

        var gem = level.transform.Find("items/n0")!.GetComponent<NodeController>()!;
        // Type 0 is a gem and type 1, checked below, is a bar; these numbers are written into the
        // level text, so changing the constants would alter what stored nodes mean.
        Assert.Equal((0, 2.25f, false, false), (gem.Type, gem.Time, gem.isCatch, gem.isDestory));
        var bar = level.transform.Find("bars/b0")!.GetComponent<NodeController>()!;
        Assert.Equal((1, 6.4f, true, true), (bar.Type, bar.Time, bar.isCatch, bar.isDestory));

        var m = level.transform.Find("Path/Items/m0")!.GetComponent<CityItemInfo>()!;
        Assert.Equal((CityItemPointType.终点, CityItemStartType.蛛丝跳, CityItemEndType.滑墙落地), (m.CCityItemPointType, m.CCityItemStartType, m.CCityItemEndType));
        Assert.Equal((1.5f, 9f, 2.5f, 1f, 3f), (m.CJumpHeight, m.CSwingHieght, m.CSwingDown, m.CSwingStartDis, m.CSwingEndDis));
        // The marker's animator must be the very component found on the copied jump obstacle,
        // which proves the cross-branch link was redirected.
        Assert.Same(leap.GetComponent<Animator>(), m.animator);
    }

    [Fact]
    public void A_new_level_runs_at_15_with_an_empty_timeline_and_a_caught_node_stays_caught()
    {
        var info = new GameObject("l").AddComponent<CityInfo>();
        Assert.Equal(15f, info.PlayerSpeed);
        Assert.Empty(info.playerStateList);
        var node = new GameObject("n").AddComponent<NodeController>();
        // Catching only marks the node as caught; isDestory is a separate flag and stays false.
        node.Catch();
        Assert.True(node.isCatch);
        Assert.False(node.isDestory);
    }

    /// <summary>
    /// Both ends are excluded, so with windows placed back to back, as 0 to 2 and 2 to 3.5, a time
    /// of exactly 2 is covered by neither. Code that looks up the current state has to allow for
    /// that instant.
    /// </summary>
    [Theory]
    [InlineData(10f, 12f, 10f, false)]
    [InlineData(10f, 12f, 10.001f, true)]
    [InlineData(10f, 12f, 11.999f, true)]
    [InlineData(10f, 12f, 12f, false)]
    public void A_window_covers_the_times_strictly_between_its_ends(float start, float end, float t, bool covers) =>
        Assert.Equal(covers, new CC_PlayerState(start, end, CC_PlayerStateEnum.Jump).Covers(t));

    /// <summary>
    /// The fragment may stand anywhere in the name, with text before or after it, and its
    /// underscores are part of the match. That is why "_obstacleColumnMove_" does not contain
    /// "_obstacleColumn_".
    /// </summary>
    [Theory]
    [InlineData("b12_obstacleJump_", ObstacleKind.Jump)]
    [InlineData("x_axeRotationAround_2", ObstacleKind.AxeRotationAround)]
    [InlineData("_axeRotationHalf_", ObstacleKind.AxeRotationHalf)]
    [InlineData("_hammerRotationHalf_left", ObstacleKind.HammerRotationHalf)]
    [InlineData("_obstacleColumn_", ObstacleKind.Column)]
    [InlineData("_obstacleColumnMove_", ObstacleKind.ColumnMove)] // not a plain column: the fragments differ after "Column"
    [InlineData("_obstacleGear_", ObstacleKind.Gear)]
    [InlineData("_obstacleSpike_", ObstacleKind.Spike)]
    [InlineData("_obstacleJump__obstacleSpike_", ObstacleKind.Jump)] // the first fragment in the list wins
    [InlineData("roof", ObstacleKind.None)]
    [InlineData("_obstaclespike_", ObstacleKind.None)] // case counts
    public void Obstacles_are_told_apart_by_name(string name, ObstacleKind kind)
    {
        Assert.Equal(kind, Obstacles.Classify(name));
        // Checks the reverse lookup too: the fragment returned for a kind must occur in the name
        // that was classified as that kind. None is left out, as its names are those that match no
        // fragment.
        if (kind != ObstacleKind.None) Assert.Contains(Obstacles.NameFragment(kind), name);
    }
}
