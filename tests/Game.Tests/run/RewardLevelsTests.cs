/*
 * Pins down how the reward table answers for a player's level: the next reward, the start of the
 * span leading to it, and what adding a level twice does. Rows keep the order they were added in,
 * and the lookups follow that order.
 */
using SkylineBeat;

namespace Game.Tests.Run;

public class RewardLevelsTests
{
    private static RewardLevels Table(params int[] levels)
    {
        var t = new RewardLevels();
        foreach (var l in levels) t.Add(new NewRewardData { Level = l, Name = "r" + l });
        return t;
    }

    /// <summary>
    /// With rewards at 2, 5 and 9, levels 6 and 9 both give 6, one past the reward at 5. Level 9
    /// has no next reward, yet level 2 still answers with itself.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(6, 9, 6)]
    [InlineData(9, -1, 6)]
    [InlineData(10, -1, -1)]
    public void Reward_levels_give_the_span_up_to_the_next_reward(int level, int next, int forward)
    {
        var t = Table(2, 5, 9);
        Assert.Equal(9, t.MaxLevel);
        Assert.Equal(next, t.NextRewardLevel(level));
        Assert.Equal(forward, t.NextForwardRewardLevel(level));
    }

    [Theory]
    [InlineData(4, 7)]   // table order, not numeric order: 7 is the first level at or above 4
    [InlineData(8, 9)]
    [InlineData(2, 7)]
    public void The_next_reward_is_the_first_in_table_order(int level, int next)
    {
        Assert.Equal(next, Table(7, 3, 9).NextRewardLevel(level));
    }

    [Fact]
    public void An_empty_table_has_no_next_reward()
    {
        var t = new RewardLevels();
        Assert.Equal(0, t.MaxLevel);
        Assert.Equal(-1, t.NextRewardLevel(1));
        Assert.Equal(1, t.NextForwardRewardLevel(1));
        Assert.Equal(-1, t.NextForwardRewardLevel(2));
    }

    [Fact]
    public void A_repeated_level_is_reported_and_the_later_row_kept_in_the_earlier_place()
    {
        var t = Table(2, 5);
        Assert.False(t.Add(new NewRewardData { Level = 2, Name = "again" }));
        Assert.True(t.Add(new NewRewardData { Level = 1, Name = "one" }));
        Assert.Equal(new[] { 2, 5, 1 }, t.Rows.Keys);
        Assert.Equal("again", t.Rows[2].Name);
        // The row added last has level 1, so the maximum is the highest level and not the latest.
        Assert.Equal(5, t.MaxLevel);
    }
}
