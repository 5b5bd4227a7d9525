/*
 * Calls ImportedSongs directly on a hand-made folder, without starting the game. Whole lays down a
 * song's files and its record, while Record writes the record alone, so a test can choose what a
 * crash or a hand edit left. One test reads the folder with All and turns the result into list
 * rows with Row; the other runs Sweep over a mixture of kept and abandoned files.
 */
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Songs;

/// <summary>The records of imported songs as the next start finds them: whole, half-written or edited by hand.</summary>
public sealed class ImportedSongRecordTests : EngineTest
{
    private string Root => Path.Combine(DataDir, "imported-records");

    /// <summary>
    /// The files hold just "x" and the songs are still listed, so listing depends on files being
    /// present, not on their content. No cover is written, so a song can do without one.
    /// </summary>
    private void Whole(string key, string json, string format = ".wav")
    {
        foreach (var f in new[] { ImportedSongs.SoundFile(Root, key, format), ImportedSongs.BeatFile(Root, key), ImportedSongs.LevelFile(Root, key), ImportedSongs.AtmosphereFile(Root, key) })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "x");
        }
        Record(key, json);
    }

    /// <summary>
    /// Writes the text unchanged, which lets a test store a broken record.
    /// </summary>
    private void Record(string key, string json)
    {
        var path = ImportedSongs.RecordFile(Root, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void Only_whole_songs_that_name_themselves_are_listed_and_each_left_out_one_is_logged()
    {
        // Written before my_a although its Order is higher, so the expected list cannot come from
        // the order of writing.
        Whole("my_b", """{"Key":"my_b","Title":"Second","Format":".wav","Order":2}""");
        Whole("my_a", """{"Key":"my_a","Title":"First","Artist":"Me","Format":".wav","Order":1}""");
        // A null title falls back to the key, a null artist becomes empty text, and a difficulty
        // of 9 is brought into the range 1 to 3.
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
        // The sort positions must not fall along the list, or sorting the rows would undo the
        // order that All gave.
        Assert.True(rows.Select(r => r.SortIdx).SequenceEqual(rows.Select(r => r.SortIdx).OrderBy(x => x)));
    }

    [Fact]
    public void The_sweep_clears_what_a_cut_short_import_or_removal_left_and_keeps_every_recorded_song_and_foreign_file()
    {
        // (file under the root, stays): a whole song, a song whose record cannot be read, a song cut
        // short before its record, one cut short in its removal, half-written files, and a stranger's
        var table = new (string file, bool stays)[]
        {
            ("songs/my_a.json", true), ("Sound/my_a.wav", true), ("data/my_a.txt", true), ("Texture/Cover/cover_my_a.png", true),
            ("scene/my_a.prefab.json", true), ("scene/my_a_.prefab.json", true),
            ("songs/my_torn.json", true), ("Sound/my_torn.mp3", true), ("scene/my_torn_.prefab.json", true),
            ("Sound/my_a.wav.tmp", false), ("songs/my_cut.json.tmp", false), ("Sound/my_cut.ogg", false), ("data/my_cut.txt", false),
            ("Texture/Cover/cover_my_cut.png", false), ("scene/my_cut.prefab.json.tmp", false),
            ("Sound/my_gone.wav", false), ("scene/my_gone.prefab.json", false), ("scene/my_gone_.prefab.json", false),
            ("Sound/favourite.wav", true), ("notes/my_cut.txt", true),
        };
        foreach (var (file, _) in table)
        {
            var path = Path.Combine(Root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Neither kept record is readable JSON, so a record protects its song by existing. A
            // .json.tmp file does not count as a record, which is why my_cut is cleared.
            File.WriteAllText(path, file == "songs/my_torn.json" ? "{\"Key\":\"my_to" : "x");
        }

        int deleted = ImportedSongs.Sweep(Root);

        // Collects the mismatches in both directions, so one failure names each file that was
        // wrongly deleted or left.
        var wrong = table.Where(t => File.Exists(Path.Combine(Root, t.file)) != t.stays).Select(t => t.file + (t.stays ? " was deleted" : " is still there")).ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        // Nine entries are marked to go, among them the .tmp file of my_a, whose finished files
        // stay. The file in notes stays because of its folder, despite its my_cut name.
        Assert.Equal(table.Count(t => !t.stays), deleted);
        // A cleared song gets one log line that lists its files, not a line for each file.
        Assert.Single(LogLines(LogType.Log), l => l.Contains("my_cut") && l.Contains("Sound/my_cut.ogg"));
        Assert.Single(LogLines(LogType.Log), l => l.Contains("my_gone"));
        Assert.Single(LogLines(LogType.Warning), l => l.Contains("Sound/favourite.wav") && l.Contains("left alone"));
        // nothing is left to clear a second time
        Assert.Equal(0, ImportedSongs.Sweep(Root));
    }
}
