/*
 * Checks CatalogueOrder on small hand-made lists: Sort orders songs by place and then title, and
 * Next finds the song after a saved key. Next works on the list in the order given, so its inputs
 * here are already in place order.
 */
using System.Globalization;
using SkylineBeat;

namespace Game.Tests.Songs;

public class CatalogueOrderTests
{
    private static SongData Song(string key, string title, int place) => new() { AudioName = key, Name = title, SortIdx = place };

    [Fact]
    public void Songs_sort_by_place_then_by_title_as_the_culture_sorts_text()
    {
        // Omega has the latest title but one, yet comes first because place 1 outranks the title.
        var songs = new List<SongData>
        {
            Song("z", "Zebra", 2), Song("e", "Éclair", 2), Song("b", "beta", 2), Song("a", "Alpha", 2), Song("first", "Omega", 1),
        };
        // The culture is named so that the result does not depend on the machine's settings.
        CatalogueOrder.Sort(songs, CultureInfo.GetCultureInfo("en-US"));
        // the culture's rules: accents and case do not send a title past Z, as a plain code order would
        Assert.Equal(new[] { "first", "a", "b", "e", "z" }, songs.Select(s => s.AudioName));
    }

    [Theory]
    [InlineData("sugar", "rain")]
    [InlineData("neon", "sugar")]
    [InlineData("unknown", "sugar")]
    [InlineData("", "sugar")]
    [InlineData("Sugar", "sugar")] // keys compare exactly
    public void The_next_song_follows_the_saved_one_and_wraps(string last, string next)
    {
        // "neon" is last, so its successor is the first song, "sugar". A key that is not in the
        // list also leads to the first song.
        var songs = new[] { Song("sugar", "Sugar Rush", 2), Song("rain", "Rain", 4), Song("dawn", "Alpha", 5), Song("neon", "Beta", 5) };
        Assert.Equal(next, CatalogueOrder.Next(songs, last)!.AudioName);
    }

    [Fact]
    public void A_key_listed_twice_is_followed_from_its_last_place_and_an_empty_list_has_no_next()
    {
        // "a" stands at positions 0 and 2. Going on from the first would give "b"; going on from
        // the last gives "c".
        var songs = new[] { Song("a", "A", 1), Song("b", "B", 2), Song("a", "A2", 3), Song("c", "C", 4) };
        Assert.Equal("c", CatalogueOrder.Next(songs, "a")!.AudioName);
        Assert.Null(CatalogueOrder.Next(Array.Empty<SongData>(), "a"));
    }
}
