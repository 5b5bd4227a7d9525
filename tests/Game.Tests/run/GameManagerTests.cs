using SkylineBeat;

namespace Game.Tests.Run;

public sealed class GameManagerTests : SpineFixtureTest
{
    public GameManagerTests() { WriteTables(); }

    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(6, 9, 6)]
    [InlineData(9, -1, 6)]
    [InlineData(10, -1, -1)]
    public void Reward_levels_give_the_span_up_to_the_next_reward(int level, int next, int forward)
    {
        var (_, _, _, game) = MakeManagers();
        Assert.Equal(9, game.maxRewardLevel);
        Assert.Equal(next, game.NextRewardLevel(level));
        Assert.Equal(forward, game.NextForwardRewardLevel(level));
        Assert.Equal(("Ninja", ItemType.Avatar), (game.NewRewardDatas[2].Name, game.NewRewardDatas[2].Type));
    }

    [Fact]
    public void A_pick_weighs_each_place_by_the_count_at_the_mirrored_place()
    {
        var (_, _, _, game) = MakeManagers();
        game.random = new System.Random(1234);
        var list = new List<RewardBoxData>
        {
            new() { Type = RewardBoxType.金币, Count = 10 },
            new() { Type = RewardBoxType.金币, Count = 20 },
            new() { Type = RewardBoxType.大奖, Count = 70 },
        };
        var hits = new int[3];
        const int draws = 20000;
        for (int i = 0; i < draws; i++) hits[list.IndexOf(game.GetBoxData(list))]++;
        Assert.InRange(hits[0] / (double)draws, 0.68, 0.72);
        Assert.InRange(hits[1] / (double)draws, 0.18, 0.22);
        Assert.InRange(hits[2] / (double)draws, 0.08, 0.12);
    }

    private sealed class AlwaysZero : System.Random
    {
        public override int Next(int maxValue) => 0;
    }

    private static List<RewardBoxData> Chest(int grandAt)
    {
        var l = Enumerable.Range(0, 9).Select(i => new RewardBoxData { Type = RewardBoxType.金币, Count = 1 }).ToList();
        l[grandAt].Type = RewardBoxType.大奖;
        return l;
    }

    [Fact]
    public void A_grand_prize_drawn_into_the_last_places_moves_to_place_six()
    {
        var (_, _, _, game) = MakeManagers();
        // drawing zero always takes the last remaining entry, so the draw reverses the chest
        game.random = new AlwaysZero();
        game.RewardBoxArray = Chest(grandAt: 0);
        var r = game.GetRewardArray();
        Assert.Equal(RewardBoxType.大奖, r[6].Type);
        Assert.Same(game.RewardBoxArray[2], r[8]);

        game.RewardBoxArray = Chest(grandAt: 1);
        r = game.GetRewardArray();
        Assert.Equal(RewardBoxType.大奖, r[6].Type);
        Assert.Same(game.RewardBoxArray[2], r[7]);
    }

    [Fact]
    public void Every_draw_is_a_permutation_with_the_grand_prize_never_last_or_second_last()
    {
        var (_, _, _, game) = MakeManagers();
        game.random = new System.Random(7);
        game.RewardBoxArray = Chest(grandAt: 4);
        for (int i = 0; i < 300; i++)
        {
            var r = game.GetRewardArray();
            Assert.Equal(9, r.Distinct().Count());
            Assert.NotEqual(RewardBoxType.大奖, r[7].Type);
            Assert.NotEqual(RewardBoxType.大奖, r[8].Type);
        }
    }

    [Fact]
    public void The_chest_prize_is_the_first_listed_avatar_without_a_record()
    {
        var (_, avatars, save, game) = MakeManagers();
        Host.Step();
        game.LastRewardIDArray = new List<int> { 2, 3, 4 };
        Assert.Equal(3, game.GetRewardBoxID()); // StickMan (2) is free and recorded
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
        var again = new Skyline.Engine.GameObject("g").AddComponent<GameManager>();
        Assert.False(again.IsAdOpen);
        Assert.True(again.IsTestMode);
    }
}
