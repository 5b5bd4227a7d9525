/*
 * Writes small door and ending tables, lets MapManager load them, and checks the parsed rows
 * through GateMath.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Level;

/// <summary>The gate table read from a file of either line ending.</summary>
public sealed class GateTableTests : Game.Tests.FixtureContentTest
{
    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void The_gate_tables_avatar_names_are_found_whatever_the_line_ending(string nl)
    {
        // AvatarName is the last column, so a carriage return left by "\r\n" would stick to it and
        // spoil the name. The final empty string ends the text with a line break, which must not
        // add a fourth row.
        Write("config/DoorData.txt", string.Join(nl, "SongName,Time,Pos,Type,Prefab,AvatarName",
            "s,4.97,0,1,NumberDoor,-5|+6", "s,22.63,1.4,0,AvatarDoor,StickSkater", "s,30,0,0,AvatarDoor,StickChef", "") );
        Write("config/EndingData.txt", "Level,a,b,c,d,e,f,g,h,i,j,k\n");
        var map = new GameObject("MapManager").AddComponent<MapManager>();
        var rows = map.SceneDoorList["s"];
        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { "StickSkater", "StickChef" }, rows.Where(r => r.Type == 0).Select(r => GateMath.AvatarName(r.AvatarName)));
        Assert.Equal(("-5", "+6"), GateMath.SplitTexts(rows[0].AvatarName));
    }
}
