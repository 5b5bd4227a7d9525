/*
 * Checks how a level is measured, on small objects built by hand: footprints of buildings, ground
 * segments between landing points and the camera's height along a segment. Level builds the
 * "city/buildings" and "city/points" tree, hands it to the map and has it measured; the tests then
 * query the map. The device level, the camera line and the shake are tested without such a level.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Run;

/// <summary>Footprints, ground segments, the device level and the camera's line, on small fixture levels.</summary>
public sealed class LevelAssemblyTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the footprints
    /// or segments of another.
    /// </summary>
    private readonly MapManager _map = new GameObject("MapManager").AddComponent<MapManager>();

    /// <summary>A level with the given buildings (centre, size, turned a quarter about y) and landing points.</summary>
    private GameObject Level(IEnumerable<(Vector3 centre, Vector3 size, bool turned)> buildings, IEnumerable<Vector3> points)
    {
        var level = new GameObject("fixture");
        var city = new GameObject("city");
        city.transform.SetParent(level.transform, false);
        var b = new GameObject("buildings");
        b.transform.SetParent(city.transform, false);
        var p = new GameObject("points");
        p.transform.SetParent(city.transform, false);
        int i = 0;
        foreach (var (centre, size, turned) in buildings)
        {
            var go = new GameObject("b" + i++);
            go.transform.SetParent(b.transform, false);
            // The collider's own centre is left alone, so the object's position is also the centre
            // of its footprint.
            go.transform.position = centre;
            if (turned) go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
            go.AddComponent<BoxCollider>().size = size;
        }
        i = 0;
        foreach (var point in points)
        {
            var go = new GameObject("point" + i++);
            go.transform.SetParent(p.transform, false);
            go.transform.position = point;
        }
        // The order matters: both calls work on curCityObj, and the segments take their x from the
        // footprints, so the buildings must be measured before the landing points.
        _map.curCityObj = level;
        _map.CheckBuildingRects();
        _map.SetJumpListAndEndList();
        return level;
    }

    [Fact]
    public void Ground_segments_run_from_the_start_to_each_landing_point_over_the_building_below_it()
    {
        // The building is centred at z 20 and 40 long, so it covers z 0 to 40. The points at 10
        // and 30 take its x, 1.5, in place of their own 0, while the point at 60 has no building
        // and gets -999.
        Level(new[] { (new Vector3(1.5f, -5f, 20f), new Vector3(6f, 10f, 40f), false) },
              new[] { new Vector3(0f, 2f, 10f), new Vector3(0f, 4f, 30f), new Vector3(0f, 3f, 60f) });
        var s = _map.jumpPosList;
        Assert.Equal(3, s.Count);
        Assert.Equal((Vector3.zero, new Vector3(1.5f, 2f, 10f)), (s[0].Start, s[0].End));
        Assert.Equal((new Vector3(1.5f, 2f, 10f), new Vector3(1.5f, 4f, 30f)), (s[1].Start, s[1].End));
        Assert.Equal(new Vector3(-999f, 3f, 60f), s[2].End); // no building under the last point
        // The answer is the last segment whose start lies strictly before z. The starts are 0, 10
        // and 30: z 25 gives the second, z 30 still the second, z 0 none, and z 80 the third,
        // although that one ends at 60.
        Assert.Same(s[1], _map.GetJumpPosInfo(25f));
        Assert.Same(s[0], _map.GetJumpPosInfo(5f));
        Assert.Null(_map.GetJumpPosInfo(0f));
        Assert.Same(s[2], _map.GetJumpPosInfo(80f));
        Assert.Same(s[1], _map.GetJumpPosInfo(30f)); // a segment starts only after its point
    }

    [Fact]
    public void A_level_without_landing_points_has_no_segments()
    {
        Level(new[] { (new Vector3(0f, -5f, 20f), new Vector3(6f, 10f, 40f), false) }, Array.Empty<Vector3>());
        Assert.Empty(_map.jumpPosList);
        // The positions lie before, at and beyond the start; with no segments the answer is null
        // for each of them.
        foreach (var z in new[] { -1f, 0f, 5f, 500f }) Assert.Null(_map.GetJumpPosInfo(z));
    }

    public static IEnumerable<object[]> FootprintCases() => new[]
    {
        // z, expected centre x: building A covers z 20..40 at x 2, B covers z 30..50 at x -3
        new object[] { 20f, 2f },    // the near edge counts
        new object[] { 40f, 2f },    // where both cover, the first under "city/buildings" answers
        new object[] { 40.01f, -3f },
        new object[] { 50f, -3f },   // the far edge counts
        new object[] { 50.01f, -999f },
        new object[] { 19.99f, -999f },
    };

    [Theory]
    [MemberData(nameof(FootprintCases))]
    public void The_building_under_a_point_is_the_first_footprint_covering_its_z_ends_included(float z, float expected)
    {
        // A footprint reaches half its length to either side of the centre: 30 and 40, each 20
        // long, give 20..40 and 30..50. They overlap from 30 to 40, where the order in this list
        // decides. -999 stands for no building.
        Level(new[] { (new Vector3(2f, -5f, 30f), new Vector3(4f, 10f, 20f), false), (new Vector3(-3f, -5f, 40f), new Vector3(4f, 10f, 20f), false) },
              Array.Empty<Vector3>());
        Assert.Equal(expected, _map.CheckBuildingPointX(z));
    }

    [Fact]
    public void Footprints_are_true_for_turned_and_unturned_colliders_and_the_colliders_become_triggers()
    {
        var level = Level(new[] { (new Vector3(0f, 0f, 100f), new Vector3(4f, 2f, 30f), false), (new Vector3(5f, 0f, 200f), new Vector3(4f, 2f, 30f), true) },
                          Array.Empty<Vector3>());
        var r = _map.buildingRects;
        Assert.Equal(2, r.Count);
        // Rounded, because turning by a quarter leaves tiny float remainders that an exact
        // comparison would trip over.
        Assert.Equal((4f, 30f), (MathF.Round(r[0].size.x, 3), MathF.Round(r[0].size.z, 3)));
        Assert.Equal((30f, 4f), (MathF.Round(r[1].size.x, 3), MathF.Round(r[1].size.z, 3))); // turned: the sizes swap
        Assert.Equal(new Vector3(5f, 0f, 200f), new Vector3(MathF.Round(r[1].center.x, 3), r[1].center.y, MathF.Round(r[1].center.z, 3)));
        // Measuring changes the level too: it turns the buildings' colliders into triggers.
        Assert.All(level.GetComponentsInChildren<BoxCollider>(), b => Assert.True(b.isTrigger));
        Assert.Contains("buildingRects: 2", LogLines());
    }

    /// <summary>
    /// Several rows sit on either side of a limit. With 8 processors and 8000 MB of system memory,
    /// 6000 MB of graphics memory gives High and 5999 gives Mid; with 5 processors, 2000 gives Mid
    /// and 1999 gives Low. Plenty of one kind does not make up for another: 3999 MB of system
    /// memory gives Low in spite of 6000 MB of graphics memory.
    /// </summary>
    [Theory]
    [InlineData(0x8086, 16, 16000, 32000, DevicePerformanceLevel.Low)] // Intel, whatever its memory
    [InlineData(0x10DE, 4, 16000, 32000, DevicePerformanceLevel.Low)]  // too few processors
    [InlineData(0x10DE, 8, 6144, 6000, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 6000, 8000, DevicePerformanceLevel.High)]
    [InlineData(0x10DE, 8, 5999, 8000, DevicePerformanceLevel.Mid)]
    [InlineData(0x1002, 5, 2000, 4000, DevicePerformanceLevel.Mid)]
    [InlineData(0x1002, 5, 1999, 16000, DevicePerformanceLevel.Low)]
    [InlineData(0, 8, 6000, 3999, DevicePerformanceLevel.Low)]
    public void The_device_level_comes_from_vendor_processors_and_memory(int vendor, int processors, int graphicsMB, int systemMB, DevicePerformanceLevel expected)
    {
        Assert.Equal(expected, DevicePerformanceUtil.Classify(vendor, processors, graphicsMB, systemMB));
        // The same facts now go in through SystemInfo, to show that the map manager reaches the
        // same level from the device as Classify does from its arguments.
        SystemInfo.Override(new DeviceFacts { graphicsDeviceVendorID = vendor, processorCount = processors, graphicsMemorySize = graphicsMB, systemMemorySize = systemMB, supportsInstancing = true });
        var extra = new GameObject("scenery");
        var map = new GameObject("m2");
        // The object is off while the component is added and its array filled, so that the
        // start-up which sets the level and switches the scenery runs at SetActive(true), with
        // AllQualityObj in place.
        map.SetActive(false);
        var m = map.AddComponent<MapManager>();
        m.AllQualityObj = new[] { extra };
        map.SetActive(true);
        Assert.Equal(expected, m.devicePerformanceLevel);
        Assert.Equal(expected == DevicePerformanceLevel.High, extra.activeSelf); // the extra scenery only on strong devices
    }

    [Theory]
    [InlineData(150f, 20f)]
    [InlineData(100.5f, 10.05f + 5f)]
    [InlineData(200f, null)]  // at the end and past it the camera keeps its height
    [InlineData(260f, null)]
    public void The_camera_rides_the_segment_line_above_its_start_height(float z, float? expected)
    {
        // The line climbs from 10 to 20 over z 100 to 200. At z 150 it is halfway, at 15, and the
        // offset of 5 makes 20; at z 100.5 it has climbed 0.05, which gives 15.05. From z 200 on
        // the answer is null, as it is without a segment.
        var s = new JumpPosInfo(new Vector3(1f, 10f, 100f), new Vector3(1f, 20f, 200f));
        var y = GroundLine.CameraY(s, z, 5f);
        if (expected is null) Assert.Null(y);
        else Assert.Equal(expected.Value, y!.Value, 3);
        Assert.Null(GroundLine.CameraY(null, z, 5f));
    }

    [Fact]
    public void A_shake_from_the_default_amplitude_lasts_ten_frames_within_half_the_amplitude_each_way()
    {
        var go = new GameObject("shaken");
        go.transform.position = new Vector3(0f, 3f, 7f);
        var shake = go.AddComponent<ShakeEffect>();
        // A fixed seed makes the offsets the same on every run.
        shake.random = new System.Random(5);
        int frames = 0;
        float amplitude = 2f;
        // The cap of 100 frames turns a shake that never switches itself off into a failed count
        // instead of an endless loop.
        while (shake.enabled && frames < 100)
        {
            Host.Step();
            frames++;
            // The bound is checked before the amplitude shrinks: the first frame allows 1 to
            // either side, the second about 0.67. Height and z must not move.
            Assert.InRange(go.transform.position.x, -amplitude / 2f, amplitude / 2f);
            Assert.Equal((3f, 7f), (go.transform.position.y, go.transform.position.z));
            amplitude /= 1.5f;
        }
        // Divided by 1.5 ten times, the amplitude falls from 2 to about 0.035; by then the effect
        // has disabled itself and set its remaining shake to 0.
        Assert.Equal(10, frames);
        Assert.Equal(0f, shake.curCameraShake);
        shake.enabled = true; // enabled again, it shakes again from the start
        Assert.Equal(2f, shake.curCameraShake);
    }
}
