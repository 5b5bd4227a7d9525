/*
 * Checks the player's progress record from its first build through saving, restart and recovery to
 * purchases, bests and test mode. Most tests make the managers, step one frame so that the record
 * is loaded, then change it and look at the object, the log or save.json. SaveStore keeps the
 * previous write as a backup, so in the recovery tests the number and order of saves decide which
 * value comes back. Restart gives a new host over the same stored data, and managers made after it
 * see only what was saved.
 */
using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Progress;

public sealed class SaveManagerTests : SpineFixtureTest
{
    public SaveManagerTests() { WriteTables(); }

    [Fact]
    public void The_first_start_builds_the_record_with_defaults_and_the_free_things()
    {
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        var d = save.data;
        Assert.Equal(("sugar", "StickMan", "trails_0004", 1, 0), (d.LastSongName, d.CurAvatarName, d.CurEffectName, d.curLevel, d.CoinCount));
        // Free things are entered as songs, then avatars, then trails. The song stands here as
        // "Sugar Rush" while LastSongName says "sugar": unlock records go by another name than the
        // selected song.
        Assert.Equal(new[]
        {
            ("Sugar Rush", UnlockItemType.Song), ("Rain", UnlockItemType.Song),
            ("StickMan", UnlockItemType.Avatar), ("StickWoman", UnlockItemType.Avatar),
            ("trails_0004", UnlockItemType.Effect),
        }, d.unlockDataList.Select(u => (u.Name, u.ItemType)));
        Assert.All(d.unlockDataList, u => Assert.Equal((UnlockCostType.Free, 0), (u.Type, u.Count)));
        Assert.True(SaveStore.Exists("gamedata"));
        // TryLoadValue's own answer is checked beside the value, so a flag that was never written
        // is not taken for a stored false.
        Assert.True(SaveStore.TryLoadValue<bool>("IsAdOpen", out var ad) && ad);
        Assert.True(SaveStore.TryLoadValue<bool>("IsTestMode", out var test) && !test);
        // An empty store is a first start, not a lost record, so it must not be reported as one.
        Assert.DoesNotContain(LogLines(LogType.Error), l => l.Contains("holds no progress record"));
    }

    [Fact]
    public void Progress_is_kept_across_a_restart()
    {
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        save.data.CoinCount = 250;
        save.data.curLevel = 7;
        save.SaveData();

        // From here frames are stepped on the returned host, not on Host, because the second set
        // of managers lives there.
        using var host = Restart();
        var (_, _, again, _) = MakeManagers();
        host.Step();
        Assert.Equal((250, 7), (again.data.CoinCount, again.data.curLevel));
    }

    [Fact]
    public void A_damaged_save_file_does_not_lose_the_progress_its_backup_holds()
    {
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        save.data.CoinCount = 300;
        // Two saves are needed: the second puts 310 in the file and leaves 300 in the backup.
        // Recovery therefore goes back one save, and 300 is expected below.
        save.SaveData();
        save.data.CoinCount = 310;
        save.SaveData();
        var path = Path.Combine(DataDir, "save.json");
        // Keeps only the first 40 bytes, so the file breaks off in the middle of the record.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);

        using var host = Restart();
        var (_, _, again, _) = MakeManagers();
        host.Step();
        Assert.Equal(300, again.data.CoinCount);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("save.json is damaged"));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_play_goes_on_from_a_fresh_one()
    {
        // The file is sound but the record is not, as CoinCount holds text. Nothing was saved
        // before it, so there is no good record in a backup and a fresh one must be started.
        SaveStore.Save("gamedata", new { CoinCount = "lots" });
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        Assert.Equal(0, save.data.CoinCount);
        Assert.Equal("sugar", save.data.LastSongName);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("could not be read") && l.Contains("gamedata.unreadable-"));
        // The bad record has to remain in the file, under the name given in the log, so that its
        // contents are not lost.
        Assert.Contains("lots", File.ReadAllText(Path.Combine(DataDir, "save.json")));
    }

    [Fact]
    public void A_record_under_a_damaged_name_is_reported_and_kept()
    {
        // One letter off "gamedata": the store is not empty, yet the expected key is missing. That
        // must be told apart from a first start.
        SaveStore.Save("gamedbta", new SaveData { CoinCount = 900 });
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        Assert.Equal(0, save.data.CoinCount);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("holds no progress record"));
        Assert.Contains("900", File.ReadAllText(Path.Combine(DataDir, "save.json")));
    }

    [Fact]
    public void An_unreadable_record_is_recovered_from_the_backup_before_a_fresh_one_is_started()
    {
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        save.data.CoinCount = 300;
        save.data.LastSongName = "rain";
        save.SaveData();
        SaveStore.Save("gamedata", new { CoinCount = "lots" }); // the good record is now the backup's

        using var host = Restart();
        var (_, _, again, _) = MakeManagers();
        host.Step();
        Assert.Equal((300, "rain"), (again.data.CoinCount, again.data.LastSongName));
        // A recovery is logged as a warning, while starting afresh is an error. The bad record is
        // set aside in both cases.
        Assert.Contains(LogLines(LogType.Warning), l => l.Contains("recovered from the backup") && l.Contains("gamedata.unreadable-"));
        Assert.Contains("lots", File.ReadAllText(Path.Combine(DataDir, "save.json")));
    }

    [Fact]
    public void Adverts_watched_for_a_song_count_up_on_one_record()
    {
        var (audio, _, save, _) = MakeManagers();
        Host.Step();
        var neon = audio.GetSongDataByName("neon")!;
        // Passing no callback is allowed. Both calls count on the same record, which ends at 2,
        // and called ends at 1 because only the second call hands one over.
        save.BuySoundWithAD(neon, null);
        int called = 0;
        save.BuySoundWithAD(neon, () => called++);
        var rec = save.GetItemUnlockData("neon")!;
        Assert.Equal((2, UnlockCostType.AD, UnlockItemType.Song, 1), (rec.Count, rec.Type, rec.ItemType, called));
        Assert.True(rec.Count >= neon.Price);
        Assert.Single(save.data.unlockDataList, u => u.Name == "neon");
        Assert.Equal(new[] { "False", "True" }, LogLines().Where(l => l is "True" or "False"));
    }

    [Fact]
    public void Coin_purchases_append_a_record_each_time_and_lookups_answer_the_first()
    {
        var (_, avatars, save, _) = MakeManagers();
        Host.Step();
        var ninja = avatars.GetItemDataByName("Ninja")!;
        save.BuyItemWithCoin(ninja, null);
        // Marks the first record, so that the lookup after the second purchase shows which of the
        // two it answers.
        save.GetItemUnlockData("Ninja")!.Count = 42;
        save.BuyItemWithCoin(ninja, null);
        Assert.Equal(2, save.data.unlockDataList.Count(u => u.Name == "Ninja"));
        Assert.Equal(42, save.GetItemUnlockData("Ninja")!.Count);

        var robot = avatars.GetItemDataByName("Robot")!;
        save.BuyItemWithAD(robot, null);
        // One advert is already counted for Robot; ending at 3 and not 2 shows that unlocking is
        // more than one further advert.
        save.UnlockItem(robot);
        Assert.Equal((3, UnlockItemType.Avatar), (save.GetItemUnlockData("Robot")!.Count, save.GetItemUnlockData("Robot")!.ItemType));
    }

    /// <summary>
    /// Offering 2, 1, 3 answers 2, 2, 3: the 1 is below the best and writes nothing, which leaves
    /// two writes. An equal value writes nothing either, nor does 0 when no best is stored yet.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1, 3 }, new[] { 2, 2, 3 }, 2)]
    [InlineData(new[] { 1, 1 }, new[] { 1, 1 }, 1)]
    [InlineData(new[] { 0, 3 }, new[] { 0, 3 }, 2)]
    public void A_best_is_only_raised_and_only_a_raise_is_written(int[] offered, int[] answered, int writes)
    {
        var (_, _, save, _) = MakeManagers();
        Host.Step();
        CountSaveWrites();
        // Select is lazy, so ToArray is what makes the calls, in order, before the writes are
        // counted.
        Assert.Equal(answered, offered.Select(s => save.SetMaxStarData("sugar", s)).ToArray());
        Assert.Equal(writes, SaveWrites);
        Assert.Equal(answered[^1], save.GetMaxStarData("sugar"));
        Assert.Equal(0, save.GetMaxStarData("rain"));
        Assert.Equal(500, save.GetMaxScore("sugar", 500));
        // 400 still answers 500, so the call before it must have stored its score and not just
        // compared it.
        Assert.Equal(500, save.GetMaxScore("sugar", 400));
    }

    [Fact]
    public void The_sensitivity_defaults_to_three_and_is_written_when_missing()
    {
        var (_, _, save, _) = MakeManagers();
        // No frame is stepped: the sensitivity has its own key and is answered before the record
        // is loaded.
        Assert.Equal(3f, save.GetSensitivity());
        Assert.True(SaveStore.TryLoadValue<float>("sensitivity", out var v) && v == 3f);
        save.SaveSensitivity(4.5f);
        Assert.Equal(4.5f, save.GetSensitivity());
    }

    [Fact]
    public void Test_mode_starts_from_a_clean_record_with_coins_and_everything_unlocked()
    {
        var (audio, avatars, save, game) = MakeManagers();
        // Has to be set before the first step, since the record is built on that frame.
        game.TestMode = true;
        Host.Step();
        var d = save.data;
        Assert.Equal(9999, d.CoinCount);
        // One record for each avatar, trail and song, so the free things must not be entered
        // twice.
        Assert.Equal(avatars.GetAvatarList().Count + avatars.GetEffectList().Count + audio.songList.Count, d.unlockDataList.Count);
        Assert.All(audio.songList, s => Assert.Equal(s.Price, save.GetItemUnlockData(s.AudioName)!.Count));
        Assert.All(avatars.GetAvatarList(), i => Assert.Equal(i.Price, save.GetItemUnlockData(i.Name)!.Count));
    }

    [Theory]
    [InlineData(null, "sugar")]   // first start: the first song of the sorted catalogue
    [InlineData("rain", "rain")]  // the player's saved song stays selected
    public void Test_mode_at_the_first_frame_keeps_the_selected_song(string? saved, string selected)
    {
        HeadlessHost? restarted = null;
        if (saved is not null)
        {
            var (_, _, first, _) = MakeManagers();
            Host.Step();
            // Song and trail both differ from the defaults, sugar and trails_0004, so a value that
            // was really kept can be told from a fresh one.
            first.data.LastSongName = saved;
            first.data.CurEffectName = "trails_0002";
            first.SaveData();
            restarted = Restart();
        }
        // Stays null on a first start; using accepts null, and the step below then falls back to
        // Host.
        using var host = restarted;
        var (audio, _, save, game) = MakeManagers();
        game.TestMode = true;
        (host ?? Host).Step();

        Assert.Equal(selected, save.data.LastSongName);
        Assert.Equal(selected, audio.curBgmName);
        Assert.Equal(9999, save.data.CoinCount);
        // Reads the store directly, since the song has to survive in the saved record as well as
        // in memory.
        Assert.Equal(selected, SaveStore.Load<SaveData>(SaveManager.GameDataKey)!.LastSongName);
        if (saved is not null) Assert.Equal("trails_0002", AvatarManager.Instance!.curEffectName);
    }
}
