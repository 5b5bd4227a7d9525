using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Run;

/// <summary>
/// The autopilot sorts the level's buildings into obstacles once and keeps the list while the
/// buildings stay the same: a building that comes, goes or trades places must be seen at once,
/// even when the count of buildings does not change.
/// </summary>
public sealed class PilotSightTests : GameSceneTest
{
    public static TheoryData<string> Changes => new() { "swapped-in", "destroyed", "moved-away", "reordered" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_among_the_buildings_reaches_the_autopilots_obstacle_list(string change)
    {
        Boot();
        var buildings = Map.curCityObj!.transform.Find("city/buildings")!;
        var me = Player.transform.position;
        var sight = new PilotSight();
        float Aim() => sight.Aim(Map, me, 0f, out _);
        float plain = Aim();

        // a leap one unit ahead, off to the side: the autopilot lines up with it
        var leap = new GameObject("t_obstacleJump_");
        leap.transform.SetParent(buildings, false);
        leap.transform.position = new Vector3(plain + 1.7f, me.y, me.z + 1f);
        Assert.Equal(plain + 1.7f, Aim(), 3);

        int count = buildings.childCount;
        switch (change)
        {
            case "swapped-in": // the leap leaves, a plain building takes its place: the count stands
                leap.transform.SetParent(null, true);
                new GameObject("t_plain").transform.SetParent(buildings, false);
                break;
            case "destroyed":
                Skyline.Engine.Object.DestroyImmediate(leap);
                break;
            case "moved-away":
                leap.transform.SetParent(Map.curCityObj.transform, true);
                break;
            case "reordered": // first among the buildings now, renamed as no obstacle
                leap.name = "t_plain";
                leap.transform.SetAsFirstSibling();
                break;
        }
        if (change == "swapped-in") Assert.Equal(count, buildings.childCount);
        Assert.Equal(plain, Aim(), 3);
    }
}

/// <summary>
/// The autopilot finds the next row of gems by a search over the gems sorted once; it must answer
/// as a look at every gem does, also after a gem went or moved.
/// </summary>
public sealed class GemRowTests : Skyline.Testing.EngineTest
{
    private static GameObject[] Gems(params (float x, float z)[] at) =>
        at.Select((p, i) => { var g = new GameObject("g" + i); g.transform.position = new Vector3(p.x, 0f, p.z); return g; }).ToArray();

    // as the autopilot asks: the search, and the scan only where the search has no row ahead
    private static float Searched(GemRows rows, GameObject[] gems, float z)
    {
        float aim = float.NaN;
        return rows.TryAim(gems, z, ref aim) ? aim : PilotSight.RowAimByScan(gems, z, float.NaN);
    }

    public static TheoryData<string> Changes => new() { "none", "row-gem-destroyed", "next-row-destroyed", "gem-moved-into-row", "gem-moved-ahead-of-row", "whole-row-moved" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_searched_row_is_the_row_a_look_at_every_gem_finds(string change)
    {
        // out of order on purpose, with rows of one, two and three
        var gems = Gems((1f, 30f), (-2f, 10f), (2f, 10f), (0.5f, 20f), (-1f, 30f), (0.25f, 30f), (3f, 40f));
        var rows = new GemRows();
        float[] at = { -5f, 0f, 9.99f, 10f, 15f, 29.9f, 30f, 39f };
        foreach (var z in at) Searched(rows, gems, z); // sorted and used before the change

        switch (change)
        {
            case "row-gem-destroyed": Skyline.Engine.Object.DestroyImmediate(gems[2]); break;
            case "next-row-destroyed": Skyline.Engine.Object.DestroyImmediate(gems[3]); break;
            case "gem-moved-into-row": gems[6].transform.position = new Vector3(7f, 0f, 20f); break;
            case "gem-moved-ahead-of-row": gems[3].transform.position = new Vector3(-4f, 0f, 12f); break;
            case "whole-row-moved": foreach (var i in new[] { 0, 4, 5 }) gems[i].transform.position += new Vector3(0f, 0f, 50f); break;
        }
        foreach (var z in at)
        {
            float searched = Searched(rows, gems, z);
            float scanned = PilotSight.RowAimByScan(gems, z, float.NaN);
            Assert.Equal(scanned, searched);
        }
    }

    [Fact]
    public void Past_the_last_gem_the_search_leaves_the_answer_to_the_scan()
    {
        var gems = Gems((1f, 10f), (2f, 20f));
        float aim = 123f;
        Assert.False(new GemRows().TryAim(gems, 20f, ref aim));
        Assert.Equal(123f, aim);
        Assert.Equal(1f, PilotSight.RowAimByScan(gems, 20f, aim)); // the scan falls back on the first gem's row
    }
}
