using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>The records of imported songs as the next start finds them: whole, half-written or edited by hand.</summary>
public sealed class ImportedSongRecordTests : EngineTest
{
    private string Root => Path.Combine(DataDir, "imported-records");

    private void Whole(string key, string json, string format = ".wav")
    {
        foreach (var f in new[] { ImportedSongs.SoundFile(Root, key, format), ImportedSongs.BeatFile(Root, key), ImportedSongs.LevelFile(Root, key), ImportedSongs.AtmosphereFile(Root, key) })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "x");
        }
        Record(key, json);
    }

    private void Record(string key, string json)
    {
        var path = ImportedSongs.RecordFile(Root, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void Only_whole_songs_that_name_themselves_are_listed_and_each_left_out_one_is_logged()
    {
        Whole("my_b", """{"Key":"my_b","Title":"Second","Format":".wav","Order":2}""");
        Whole("my_a", """{"Key":"my_a","Title":"First","Artist":"Me","Format":".wav","Order":1}""");
        Whole("my_untitled", """{"Key":"my_untitled","Title":null,"Artist":null,"Format":".wav","Order":3,"Difficulty":9}""");
        Record("my_nosound", """{"Key":"my_nosound","Title":"Gone","Format":".wav"}""");                 // its files never written
        Whole("my_other", """{"Key":"../../save","Title":"Elsewhere","Format":".wav"}""");             // names another file
        Whole("my_broken", """{"Key":"my_broken","Title":""");                                          // cut off mid-write
        Whole("my_flac", """{"Key":"my_flac","Title":"Lossless","Format":".flac"}""", ".flac");        // a format the game does not play

        var songs = ImportedSongs.All(Root);
        Assert.Equal(new[] { "my_a", "my_b", "my_untitled" }, songs.Select(s => s.Key));
        Assert.Equal(4, LogLines(LogType.Warning).Count(l => l.Contains("left out") || l.Contains("cannot be read")));

        var rows = songs.Select(ImportedSongs.Row).ToList();
        Assert.Equal(new[] { "First", "Second", "my_untitled" }, rows.Select(r => r.Name));
        Assert.Equal(new[] { "Me", "", "" }, rows.Select(r => r.Auther));
        Assert.All(rows, r => Assert.Equal((int)SongUnlockType.Free, r.UnLockType));
        Assert.All(rows, r => Assert.InRange(r.DifficultyType, 1, 3));
        Assert.True(rows.Select(r => r.SortIdx).SequenceEqual(rows.Select(r => r.SortIdx).OrderBy(x => x)));
    }
}
