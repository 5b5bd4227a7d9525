/*
 * Checks how GameManager answers from its reward table, draws the chest, chooses the chest prize
 * and keeps its developer flags. The constructor writes the tables before each test body, and
 * MakeManagers then builds the managers that read them, so a test that needs other rows must write
 * them before that call. Random results are checked against ChestDraw run on a generator with the
 * same seed.
 */
using SkylineBeat;

namespace Game.Tests.Run;

public sealed class GameManagerTests : SpineFixtureTest
{
    public GameManagerTests() { WriteTables(); }

    [Fact]
    public void The_reward_table_is_read_into_the_controller_and_answers_through_it()
    {
        var (_, _, _, game) = MakeManagers();
        Assert.Equal(9, game.maxRewardLevel);
        Assert.Equal(new[] { 2, 5, 9 }, game.NewRewardDatas.Keys);
        Assert.Equal(("Ninja", ItemType.Avatar), (game.NewRewardDatas[2].Name, game.NewRewardDatas[2].Type));
        Assert.Equal(("trails_0002", ItemType.Effect), (game.NewRewardDatas[5].Name, game.NewRewardDatas[5].Type));
        // Level 3 lies between the keys 2 and 5, so the next reward level is 5.
        Assert.Equal((5, 3), (game.NextRewardLevel(3), game.NextForwardRewardLevel(3)));
    }

    [Fact]
    public void A_repeated_reward_level_is_logged_and_the_later_row_kept()
    {
        // Both rows claim level 2 and the table is keyed by level, so only one can stay: Robot
        // replaces Ninja.
        WriteTables(rewards: "Level,Type,Name\r\n2,0,Ninja\r\n2,0,Robot\r\n");
        var (_, _, _, game) = MakeManagers();
        Assert.Equal("Robot", game.NewRewardDatas[2].Name);
        Assert.Contains(LogLines(Skyline.Engine.LogType.Warning), l => l.Contains("level 2 appears twice"));
    }

    [Fact]
    public void The_chest_is_drawn_from_the_scene_contents_with_the_controllers_random_source()
    {
        var (_, _, _, game) = MakeManagers();
        game.RewardBoxArray = Enumerable.Range(1, 9).Select(i => new RewardBoxData { Type = i == 9 ? RewardBoxType.大奖 : RewardBoxType.金币, Count = i * 10 }).ToList();
        game.random = new System.Random(42);
        var drawn = game.GetRewardArray();
        Assert.Equal(ChestDraw.Order(game.RewardBoxArray, new System.Random(42), out _), drawn);
        // A generator advances as it draws, so each comparison starts from a fresh pair with equal
        // seeds.
        game.random = new System.Random(3);
        Assert.Same(ChestDraw.Pick(game.RewardBoxArray, new System.Random(3)), game.GetBoxData(game.RewardBoxArray));

        // Three of the nine contents go; the draw still returns the six that are left, besides
        // logging the error.
        game.RewardBoxArray.RemoveRange(0, 3);
        Assert.Equal(6, game.GetRewardArray().Count);
        Assert.Contains(LogLines(Skyline.Engine.LogType.Error), l => l.Contains("A chest needs 9 contents, it has 6"));
    }

    [Fact]
    public void The_chest_prize_is_the_first_listed_avatar_without_a_record()
    {
        var (_, avatars, save, game) = MakeManagers();
        Host.Step();
        game.LastRewardIDArray = new List<int> { 2, 3, 4 };
        Assert.Equal(3, game.GetRewardBoxID()); // StickMan (2) is free and recorded
        // With these two recorded as well, none of the three listed ids is left and the answer is
        // 999, the same as for an empty list.
        save.UnlockItem(avatars.GetItemDataByName("Ninja")!);
        save.UnlockItem(avatars.GetItemDataByName("Robot")!);
        Assert.Equal(999, game.GetRewardBoxID());
        game.LastRewardIDArray.Clear();
        Assert.Equal(999, game.GetRewardBoxID());
    }

    [Fact]
    public void The_developer_flags_persist()
    {
        var (_, _, _, game) = MakeManagers();
        game.IsAdOpen = false;
        game.IsTestMode = true;
        game.SaveFlags();
        using var host = Restart();
        // This component is created after the restart, so its flags can only come from what
        // SaveFlags stored.
        var again = new Skyline.Engine.GameObject("g").AddComponent<GameManager>();
        Assert.False(again.IsAdOpen);
        Assert.True(again.IsTestMode);
    }
}
