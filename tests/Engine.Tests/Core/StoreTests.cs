using System.Text.Json.Nodes;
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Core;

public sealed class Progress
{
    public int Level;
    public int Coin;
    public List<string> Songs = new();
}

public sealed class StoreTests : EngineTest
{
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
    [InlineData("backup-made")]
    public void A_crash_in_the_middle_of_a_write_keeps_the_last_good_record(string crashAt)
    {
        SaveStore.Save("gamedata", new Progress { Level = 5 });
        SaveStore.File.StepHook = step => { if (step == crashAt) throw new IOException("power cut"); };
        SaveStore.Save("gamedata", new Progress { Level = 6 }); // logged, not thrown
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("power cut"));

        using var host = Restart();
        Assert.Equal(5, SaveStore.Load<Progress>("gamedata")!.Level);
    }

    [Fact]
    public void A_half_written_temporary_file_is_ignored()
    {
        SaveStore.Save("gamedata", new Progress { Level = 8 });
        File.WriteAllText(SavePath + ".tmp", "{\"gamedata\": {\"Level\": 9");
        using var host = Restart();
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
        Assert.Equal(2, Directory.GetFiles(DataDir, "*.damaged-*").Length);
    }

    [Fact]
    public void A_record_of_the_wrong_shape_reads_as_none_and_is_logged()
    {
        var doc = new JsonObject { ["gamedata"] = new JsonObject { ["Level"] = "high" } };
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
        host.Step();
        Assert.Contains("DayAdvCount", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
    }
}
