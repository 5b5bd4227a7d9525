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
