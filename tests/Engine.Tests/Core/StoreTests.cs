/*
 * Checks that saved records and preferences outlive restarts, damage, crashes and full disks. Save
 * writes save.json before it returns and turns the previous content into save.json.bak;
 * preferences wait for the end of the frame. Most tests save twice to get a known backup, harm the
 * files or make the writer fail, then call Restart so that Load has to read from disk instead of
 * memory. What cannot be read is set aside under a new name, not deleted. StepHook, Writer and
 * Clock are the hooks through which tests inject failures and fix the time.
 */
using System.Text.Json.Nodes;
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

/// <summary>
/// The field names become JSON keys: several tests read or write "Level" directly in the file, so
/// renaming a field means changing those strings too.
/// </summary>
public sealed class Progress
{
    public int Level;
    public int Coin;
    public List<string> Songs = new();
}

public sealed class StoreTests : EngineTest
{
    /// <summary>
    /// One file holds every record as a property of a single JSON object; the .bak, .tmp and
    /// .damaged-* files lie beside it.
    /// </summary>
    private string SavePath => Path.Combine(DataDir, "save.json");

    [Fact]
    public void Records_and_preferences_survive_a_restart()
    {
        SaveStore.Save("gamedata", new Progress { Level = 4, Coin = 120, Songs = { "rain", "neon" } });
        PlayerPrefs.SetInt("DayAdvCount", 3);
        PlayerPrefs.SetFloat("total_game_time", 12.5f);
        PlayerPrefs.SetString("last_day", "2026-12-23");
        Host.Step(); // preferences are written at the end of the frame

        using var host = Restart();
        var p = SaveStore.Load<Progress>("gamedata")!;
        Assert.Equal((4, 120), (p.Level, p.Coin));
        Assert.Equal(new[] { "rain", "neon" }, p.Songs);
        Assert.Equal(3, PlayerPrefs.GetInt("DayAdvCount"));
        Assert.Equal(12.5f, PlayerPrefs.GetFloat("total_game_time"));
        Assert.Equal("2026-12-23", PlayerPrefs.GetString("last_day"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        Assert.Equal(0, PlayerPrefs.GetInt("last_day")); // a text is not an int
    }

    /// <summary>
    /// Each row turns the good text into a bad one. "[1,2,3]" is valid JSON, so parsing alone is
    /// not enough to accept a file: its root must be an object.
    /// </summary>
    public static IEnumerable<object[]> Damage() => new[]
    {
        new object[] { "truncated", (Func<string, string>)(s => s[..(s.Length / 2)]) },
        new object[] { "garbage", (Func<string, string>)(_ => "\0\0\u0001not json") },
        new object[] { "empty", (Func<string, string>)(_ => "") },
        new object[] { "not an object", (Func<string, string>)(_ => "[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_falls_back_to_the_backup_and_is_kept_aside(string _, Func<string, string> damage)
    {
        SaveStore.Save("gamedata", new Progress { Level = 1 });
        SaveStore.Save("gamedata", new Progress { Level = 2 }); // the backup now holds level 1
        File.WriteAllText(SavePath, damage(File.ReadAllText(SavePath)));

        using var host = Restart();
        // Level 2 was lost with the main file, so the answer is the record from one save earlier.
        Assert.Equal(1, SaveStore.Load<Progress>("gamedata")!.Level);
        Assert.Single(Directory.GetFiles(DataDir, "save.json.damaged-*"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("save.json is damaged"));

        // the next save heals the file
        SaveStore.Save("gamedata", new Progress { Level = 3 });
        using var again = Restart();
        Assert.Equal(3, SaveStore.Load<Progress>("gamedata")!.Level);
    }

    [Theory]
    [InlineData("temp-written")]
    [InlineData("backup-written")]
    [InlineData("backup-made")]
    public void A_crash_in_the_middle_of_a_write_keeps_the_last_good_record_and_a_whole_backup(string crashAt)
    {
        SaveStore.Save("gamedata", new Progress { Level = 4 });
        SaveStore.Save("gamedata", new Progress { Level = 5 });
        // Proves that the named step was hit; if a step were renamed, the hook would never throw
        // and the test could pass without testing a crash.
        bool reached = false;
        SaveStore.File.StepHook = step => { if (step == crashAt) { reached = true; throw new IOException("power cut"); } };
        SaveStore.Save("gamedata", new Progress { Level = 6 }); // logged, not thrown
        Assert.True(reached);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("power cut"));
        var backupLevel = (int)JsonNode.Parse(File.ReadAllText(SavePath + ".bak"))!["gamedata"]!["Level"]!;
        // Depending on the step, the backup is still the old one (4) or already the copy of the
        // current file (5). Level 6 must not be in it, since that write never finished.
        Assert.InRange(backupLevel, 4, 5);

        using var host = Restart();
        // Read after a restart, so 5 comes from the disk and not from the value of the failed save
        // in memory.
        Assert.Equal(5, SaveStore.Load<Progress>("gamedata")!.Level);
    }

    [Fact]
    public void The_backup_is_replaced_by_a_new_file_never_written_over()
    {
        SaveStore.Save("gamedata", new Progress { Level = 1 });
        SaveStore.Save("gamedata", new Progress { Level = 2 }); // backup: level 1
        // a reader holding the old backup open sees it whole whatever the write does; a copy over
        // the old file would change what it reads (and a kill during the copy would leave half)
        using var held = new FileStream(SavePath + ".bak", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var before = new StreamReader(held).ReadToEnd();
        SaveStore.Save("gamedata", new Progress { Level = 3 });

        // The same open handle is read again from its start, so it shows the old file's content
        // even though the path now names another file.
        held.Position = 0;
        Assert.Equal(before, new StreamReader(held).ReadToEnd());
        // Opened afresh by path, the backup holds level 2: the write did replace it, and the
        // equality above is not due to a skipped backup.
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(SavePath + ".bak"))!["gamedata"]!["Level"]!);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    /// <summary>Writes half of what it is given, then fails as a full disk does.</summary>
    private static Action<FileStream, byte[]> FullDiskAfter(int goodWrites)
    {
        // Captured by the returned delegate, so the count runs on across the writes of one save.
        // With goodWrites = 1 the first call succeeds and the second fails.
        int calls = 0;
        return (fs, bytes) =>
        {
            if (++calls <= goodWrites) { fs.Write(bytes); fs.Flush(true); return; }
            // Half the bytes land before the exception, which leaves a partial file for the store
            // to clear away.
            fs.Write(bytes, 0, bytes.Length / 2);
            throw new IOException("No space left on device", 28);
        };
    }

    [Theory]
    [InlineData(0)] // the new file cannot be written
    [InlineData(1)] // the new file is written, the backup's copy cannot be
    public void A_full_disk_leaves_the_file_and_its_backup_as_they_were(int goodWrites)
    {
        SaveStore.Save("gamedata", new Progress { Level = 1 });
        SaveStore.Save("gamedata", new Progress { Level = 2 });
        // Taken as raw bytes before the failing writer is installed, so the later comparison
        // catches any change at all, not only a changed level.
        var main = File.ReadAllBytes(SavePath);
        var bak = File.ReadAllBytes(SavePath + ".bak");
        SaveStore.File.Writer = FullDiskAfter(goodWrites);

        SaveStore.Save("gamedata", new Progress { Level = 3 }); // logged, not thrown

        Assert.Equal(main, File.ReadAllBytes(SavePath));
        Assert.Equal(bak, File.ReadAllBytes(SavePath + ".bak"));
        // The failed write had already put bytes on disk, so an empty list means that the store
        // removed its own partial file.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("save.json could not be written") && l.Contains("No space left"));
    }

    [Fact]
    public void Files_set_aside_in_the_same_instant_get_distinct_names()
    {
        var frozen = new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);
        for (int round = 1; round <= 3; round++)
        {
            SaveStore.Save("gamedata", new Progress { Level = round });
            // The second save pushes the first into the backup. In round 2 the main file holds 12
            // and the backup 2, so Load must return the round number once the main file is
            // damaged.
            SaveStore.Save("gamedata", new Progress { Level = round + 10 });
            File.WriteAllText(SavePath, "{ damaged " + round);
            using var host = Restart();
            // Has to be in place before Load, because Load is what moves the damaged file aside
            // and names it by the clock.
            DurableFile.Clock = () => frozen;
            Assert.Equal(round, SaveStore.Load<Progress>("gamedata")!.Level);
        }
        // Sorted by content because the order of a directory listing is not guaranteed; three
        // different texts show that no file overwrote an earlier one.
        var aside = Directory.GetFiles(DataDir, "save.json.damaged-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "{ damaged 1", "{ damaged 2", "{ damaged 3" }, aside);
    }

    [Fact]
    public void Records_set_aside_in_the_same_second_keep_distinct_keys()
    {
        DurableFile.Clock = () => new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);
        var names = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            SaveStore.Save("gamedata", new Progress { Level = i });
            // SetAside returns the new key, the only handle to the moved record, and leaves
            // "gamedata" free for the next round.
            names.Add(SaveStore.SetAside("gamedata"));
        }
        Assert.Equal(3, names.Distinct().Count());
        using var host = Restart();
        Assert.Equal(new[] { 1, 2, 3 }, names.Select(n => SaveStore.Load<Progress>(n)!.Level));
    }

    [Fact]
    public void A_record_that_does_not_fit_its_type_is_recovered_from_the_backup()
    {
        SaveStore.Save("gamedata", new Progress { Level = 7, Coin = 70 });
        var doc = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        doc["gamedata"] = new JsonObject { ["Level"] = "high" };
        // Forgets the loaded state, so the next save has to take "gamedata" from the file and
        // carry it along.
        SaveStore.Reset();
        SaveStore.Save("other", new Progress()); // a normal write: the good record goes to the backup
        // The file stays valid JSON and only one record has the wrong type, so recovery must work
        // on the single record and not on the whole file.
        File.WriteAllText(SavePath, doc.ToJsonString());

        using var host = Restart();
        var p = SaveStore.Load<Progress>("gamedata");
        Assert.NotNull(p);
        Assert.Equal((7, 70), (p.Level, p.Coin));

        // the unreadable record is kept, under a key of its own, and the recovered one is stored
        using var again = Restart();
        Assert.Equal(7, SaveStore.Load<Progress>("gamedata")!.Level);
        var kept = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject().Where(p => p.Key.StartsWith("gamedata.unreadable-")).ToList();
        Assert.Equal("high", (string?)Assert.Single(kept).Value!["Level"]);
    }

    [Fact]
    public void A_half_written_temporary_file_is_ignored()
    {
        SaveStore.Save("gamedata", new Progress { Level = 8 });
        File.WriteAllText(SavePath + ".tmp", "{\"gamedata\": {\"Level\": 9");
        using var host = Restart();
        // The temporary file mentions level 9; getting 8 shows that a leftover from an interrupted
        // write is never taken for the newer save.
        Assert.Equal(8, SaveStore.Load<Progress>("gamedata")!.Level);
    }

    [Fact]
    public void With_file_and_backup_both_damaged_the_store_starts_empty()
    {
        SaveStore.Save("gamedata", new Progress { Level = 1 });
        SaveStore.Save("gamedata", new Progress { Level = 2 });
        File.WriteAllText(SavePath, "{");
        File.WriteAllText(SavePath + ".bak", "{");
        using var host = Restart();
        Assert.Null(SaveStore.Load<Progress>("gamedata"));
        // Both the main file and the backup are set aside, one file each, so the evidence survives
        // even when nothing can be recovered.
        Assert.Equal(2, Directory.GetFiles(DataDir, "*.damaged-*").Length);
    }

    [Fact]
    public void A_record_of_the_wrong_shape_reads_as_none_and_is_logged()
    {
        var doc = new JsonObject { ["gamedata"] = new JsonObject { ["Level"] = "high" } };
        // Written by hand and not through Save, so no backup exists and the misfit record has
        // nothing to be recovered from.
        File.WriteAllText(SavePath, doc.ToJsonString());
        using var host = Restart();
        Assert.Null(SaveStore.Load<Progress>("gamedata"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("'gamedata'"));
    }

    [Fact]
    public void Damaged_preferences_give_defaults_without_a_crash()
    {
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{{{");
        using var host = Restart();
        Assert.Equal(0, PlayerPrefs.GetInt("DayAdvCount"));
        PlayerPrefs.SetInt("DayAdvCount", 1);
        // The step triggers the write; it must replace the damaged file instead of leaving
        // preferences unsaved for good.
        host.Step();
        Assert.Contains("DayAdvCount", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
    }
}
