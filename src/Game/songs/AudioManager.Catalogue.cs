/*
 * Builds the tables the audio manager looks songs up in: expected file sizes by key, and the song
 * rows in list order. Awake calls InitSoundSize and then LoadSongData, which parses the table,
 * adds the player's imported songs and sorts the result. Lookups by key, the choice of the next
 * song and the fallback for a lost selection then read songList, while DownloadInfo reads the
 * sizes to judge cached and downloaded files.
 */
using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The song catalogue: the song table, its order for the lists, and the expected file sizes.</summary>
public partial class AudioManager : MonoBehaviour
{
    public static AudioManager? Instance => Published<AudioManager>.Instance;

    public const string SongTablePath = "config/SongData";
    /// <summary>Sizes of the game's own songs, written by the content forge beside the built-in table.</summary>
    public const string SoundSizeTablePath = "config/SoundSize";

    public List<SongData> songList = new();
    public Dictionary<string, int> soundSizeDic = new();
    /// <summary>
    /// The raw grid songList was last parsed from. Inside this class the name hides System.Array,
    /// so the initializer has to qualify it.
    /// </summary>
    public string[][] Array = System.Array.Empty<string[]>();

    /// <summary>
    /// DownloadInfo compares these counts exactly with the cached file's length; a count that
    /// differs by one byte gets the cache file deleted and the song fetched again.
    /// </summary>
    private static readonly (string key, int bytes)[] BuiltInSizes =
    {
        ("alone", 4310247), ("faded", 3737643), ("ocean", 4180679), ("animals2", 3211014), ("good4u", 1083694),
        ("oldtownroad", 3533888), ("badguy", 3611210), ("heathens", 2288646), ("onmyway", 1704165), ("believer", 3460745),
        ("honglianhua", 3623749), ("savage", 1623214), ("blinding", 3137871), ("intheend", 3155635), ("spectre", 3781528),
        ("callme", 1514734), ("kpaw", 1415622), ("sugar", 3252810), ("closer", 3883928), ("letmedown", 4894124),
        ("sunflower", 3790932), ("coffin", 3394917), ("levitating", 5130284), ("tears", 3786284), ("counting", 3604941),
        ("megalovania", 3804516), ("th1", 2623249), ("dancemonkey", 4897479), ("mood", 3511945), ("tiemedown", 1389934),
        ("ddudu", 3644647), ("myboo", 1275502), ("unity", 3363569), ("distant", 1224334), ("natural", 3939247),
        ("uptown", 3800337), ("eyesblue", 892462), ("nguoi", 1005454), ("worthit", 1774894), ("yellow", 1303054),
    };

    public static int BuiltInSizeCount => BuiltInSizes.Length;

    /// <summary>The built-in entries, then the game's own songs as the forge measured them.</summary>
    public void InitSoundSize()
    {
        soundSizeDic = new Dictionary<string, int>();
        foreach (var (key, bytes) in BuiltInSizes) soundSizeDic[key] = bytes;
        var text = Resources.Load<TextAsset>(SoundSizeTablePath).OrNull()?.text;
        if (text is null) { Debug.LogWarning($"'{SoundSizeTablePath}' is missing: downloaded songs will be fetched again at every start"); return; }
        var grid = TextTable.Grid(text, TextTable.LF, SoundSizeTablePath);
        // The indexer overwrites, so a row for a key already present, such as "alone", replaces
        // its built-in 4310247 instead of throwing.
        foreach (var (key, bytes) in TextTable.ReadRows(SoundSizeTablePath, grid, 1, TextTable.IsRow, ReadSoundSize))
            soundSizeDic[key] = bytes;
    }

    internal static (string key, int bytes) ReadSoundSize(string[] c) => (c[0], TextTable.ParseInt(c[1]));

    public void LoadSongData()
    {
        songList = new List<SongData>();
        var text = TextTable.LoadText(SongTablePath);
        // Without the table the list holds only imported songs, in the order they were added.
        if (text is null) { AddImportedSongs(); return; }
        Array = TextTable.Grid(text, TextTable.LF, SongTablePath);
        songList = TextTable.ReadRows(SongTablePath, Array, 1,
            TextTable.IsSongRow, ReadSong);
        AddImportedSongs();
        // Sorting comes after the import so that imported songs also take their place by SortIdx
        // and title.
        CatalogueOrder.Sort(songList, CultureInfo.CurrentCulture);
    }

    /// <summary>The player's own songs, after the shipped ones; a key the table already has stays the table's.</summary>
    private void AddImportedSongs()
    {
        ImportedSongs.Mount();
        foreach (var song in ImportedSongs.All())
            if (GetSongDataByName(song.Key) is null) songList.Add(ImportedSongs.Row(song));
    }

    /// <summary>
    /// Columns 0 to 2 are indexed directly, so a row must have at least three cells.
    /// </summary>
    internal static SongData ReadSong(string[] c)
    {
        var s = new SongData
        {
            ID = TextTable.ParseInt(c[0]),
            AudioName = c[1],
            Name = c[2],
            Auther = TextTable.Cell(c, 3),
            Texture = TextTable.Cell(c, 4),
            Tag = TextTable.Cell(c, 5),
            UnLockType = TextTable.ParseInt(TextTable.Cell(c, 7)),
            SortIdx = TextTable.ParseInt(TextTable.Cell(c, 8)),
            DifficultyType = TextTable.ParseInt(TextTable.Cell(c, 9)),
        };
        var price = TextTable.Cell(c, 6);
        // With this unlock type "200/3" gives CoinPrice 200 and Price 3, while "200" splits into
        // one part and throws. Other types read the whole cell into Price.
        if (s.UnLockType == (int)SongUnlockType.CoinOrAD)
        {
            var parts = price.Split('/');
            if (parts.Length != 2) throw new FormatException($"a coin-or-advert price must read coins/adverts, not '{TextTable.Visible(price)}'");
            s.CoinPrice = TextTable.ParseInt(parts[0]);
            s.Price = TextTable.ParseInt(parts[1]);
        }
        else s.Price = TextTable.ParseInt(price);
        return s;
    }

    /// <summary>
    /// Hands out the live list, so a caller's changes show everywhere until LoadSongData replaces
    /// it.
    /// </summary>
    public List<SongData> GetSongDataList() => songList;

    public SongData? GetSongDataByName(string name)
    {
        // The first match wins and case counts; CatalogueOrder.Next goes by the last match
        // instead.
        foreach (var s in songList) if (s.AudioName == name) return s;
        return null;
    }

    public string GetBGMFullName(string name) => GetSongDataByName(name)?.Name ?? name;

    /// <summary>
    /// 0 means unknown, and DownloadInfo then limits the cache file by downloadMaxBytes.
    /// </summary>
    public int GetSoundSize(string name) => soundSizeDic.TryGetValue(name, out var v) ? v : 0;

    /// <summary>The row after the saved last song; the last row is followed by the first.</summary>
    public SongData? GetNextData()
    {
        var save = SaveManager.Instance;
        // Null only when songList is empty.
        return CatalogueOrder.Next(songList, save != null ? save.data.LastSongName : "");
    }
}
