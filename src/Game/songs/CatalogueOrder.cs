using System.Globalization;

namespace SkylineBeat;

/// <summary>
/// The order of the song lists: by place (SortIdx), then by title as the player's culture sorts
/// text; and the song that follows the last one played. Plain rules over plain rows, tested
/// directly; the audio manager applies them to the song table.
/// </summary>
public static class CatalogueOrder
{
    public static int Compare(int sortA, string nameA, int sortB, string nameB, CultureInfo culture)
    {
        int bySort = sortA.CompareTo(sortB);
        return bySort != 0 ? bySort : string.Compare(nameA, nameB, culture, CompareOptions.None);
    }

    /// <summary>Sorts in place; rows equal in place and title keep no particular order.</summary>
    public static void Sort(List<SongData> songs, CultureInfo culture) =>
        songs.Sort((a, b) => Compare(a.SortIdx, a.Name, b.SortIdx, b.Name, culture));

    /// <summary>The song after the one keyed <paramref name="lastSongName"/> (its last row when it appears twice); the first after the last, or when it is not listed.</summary>
    public static SongData? Next(IReadOnlyList<SongData> songs, string lastSongName)
    {
        if (songs.Count == 0) return null;
        int idx = -1;
        for (int i = 0; i < songs.Count; i++) if (songs[i].AudioName == lastSongName) idx = i;
        return idx + 1 < songs.Count ? songs[idx + 1] : songs[0];
    }
}
