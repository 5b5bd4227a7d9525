/*
 * Checks how CityRebuild turns an ordered list of level markers into two results: a timeline of
 * player states and the anchor points of a path. Marker times come from z divided by speed, so the
 * tests choose z values that give whole seconds. JumpThenSwing supplies the shared course with one
 * jump and one swing, and its first landing type can be varied. Later tests read markers from
 * scene objects and write the result into a level with ApplyTo, then inspect a copy of that level.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;
using static SkylineBeat.CC_PlayerStateEnum;
using S = SkylineBeat.CC_PlayerStateEnum;

namespace Game.Tests.Level;

public sealed class CityRebuildTests : EngineTest
{
    /// <summary>
    /// Units of z per second; a marker at z 30 is reached at 30 / 15 = 2 s.
    /// </summary>
    private const float Speed = 15f;
    /// <summary>
    /// Duration in seconds, not distance: the last window ends at 20 s and the last anchor lies at
    /// z 15 * 20 = 300.
    /// </summary>
    private const float Length = 20f;

    /// <summary>Start, end (jump of height 3), start, end (swing), the last marker at z 150.</summary>
    private static List<LevelMarker> JumpThenSwing(CityItemEndType firstLanding) => new()
    {
        LevelMarker.Start(new Vector3(0, 0, 30), CityItemStartType.普通跳, jumpHeight: 3),
        LevelMarker.End(new Vector3(0, 4, 60), firstLanding),
        new LevelMarker
        {
            Position = new Vector3(1, 4, 90), PointType = CityItemPointType.起点, StartType = CityItemStartType.蛛丝跳,
            SwingHeight = 10, SwingDown = 3, SwingStartDis = 2, SwingEndDis = 4,
        },
        LevelMarker.End(new Vector3(-1, 0, 150), CityItemEndType.正常落地),
    };

    /// <summary>
    /// Flattens the windows into tuples, which compare by value, so a whole timeline can be checked
    /// with one assertion.
    /// </summary>
    private static (float, float, CC_PlayerStateEnum)[] Windows(CityRebuild r) =>
        r.playerStateList.Select(w => (w.StartTime, w.EndTime, w.PlayerStateEnum)).ToArray();

    [Theory]
    [InlineData(CityItemEndType.正常落地, S.Run)]
    [InlineData(CityItemEndType.滑墙落地, WallRun)]
    public void Markers_make_a_timeline_from_run_at_0_through_each_air_and_ground_stretch_to_run_at_the_end(CityItemEndType firstLanding, CC_PlayerStateEnum between)
    {
        // The landing type picks the state held on the ground until the next start: 正常落地 gives Run
        // and 滑墙落地 gives WallRun.
        var r = CityRebuild.Create(JumpThenSwing(firstLanding), Speed, Length);
        // Edges are z / 15: markers at 30, 60, 90 and 150 give 2, 4, 6 and 10 s. Start markers
        // open an air window and end markers close it, with ground windows filling the rest.
        Assert.Equal(new[]
        {
            (0f, 2f, S.Run),
            (2f, 4f, Jump),
            (4f, 6f, between),
            (6f, 10f, Swing), // the marker at z 150 closes the swing at 10 s at speed 15
            (10f, Length, S.Run),
        }, Windows(r));
    }

    [Fact]
    public void Anchors_double_every_marker_and_shape_the_jump_and_the_swing()
    {
        var r = CityRebuild.Create(JumpThenSwing(CityItemEndType.正常落地), Speed, Length);
        // The jump's peak is the midpoint of s1 and e1, (0, 2, 45), raised by the jump height 3 to
        // (0, 5, 45).
        Vector3 s1 = new(0, 0, 30), e1 = new(0, 4, 60), s2 = new(1, 4, 90), e2 = new(-1, 0, 150);
        // ropeIn is s2 raised by 10 and moved 2 forward; ropeOut is e2 raised by 10 and moved 4
        // back. The sag is halfway between them in x and z, but its height is ropeIn's 14 less
        // SwingDown 3, so 11 and not 3 below the average of 12.
        Vector3 ropeIn = new(1, 14, 92), ropeOut = new(-1, 10, 146), sag = new(0, 11, 119);
        Assert.Equal(new[]
        {
            Vector3.zero,
            s1, s1, new Vector3(0, 5, 45), e1, e1, // jump: halfway, raised by its height
            s2, s2, ropeIn, ropeIn, sag, ropeOut, ropeOut, e2, e2,
            new Vector3(0, 0, Speed * Length),
        }, r.bezierPoints);
        var m = JumpThenSwing(CityItemEndType.正常落地);
        // The two lists run in parallel: entry i of itemInfoList is the marker behind anchor i, so
        // their lengths must agree.
        Assert.Equal(r.bezierPoints.Count, r.itemInfoList.Count);
        // Maps an anchor back to its marker by position, since m is a freshly built list. Computed
        // points such as the origin, the peak, the rope points and the final point have a null
        // entry, shown as -1, while a doubled marker appears twice.
        Assert.Equal(new[] { -1, 0, 0, -1, 1, 1, 2, 2, -1, -1, -1, -1, -1, 3, 3, -1 },
            r.itemInfoList.Select(x => x is null ? -1 : m.FindIndex(y => y.Position == x.Position)));
    }

    [Fact]
    public void A_jump_between_z_30_and_a_roof_4_higher_at_z_60_peaks_at_0_5_45()
    {
        var r = CityRebuild.Create(new List<LevelMarker>
        {
            LevelMarker.Start(new Vector3(0, 0, 30), CityItemStartType.滑墙跳, jumpHeight: 3),
            LevelMarker.End(new Vector3(0, 4, 60), CityItemEndType.正常落地),
        }, Speed, Length);
        // Index 3 follows the origin at 0 and the doubled start at 1 and 2.
        Assert.Equal(new Vector3(0, 5, 45), r.bezierPoints[3]);
        Assert.Equal(Jump, r.playerStateList[1].PlayerStateEnum); // a wall-run jump is a jump in the timeline

        // the path runs through every anchor: the peak is on it
        var path = r.BuildVertexPath();
        Assert.True((path.GetClosestPointOnPath(new Vector3(0, 5, 45)) - new Vector3(0, 5, 45)).magnitude < 0.05f);
        Assert.Equal(Vector3.zero, path.GetPointAtTime(0f, EndOfPathInstruction.Stop));
        // The path ends at z 15 * 20 = 300, well past the last marker at 60, because the final run
        // continues to the end of the level.
        Assert.True((path.GetPointAtTime(1f, EndOfPathInstruction.Stop) - new Vector3(0, 0, Speed * Length)).magnitude < 1e-3f);
    }

    [Theory]
    [InlineData(CityItemPointType.起点, 150f, 10f)] // a start point at z 150 opens its air window at 10 s
    [InlineData(CityItemPointType.终点, 150f, 10f)] // an end point at z 150 closes it at 10 s
    public void A_marker_at_z_150_at_speed_15_sits_on_a_window_edge_at_10_seconds(CityItemPointType kind, float z, float seconds)
    {
        // The start case needs a complete jump before it, so z 150 opens a second air window; in
        // the end case z 150 closes the first one.
        var markers = kind == CityItemPointType.起点
            ? new List<LevelMarker> { LevelMarker.Start(new Vector3(0, 0, 90), CityItemStartType.普通跳), LevelMarker.End(new Vector3(0, 0, 120), CityItemEndType.正常落地), LevelMarker.Start(new Vector3(0, 0, z), CityItemStartType.普通跳), LevelMarker.End(new Vector3(0, 0, 180), CityItemEndType.正常落地) }
            : new List<LevelMarker> { LevelMarker.Start(new Vector3(0, 0, 90), CityItemStartType.普通跳), LevelMarker.End(new Vector3(0, 0, z), CityItemEndType.正常落地) };
        var w = CityRebuild.Create(markers, Speed, Length).playerStateList;
        // One window must end at 10 s and another begin there, whichever kind of marker sits on
        // the edge. The comparison is exact, with no tolerance.
        Assert.Contains(w, x => x.EndTime == seconds);
        Assert.Contains(w, x => x.StartTime == seconds);
        for (int i = 1; i < w.Count; i++) Assert.Equal(w[i - 1].EndTime, w[i].StartTime); // back to back, no gap
    }

    [Fact]
    public void The_rebuild_logs_its_start_and_the_anchor_count_at_each_landing()
    {
        CityRebuild.Create(JumpThenSwing(CityItemEndType.正常落地), Speed, Length);
        var lines = LogLines(LogType.Log).ToList();
        int at = lines.IndexOf("create city");
        Assert.True(at >= 0);
        // The counts match anchors taken once, before the landing is added: origin, start and peak
        // make 3; the landing, second start, ropeIn, sag and ropeOut bring it to 8.
        Assert.Equal(new[] { "3", "8" }, lines.Skip(at + 1).Take(2));
    }

    [Fact]
    public void Markers_read_from_a_scene_keep_child_order_world_positions_and_unit_scale()
    {
        var path = new GameObject("Path");
        // The parent's offset separates world from local positions: local z 20 and 40 must be read
        // as 30 and 50.
        path.transform.position = new Vector3(0, 0, 10);
        var items = new GameObject("Items");
        items.transform.SetParent(path.transform, false);
        var a = new GameObject("b-start");
        a.transform.SetParent(items.transform, false);
        a.transform.localPosition = new Vector3(0, 0, 20);
        // Set before CityItemInfo is added, so the later check shows that adding the component
        // resets the scale to one.
        a.transform.localScale = new Vector3(3, 3, 3);
        var ai = a.AddComponent<CityItemInfo>();
        ai.CJumpHeight = 2;
        // A child without CityItemInfo is skipped with a log message and does not stop the
        // reading.
        var stray = new GameObject("note");
        stray.transform.SetParent(items.transform, false);
        // Named to sort before "b-start", so ordering by name instead of by child index would swap
        // the two markers.
        var b = new GameObject("a-end");
        b.transform.SetParent(items.transform, false);
        b.transform.localPosition = new Vector3(0, 3, 40);
        var bi = b.AddComponent<CityItemInfo>();
        bi.CCityItemPointType = CityItemPointType.终点;

        Assert.Equal(Vector3.one, a.transform.localScale); // a marker's scale is one once it exists
        var markers = CityRebuild.ReadMarkers(items.transform);
        Assert.Equal(new[] { new Vector3(0, 0, 30), new Vector3(0, 3, 50) }, markers.Select(m => m.Position));
        Assert.Equal(2f, markers[0].JumpHeight);
        Assert.Same(bi, markers[1].Source);
        Assert.True(Logged("'note' under 'Items' has no CityItemInfo"));
    }

    [Fact]
    public void The_rebuilt_path_and_timeline_go_into_the_level_and_survive_a_copy()
    {
        var level = new GameObject("rain");
        var info = level.AddComponent<CityInfo>();
        var bezier = new GameObject("bezier");
        bezier.transform.SetParent(level.transform, false);
        bezier.transform.localPosition = new Vector3(0, 1, 0); // the path is kept in the object's own space
        var creator = bezier.AddComponent<PathCreator>();

        // A speed of 12 differs from CityInfo's default of 15, so the later check proves that
        // ApplyTo stored it. Marker positions do not depend on speed, so the jump still peaks at
        // (0, 5, 45).
        var r = CityRebuild.Create(JumpThenSwing(CityItemEndType.滑墙落地), 12f, Length);
        Assert.True(r.ApplyTo(level));

        var copy = Object.Instantiate(level);
        var path = copy.transform.Find("bezier")!.GetComponent<PathCreator>()!.path;
        // The bezier object sits 1 above the level, yet the path must start at the world origin;
        // anchors stored without conversion to local space would come out 1 too high.
        Assert.True((path.GetPointAtTime(0f, EndOfPathInstruction.Stop) - Vector3.zero).magnitude < 1e-4f);
        Assert.True((path.GetClosestPointOnPath(new Vector3(0, 5, 45)) - new Vector3(0, 5, 45)).magnitude < 0.05f);
        var ci = copy.GetComponent<CityInfo>()!;
        Assert.Equal(12f, ci.PlayerSpeed);
        Assert.Equal(r.playerStateList.Select(w => w.ToString()), ci.playerStateList.Select(w => w.ToString()));
        // The copy must own its windows, otherwise editing one level's timeline would change the
        // other's.
        Assert.NotSame(info.playerStateList[0], ci.playerStateList[0]);

        // A level lacking the child is refused with false and a log message, not an exception.
        Assert.False(r.ApplyTo(new GameObject("bare")));
        Assert.True(Logged("Level 'bare' needs a \"bezier\" child"));
    }
}
