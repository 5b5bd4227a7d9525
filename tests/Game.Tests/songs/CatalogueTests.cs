/*
 * Checks the catalogue as AudioManager loads it from the fixture's tables, including prices, the
 * song after the saved one and expected file sizes. Tables must be written before MakeManagers,
 * which builds the managers that read them.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Songs;

public sealed class CatalogueTests : SpineFixtureTest
{
    public CatalogueTests() { WriteTables(); }

    [Fact]
    public void Songs_are_sorted_by_place_then_title_and_prices_are_read_by_unlock_type()
    {
        var (audio, _, _, _) = MakeManagers();
        // "dawn" and "neon" share a place, so their titles decide which comes first.
        Assert.Equal(new[] { "sugar", "rain", "dawn", "neon" }, audio.songList.Select(s => s.AudioName));
        var dawn = audio.GetSongDataByName("dawn")!;
        // A coin-or-advert price holds two numbers: coins go to CoinPrice and adverts to Price.
        // For other types, such as neon below, CoinPrice stays 0.
        Assert.Equal((100, 2, SongUnlockType.CoinOrAD), (dawn.CoinPrice, dawn.Price, (SongUnlockType)dawn.UnLockType));
        var neon = audio.GetSongDataByName("neon")!;
        Assert.Equal((0, 2), (neon.CoinPrice, neon.Price));
        Assert.Equal(2, neon.DifficultyType);
        Assert.Equal("Ben", neon.Auther);
        // a coin-or-advert price without its slash is a broken line: logged and left out
        Assert.Null(audio.GetSongDataByName("bad"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("config/SongData' line 5") && l.Contains("coins/adverts"));
        // Lookup is case-sensitive, so this misses although "sugar" exists.
        Assert.Null(audio.GetSongDataByName("Sugar"));
        Assert.Equal("Alpha", audio.GetBGMFullName("dawn"));
    }

    [Fact]
    public void The_next_song_follows_the_saved_one()
    {
        var (audio, _, save, _) = MakeManagers();
        save.data.LastSongName = "dawn";
        Assert.Equal("neon", audio.GetNextData()!.AudioName);
        // The last song in the list wraps round to the first.
        save.data.LastSongName = "neon";
        Assert.Equal("sugar", audio.GetNextData()!.AudioName);
    }

    [Fact]
    public void Expected_sizes_come_from_the_built_in_table_and_the_forge_table()
    {
        // Written before the managers are made, so that they pick it up.
        Write("config/SoundSize.txt", "key,size\nrain,123456\nsugar,777\n");
        var (audio, _, _, _) = MakeManagers();
        Assert.Equal(123456, audio.GetSoundSize("rain"));
        Assert.Equal(777, audio.GetSoundSize("sugar")); // the game's own file wins over the old entry
        // This key is not in the file above, so its size comes from the built-in table; a key in
        // neither gives 0.
        Assert.Equal(4310247, audio.GetSoundSize("alone"));
        Assert.Equal(0, audio.GetSoundSize("nothing"));
        // Pins the number of built-in entries, so adding or removing one means changing this too.
        Assert.Equal(40, AudioManager.BuiltInSizeCount);
    }
}
