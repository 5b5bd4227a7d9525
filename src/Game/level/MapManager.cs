/*
 * Loads two config tables into memory when the manager wakes: doors grouped by song name, and
 * finale rows keyed by level. Awake publishes the instance, prepares the level assembly, then runs
 * both loaders. Each loader cuts its text into the shared grid, so the second overwrites what the
 * first left there, and turns the rows into typed records. Finale lookups depend on the highest
 * level noted during loading.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The level manager: the gate and finale-level tables it reads at creation, and the level it builds (MapManager.City).</summary>
public partial class MapManager : MonoBehaviour
{
    public static MapManager? Instance => Published<MapManager>.Instance;

    public const string DoorTablePath = "config/DoorData";
    public const string EndingTablePath = "config/EndingData";

    /// <summary>Cell grid of the table read last (the finale levels, after creation).</summary>
    public string[][] Array = System.Array.Empty<string[]>();
    public Dictionary<string, List<DoorData>> SceneDoorList = new();
    public Dictionary<int, EndingData> EndingDataList = new();
    public int maxEndingLevel;

    protected override void Awake()
    {
        Published<MapManager>.Publish(this);
        InitLevelAssembly();
        LoadDoorData();
        LoadEndingData();
    }

    public void LoadDoorData()
    {
        var map = new Dictionary<string, List<DoorData>>();
        // The empty map goes in before the text is checked, so a missing table leaves no doors
        // rather than those of an earlier load.
        SceneDoorList = map;
        var text = TextTable.LoadText(DoorTablePath);
        if (text is null) return;
        Array = TextTable.Grid(text, TextTable.LF, DoorTablePath);
        foreach (var row in TextTable.ReadRows(DoorTablePath, Array, 1, TextTable.IsRow, ReadDoor))
        {
            var key = row.SongName.Replace("\n", "");
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<DoorData>();
            list.Add(row);
        }
    }

    /// <summary>
    /// The first cell is indexed directly, so a row must have at least one cell.
    /// </summary>
    internal static DoorData ReadDoor(string[] c) => new()
    {
        SongName = c[0],
        Time = TextTable.ParseFloat(TextTable.Cell(c, 1)),
        Pos = TextTable.ParseFloat(TextTable.Cell(c, 2)),
        Type = TextTable.ParseInt(TextTable.Cell(c, 3)),
        Prefab = TextTable.Cell(c, 4),
        AvatarName = TextTable.Cell(c, 5),
    };

    public void LoadEndingData()
    {
        var map = new Dictionary<int, EndingData>();
        EndingDataList = map;
        // Reset along with the map, or the fallback in GetEndingData could name a level the new
        // table lacks.
        maxEndingLevel = 0;
        var text = TextTable.LoadText(EndingTablePath);
        if (text is null) return;
        Array = TextTable.Grid(text, TextTable.LF, EndingTablePath);
        foreach (var row in TextTable.ReadRows(EndingTablePath, Array, 1, TextTable.IsRow, ReadEnding))
        {
            if (row.Level > maxEndingLevel) maxEndingLevel = row.Level;
            if (map.ContainsKey(row.Level)) Debug.LogWarning($"Table '{EndingTablePath}': level {row.Level} appears twice; the later row is kept");
            map[row.Level] = row;
        }
    }

    internal static EndingData ReadEnding(string[] c)
    {
        var e = new EndingData { Level = TextTable.ParseInt(c[0].Replace("\n", "")) };
        // Cells 1 to 10 are added in column order and cell 11 is read by position, so a column
        // inserted earlier shifts the later values.
        for (int i = 1; i <= 10; i++) e.NumberList.Add(TextTable.ParseFloat(TextTable.Cell(c, i)));
        e.RewardBoxNumber = TextTable.ParseInt(TextTable.Cell(c, 11));
        return e;
    }

    /// <summary>The row for the level, else the row of the highest level (null only for an empty table).</summary>
    public EndingData? GetEndingData(int level)
    {
        // With rows 1, 2 and 5, level 3 gets row 5, not the nearer row 2.
        if (EndingDataList.TryGetValue(level, out var row)) return row;
        return EndingDataList.TryGetValue(maxEndingLevel, out var top) ? top : null;
    }
}
