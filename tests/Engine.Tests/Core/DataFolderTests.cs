/*
 * Exercises saving when the data folder cannot be written and when the disk fills later. The first
 * test swaps the inherited host for one started on an unwritable folder, plays on, quits, and
 * compares the folder byte for byte with a snapshot. The second replaces the save file's writer
 * with one that throws and follows StorageStatus through failure and recovery. The third probes a
 * folder that does not exist yet.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class DataFolderTests : EngineTest
{
    private static void OldFiles(string dir)
    {
        File.WriteAllText(Path.Combine(dir, "save.json"), "{\"gamedata\":{\"Level\":4,\"Coin\":9,\"Songs\":[]}}");
        // The backup holds Level 3 and the save Level 4, so a load that fell back to the backup
        // would fail the check for 4.
        File.WriteAllText(Path.Combine(dir, "save.json.bak"), "{\"gamedata\":{\"Level\":3,\"Coin\":9,\"Songs\":[]}}");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"DayAdvCount\":{\"t\":\"i\",\"v\":2}}");
        File.WriteAllText(Path.Combine(dir, "log.txt"), "the last session's log");
    }

    [Theory]
    [InlineData(UnwritableFolder.ReadOnly, "the data folder is read-only")]
    [InlineData(UnwritableFolder.UnderAFile, "the data folder cannot be made")]
    public void An_unwritable_folder_boots_reads_what_it_holds_reports_why_and_changes_nothing(string kind, string cause)
    {
        using var folder = UnwritableFolder.Make(kind, OldFiles);
        // Taken before the new host starts, so a change made by booting would show up too.
        var before = folder.Snapshot();
        Host.Dispose();
        using var host = new HeadlessHost(new HostOptions { DataDir = folder.Path });

        Assert.False(StorageStatus.CanSave);
        if (folder.HoldsOldFiles)
        {
            Assert.Equal(4, SaveStore.Load<Progress>("gamedata")!.Level);
            Assert.Equal(2, PlayerPrefs.GetInt("DayAdvCount"));
            Assert.StartsWith(cause, StorageStatus.Problem);
        }
        else Assert.StartsWith("the data folder cannot be made", StorageStatus.Problem);

        // play goes on: writes are refused, logged and never thrown
        SaveStore.Save("gamedata", new Progress { Level = 5 });
        PlayerPrefs.SetInt("DayAdvCount", 3);
        host.Step(3);
        // The refused write still took effect in memory: 3 is read back while the file keeps its
        // 2.
        Assert.Equal(3, PlayerPrefs.GetInt("DayAdvCount"));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("save.json could not be written"));
        host.Dispose(); // quitting writes the preferences once more

        Assert.Equal(before.Keys.Order(), folder.Snapshot().Keys.Order());
        // The key sets were just found equal, so before[path] cannot miss.
        foreach (var (path, bytes) in folder.Snapshot()) Assert.Equal(before[path], bytes);
    }

    [Fact]
    public void A_disk_that_fills_during_play_is_reported_and_cleared_when_a_write_gets_through()
    {
        var changes = new List<string?>();
        StorageStatus.Changed += () => changes.Add(StorageStatus.Problem);
        SaveStore.Save("gamedata", new Progress { Level = 1 });
        Assert.True(StorageStatus.CanSave);

        var healthy = SaveStore.File.Writer;
        SaveStore.File.Writer = (_, _) => throw new IOException("No space left on device", 28);
        SaveStore.Save("gamedata", new Progress { Level = 2 });
        SaveStore.Save("gamedata", new Progress { Level = 3 });
        Assert.Equal("the disk is full (save.json)", StorageStatus.Problem);

        SaveStore.File.Writer = healthy;
        SaveStore.Save("gamedata", new Progress { Level = 4 });
        Assert.True(StorageStatus.CanSave);
        // Four saves give two changes: the first success adds none, the second failure repeats the
        // first's problem, and the recovery adds null.
        Assert.Equal(new[] { "the disk is full (save.json)", null }, changes);
    }

    [Fact]
    public void A_writable_folder_passes_its_check_and_leaves_no_trace()
    {
        var dir = Path.Combine(DataDir, "fresh", "SkylineBeat");
        Assert.Null(DataFolder.Probe(dir));
        // Listing a missing folder throws, so this also shows that the probe left the folder made.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.True(StorageStatus.CanSave);
    }
}
