/*
 * Checks how ChestDraw picks one reward by weight and how it orders a whole chest. Picks are
 * tested by frequency over many seeded draws and by cases where only one entry can win. Orders are
 * tested with a random source stuck at zero, which makes the result exact, and with a seeded one,
 * which checks the rules over many draws.
 */
using SkylineBeat;

namespace Game.Tests.Run;

public class ChestDrawTests
{
    private sealed class AlwaysZero : System.Random
    {
        public override int Next(int maxValue) => 0;
    }

    private static RewardBoxData Coins(int n) => new() { Type = RewardBoxType.金币, Count = n };

    /// <summary>
    /// Every entry has count 1, the grand prize included, because only its type is changed. grandAt
    /// must lie below size.
    /// </summary>
    private static List<RewardBoxData> Chest(int grandAt, int size = 9)
    {
        var l = Enumerable.Range(0, size).Select(_ => Coins(1)).ToList();
        l[grandAt].Type = RewardBoxType.大奖;
        return l;
    }

    [Fact]
    public void A_pick_weighs_each_place_by_the_count_at_the_mirrored_place()
    {
        var random = new System.Random(1234);
        var list = new List<RewardBoxData> { Coins(10), Coins(20), new() { Type = RewardBoxType.大奖, Count = 70 } };
        var hits = new int[3];
        const int draws = 20000;
        for (int i = 0; i < draws; i++) hits[list.IndexOf(ChestDraw.Pick(list, random))]++;
        // Weights are read mirrored: place 0 uses the 70 of place 2, so it wins about 70 of 100
        // draws, and place 2 wins about 10.
        Assert.InRange(hits[0] / (double)draws, 0.68, 0.72);
        Assert.InRange(hits[1] / (double)draws, 0.18, 0.22);
        Assert.InRange(hits[2] / (double)draws, 0.08, 0.12);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 2)]  // no weight at all: the last entry
    [InlineData(new[] { 5, 0, 0 }, 2)]  // every draw lands in place 0, mirrored to the last
    [InlineData(new[] { 0, 0, 5 }, 0)]
    [InlineData(new[] { 0, -4, 3 }, 0)] // a negative count weighs nothing
    public void A_pick_with_all_the_weight_in_one_place_is_certain(int[] counts, int expected)
    {
        var list = counts.Select(Coins).ToList();
        var random = new System.Random(5);
        for (int i = 0; i < 50; i++) Assert.Same(list[expected], ChestDraw.Pick(list, random));
    }

    [Fact]
    public void A_grand_prize_drawn_into_the_last_places_moves_to_place_six()
    {
        // drawing zero always takes the last remaining entry, so the draw reverses the chest
        var chest = Chest(grandAt: 0);
        // Reversal puts the prize at place 8 and chest[2] at place 6; the two then swap, which is
        // why chest[2] ends up last.
        var r = ChestDraw.Order(chest, new AlwaysZero(), out var complete);
        Assert.True(complete);
        Assert.Equal(RewardBoxType.大奖, r[6].Type);
        Assert.Same(chest[2], r[8]);

        chest = Chest(grandAt: 1);
        // Here reversal puts the prize at place 7, so chest[2] goes there instead.
        r = ChestDraw.Order(chest, new AlwaysZero(), out _);
        Assert.Equal(RewardBoxType.大奖, r[6].Type);
        Assert.Same(chest[2], r[7]);
    }

    [Fact]
    public void Every_draw_is_a_permutation_with_the_grand_prize_never_last_or_second_last()
    {
        var random = new System.Random(7);
        var chest = Chest(grandAt: 4);
        for (int i = 0; i < 300; i++)
        {
            var r = ChestDraw.Order(chest, random, out _);
            // Eight entries have equal contents, so nine distinct ones can only be counted by
            // identity.
            Assert.Equal(9, r.Distinct().Count());
            Assert.NotEqual(RewardBoxType.大奖, r[7].Type);
            Assert.NotEqual(RewardBoxType.大奖, r[8].Type);
        }
    }

    [Fact]
    public void A_chest_of_fewer_than_nine_is_drawn_but_reported_incomplete()
    {
        var chest = Chest(grandAt: 0, size: 5);
        // The prize ends at place 4 of five, so no move to place six applies and the plain
        // reversal remains.
        var r = ChestDraw.Order(chest, new AlwaysZero(), out var complete);
        Assert.False(complete);
        Assert.Equal(chest.AsEnumerable().Reverse(), r);
    }
}
