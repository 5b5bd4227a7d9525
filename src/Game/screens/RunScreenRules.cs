namespace SkylineBeat;

/// <summary>The praise grades of a caught gem, by how close to its line the character ran.</summary>
public enum TipsType { COOL = 1, AWESOME = 2, INCREDIBLE = 3 }

/// <summary>
/// The arithmetic of the run's screens: the HUD's progress and stars, the revive countdown, and
/// what the results screen pays and offers. Plain rules, tested directly; the screens apply them.
/// </summary>
public static class RunScreenRules
{
    public const float FirstStar = 0.27f, SecondStar = 0.54f;
    public const float ReviveSeconds = 5f;

    /// <summary>
    /// The progress bar's fill. Once the song has ended its clock reads 0 through the finale, so
    /// the fill holds at 1 from then on instead of emptying.
    /// </summary>
    public static float Fill(float songTime, float length, bool songOver)
    {
        if (songOver) return 1f;
        if (length <= 0f) return 0f;
        return Math.Clamp(songTime / length, 0f, 1f);
    }

    /// <summary>How many of the HUD's three stars a fill lights.</summary>
    public static int StarsLit(float fill) => fill >= 1f ? 3 : fill >= SecondStar ? 2 : fill >= FirstStar ? 1 : 0;

    /// <summary>The countdown's number: the whole seconds left, rounded up.</summary>
    public static int CountdownNumber(float left) => (int)MathF.Ceiling(left);

    /// <summary>Chest keys after a three-star run: one more, never past three.</summary>
    public static int KeysAfterThreeStars(int keys) => keys >= 2 ? 3 : keys + 1;

    /// <summary>
    /// The next song can be taken without an advert: it is free or bought with coins, or enough
    /// adverts have been watched for it.
    /// </summary>
    public static bool NextIsFree(SongData song, UnlockData? record)
    {
        var type = (SongUnlockType)song.UnLockType;
        return type is SongUnlockType.Free or SongUnlockType.Coin || (record != null && record.Count >= song.Price);
    }

    /// <summary>
    /// The results screen's song list: the songs from the eleventh on, those with an unlock record
    /// last in the sorted order and the list read backwards (so they come first), then the first
    /// ten in order; the song just played is left out.
    /// </summary>
    public static List<SongData> OfferedSongs(IReadOnlyList<SongData> catalogue, Func<SongData, bool> hasRecord, string current)
    {
        const int head = 10;
        var first = catalogue.Take(head).ToList();
        // a stable order that keeps the unlocked songs together ahead of the rest
        var rest = catalogue.Skip(head).OrderBy(s => hasRecord(s) ? 0 : 1).ToList();
        rest.Reverse();
        var offered = new List<SongData>(catalogue.Count);
        foreach (var s in rest.Concat(first))
            if (s.AudioName != current) offered.Add(s);
        return offered;
    }
}
