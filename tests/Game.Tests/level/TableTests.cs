/*
 * Checks how the gate, finale and beat tables are read, from text in a config or data file through
 * to the lists that the managers hand out. LoadMap writes the two map tables and then adds a
 * MapManager; the beat test does the same with its file and a BGMDataManager, and one test calls
 * TextTable directly. Bad or missing tables are expected to end in log lines, not exceptions, so
 * several tests check the log beside the data. A last test covers the lookup of cover pictures.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class TableTests : FixtureContentTest
{
    /// <summary>
    /// Six cells, the least a gate row may have: the malformed-line test expects a row of five to
    /// be refused.
    /// </summary>
    private const string DoorHeader = "SongName,Time,Pos,Type,Prefab,AvatarName";

    /// <summary>
    /// Both files have to be written before AddComponent, because callers read SceneDoorList
    /// straight afterwards without stepping a frame.
    /// </summary>
    private MapManager LoadMap(string doors, string endings)
    {
        Write("config/DoorData.txt", doors);
        Write("config/EndingData.txt", endings);
        return new GameObject("map").AddComponent<MapManager>();
    }

    /// <summary>
    /// Twelve cells: the level, the numbers 1 to 10 and the box count. Ending(5, 3) gives
    /// 5,1,2,3,4,5,6,7,8,9,10,3, and the ten in the middle are what NumberList must hold.
    /// </summary>
    private static string Ending(int level, int boxes) => $"{level},1,2,3,4,5,6,7,8,9,10,{boxes}";

    [Theory]
    [InlineData("ends with its separator", DoorHeader + "\nrain,10,0,1,Door1,+2|-3\nrain,20,1,0,Door2,StickWoman\n", 2)]
    [InlineData("no final separator: the last line is kept", DoorHeader + "\nrain,10,0,1,Door1,+2|-3\nrain,20,1,0,Door2,StickWoman", 2)]
    [InlineData("header and a final separator only", DoorHeader + "\n", 0)]
    [InlineData("header alone", DoorHeader, 0)]
    [InlineData("blank lines, commas only and an empty cell 1 are skipped", DoorHeader + "\n\nrain,10,0,1,Door1,+2|-3\n,,,,,\nrain,,0,1,Door1,+1|+1\n\n", 1)]
    public void Gate_rows_follow_the_reading_rules(string because, string text, int rows)
    {
        var map = LoadMap(text, "Level\n");
        Assert.True(rows == map.SceneDoorList.Values.Sum(l => l.Count), because);
        // A missing final LF warns even when nothing is lost by it, so the header alone must warn
        // while the header with its LF must not.
        bool cut = !text.EndsWith('\n');
        Assert.Equal(cut, LogLines(LogType.Warning).Any(l => l.Contains("Table 'config/DoorData' does not end with a line end")));
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n")]
    public void A_gate_table_saved_with_any_line_end_keys_its_rows_with_clean_cells(string end)
    {
        var text = DoorHeader + "\nrain,10.5,-1.25,1,Door1,+2|-3\nneon,4,0,0,Door2,StickWoman\nrain,30,2,1,Door3,-1|+4\n";
        // Replace also swaps the final LF, so the table stays properly closed and the check for no
        // warnings holds.
        var map = LoadMap(text.Replace("\n", end), "Level\n");
        Assert.Equal(new[] { "rain", "neon" }, map.SceneDoorList.Keys);
        var rain = map.SceneDoorList["rain"];
        Assert.Equal(new[] { 10.5f, 30f }, rain.Select(d => d.Time)); // file order, interleaved with another song
        Assert.Equal(new[] { "+2|-3", "-1|+4" }, rain.Select(d => d.AvatarName));
        // The last cell of a row is where a CR left over from a CR LF file would stick.
        Assert.Equal("StickWoman", map.SceneDoorList["neon"][0].AvatarName);
        Assert.Equal("neon", map.SceneDoorList["neon"][0].SongName);
        Assert.Equal(-1.25f, rain[0].Pos);
        Assert.Empty(LogLines(LogType.Warning));
    }

    [Theory]
    [InlineData("Level,Type,Name\r\n3,0,Ninja\r\n7,1,trails_0002\r\n")]
    [InlineData("Level,Type,Name\n3,0,Ninja\n7,1,trails_0002\n")]
    [InlineData("Level,Type,Name\r3,0,Ninja\r7,1,trails_0002")]
    public void A_CR_table_saved_with_another_line_end_reads_clean_cells(string text)
    {
        // The table is asked for with CR whatever the text uses. A leftover LF would spoil cell 0
        // of the next row and a leftover CR cell 2, hence the two cells compared below.
        var grid = TextTable.Grid(text, TextTable.CR);
        var lines = TextTable.DataLines(grid).Where(TextTable.IsRow).ToList();
        Assert.Equal(new[] { "3", "7" }, lines.Select(l => l[0]));
        Assert.Equal(new[] { "Ninja", "trails_0002" }, lines.Select(l => l[2]));
    }

    /// <summary>
    /// The table holds levels 1, 2 and 5. Level 2 is found; 9 above the top, 3 in the gap and 0
    /// below the start all answer 5, not the nearest level.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    [InlineData(3, 5)]
    [InlineData(0, 5)]
    [InlineData(2, 2)]
    public void A_missing_finale_level_falls_back_to_the_highest(int asked, int expected)
    {
        var map = LoadMap(DoorHeader + "\n", $"Level,n1,n2,n3,n4,n5,n6,n7,n8,n9,n10,box\n{Ending(1, 1)}\n{Ending(2, 2)}\n{Ending(5, 3)}\n");
        Assert.Equal(5, map.maxEndingLevel);
        Assert.Equal(expected, map.GetEndingData(asked)!.Level);
        Assert.Equal(10, map.GetEndingData(asked)!.NumberList.Count);
    }

    [Fact]
    public void A_malformed_line_is_logged_and_the_rest_of_the_table_is_kept()
    {
        var map = LoadMap(DoorHeader + "\nrain,soon,0,1,Door1,+1|+1\nrain,12,0,1,Door1\nrain,20,0,1,Door1,+2|+2\n", "Level\n");
        Assert.Equal(new[] { 20f }, map.SceneDoorList["rain"].Select(d => d.Time));
        var errors = LogLines(LogType.Error).ToList();
        Assert.Contains(errors, l => l.Contains("config/DoorData' line 1") && l.Contains("'soon' is not a number"));
        Assert.Contains(errors, l => l.Contains("config/DoorData' line 2") && l.Contains("needs at least 6 cells"));
    }

    [Fact]
    public void Missing_tables_read_as_empty_with_a_log_line()
    {
        var map = new GameObject("map").AddComponent<MapManager>();
        Assert.Empty(map.SceneDoorList);
        Assert.Null(map.GetEndingData(1));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("config/EndingData") && l.Contains("missing"));
    }

    /// <summary>
    /// Beats come from the third cell, after two header lines: "1,a,500" gives 500. The second
    /// header also ends in a number, so reading it as data would put a 0 in front.
    /// </summary>
    [Theory]
    [InlineData("id,name,beat\rsong,x,0\r1,a,500\r2,b,1250\r3,c,2000\r", new[] { 500, 1250, 2000 })]
    [InlineData("id,name,beat\rsong,x,0\r1,a,500\r2,b,1250\r3,c,2000", new[] { 500, 1250, 2000 })]
    [InlineData("id,name,beat\r\nsong,x,0\r\n1,a,500\r\n2,b,1250\r\n3,c,2000\r\n", new[] { 500, 1250, 2000 })]
    [InlineData("id,name,beat\nsong,x,0\n1,a,500\n2,b,1250\n3,c,2000", new[] { 500, 1250, 2000 })]
    [InlineData("id,name,beat\rsong,x,0\r", new int[0])]
    public void Beat_files_have_two_header_lines_and_any_line_end(string text, int[] beats)
    {
        Write("data/rain.txt", text);
        var bgm = new GameObject("bgm").AddComponent<BGMDataManager>();
        Assert.Equal(beats, bgm.GetBGMData("rain"));
        // A closing CR is as good as an LF here, so only the two texts that stop right after 2000
        // must warn.
        Assert.Equal(!text.EndsWith('\r') && !text.EndsWith('\n'), LogLines(LogType.Warning).Any(l => l.Contains("'data/rain' does not end with a line end")));
    }

    [Fact]
    public void Covers_are_found_by_exact_name()
    {
        var bgm = new GameObject("bgm").AddComponent<BGMDataManager>();
        bgm.CoverArray = new[] { new Texture2D(2, 2) { name = "NeonRain" }, new Texture2D(2, 2) { name = "Dawn" } };
        Assert.Same(bgm.CoverArray[1], bgm.GetTexture("Dawn"));
        // Differs from NeonRain in case only, so a lookup that ignores case would fail here.
        Assert.Null(bgm.GetTexture("neonrain"));
        Assert.Null(bgm.GetTexture("missing"));
    }
}
