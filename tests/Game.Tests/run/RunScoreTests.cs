/*
 * Checks the arithmetic of a run without a scene: the score counters, the gem pot, the shield
 * after a revive, the stars earned from song time and the turn of the bosses. Each test makes its
 * own RunScore or ReviveShield, or calls static functions, so the tests share no state. Times go
 * in as plain numbers and no clock is involved, which lets the shield tests jump straight to the
 * edges of its window.
 */
using SkylineBeat;

namespace Game.Tests.Run;

public class RunScoreTests
{
    [Theory]
    [InlineData(3, -5, 0)]      // never below 0
    [InlineData(1, -2, 0)]
    [InlineData(0, 4, 4)]
    [InlineData(7, -3, 4)]
    [InlineData(2, 0, 2)]
    public void A_number_gate_moves_the_level_and_its_label_but_not_below_zero(int level, int gate, int expected)
    {
        var s = new RunScore { curLevel = level };
        s.AddLevel(gate);
        Assert.Equal(expected, s.curLevel);
        Assert.Equal("Lv." + expected, s.LevelLabel);
    }

    [Fact]
    public void Gems_count_a_coin_and_a_level_and_pay_two_point_two_coins_each_cut_toward_zero()
    {
        var s = new RunScore();
        // One gem takes this pair of calls, and the totals below follow from both. Score(0.1f) is
        // worth 194, so 13 gems make 2522.
        for (int i = 0; i < 13; i++) { s.AddCatchCoin(); s.AddCatchScore(GemCatch.Score(0.1f)); }
        Assert.Equal(13, s.GetCatchCoin());
        Assert.Equal(13, s.curLevel);
        Assert.Equal(28, s.GetCatchScaledCoin());       // 2.2 × 13 = 28.6
        Assert.Equal(13 * 194, s.GetCatchScore());
        Assert.Equal("Lv.13", s.LevelLabel);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 11)]
    [InlineData(10, 22)]
    [InlineData(100, 220)]
    public void Scaled_coins_hold_for_round_products(int gems, int expected)
    {
        // The product is cut, not rounded, so one that came out a hair under a whole number would
        // cost a coin: 5 gems must give 11, not 10.
        var s = new RunScore { catchCoin = gems };
        Assert.Equal(expected, s.GetCatchScaledCoin());
    }

    [Theory]
    [InlineData(7, 4, 0, 0)]       // the second test group's obstacle: level 7 with 4 coins leaves 0 and 0
    [InlineData(15, 12, 5, 2)]
    [InlineData(10, 10, 0, 0)]
    public void An_obstacle_in_the_second_group_cuts_ten_levels_and_ten_coins(int level, int coins, int levelAfter, int coinsAfter)
    {
        var s = new RunScore { curLevel = level, catchCoin = coins, catchScore = 900 };
        // Level and coins each stop at zero on their own: 7 and 4 give 0 and 0, not -3 and -6.
        s.CutLevel();
        Assert.Equal(levelAfter, s.curLevel);
        Assert.Equal(coinsAfter, s.catchCoin);
        Assert.Equal(900, s.catchScore);
    }

    [Theory]
    [InlineData(30, 100, 1, 0.09f)]
    [InlineData(90, 100, 1, 0.65f)]     // held back at the first saved level
    [InlineData(90, 100, 2, 0.81f)]
    [InlineData(95, 100, 2, 0.85f)]     // 0.9025 capped at level 2
    [InlineData(90, 100, 5, 0.81f)]
    [InlineData(50, 100, 0, 0.25f)]     // below level 1 counts as level 1
    [InlineData(0, 0, 5, 0f)]           // a level without gems: 0, not NaN
    [InlineData(3, 0, 5, 0f)]
    [InlineData(120, 100, 5, 1f)]       // more icons than gems after a revive: capped at a full pot
    [InlineData(120, 100, 1, 0.65f)]
    [InlineData(120, 100, 2, 0.85f)]
    [InlineData(0, 100, 5, 0f)]
    public void The_gem_pot_fills_with_the_square_of_the_share_answering_zero_without_gems_and_never_past_full(int balls, int gems, int savedLevel, float expected)
    {
        var s = new RunScore { CoinBallNum = balls };
        float p = s.GetCoinProcess(gems, savedLevel);
        // Float division does not throw: 0 of 0 gives NaN and 3 of 0 infinity, so a level without
        // gems needs its own answer.
        Assert.False(float.IsNaN(p) || float.IsInfinity(p));
        Assert.Equal(expected, p, 4);
    }

    [Fact]
    public void A_revive_keeps_coins_score_and_pot_through_the_reset_but_starts_the_level_again()
    {
        var s = new RunScore { curLevel = 9, catchCoin = 12, catchScore = 2150, CoinBallNum = 11 };
        var kept = s.Keep();
        // Keep has to come before Reset, which clears all four counters; Restore then brings back
        // three and leaves the level at 0.
        s.Reset();
        Assert.Equal((0, 0, 0, 0), (s.curLevel, s.catchCoin, s.catchScore, s.CoinBallNum));
        s.Restore(kept);
        Assert.Equal((0, 12, 2150, 11), (s.curLevel, s.catchCoin, s.catchScore, s.CoinBallNum));
        Assert.Equal("Lv.0", s.LevelLabel);
    }

    [Fact]
    public void After_a_revive_nothing_kills_for_five_seconds_then_the_next_hit_does()
    {
        var shield = new ReviveShield();
        Assert.True(shield.TryDie(10.0));            // the first death
        Assert.False(shield.TryDie(10.2));           // a second call while dead is ignored
        shield.Revive(11.0);
        Assert.False(shield.isDead);
        // A revive at 11.0 covers the times up to 11 + 5 = 16, the end itself excluded: 15.99 is
        // still shielded, 16.0 is not.
        foreach (var t in new[] { 11.0, 13.0, 15.99 })
        {
            Assert.True(shield.IsUp(t));
            Assert.False(shield.TryDie(t));
            Assert.False(shield.isDead);
        }
        Assert.False(shield.IsUp(16.0));
        Assert.True(shield.TryDie(16.0));
        Assert.True(shield.isDead);
    }

    [Fact]
    public void A_dropped_shield_lets_the_next_hit_kill()
    {
        var shield = new ReviveShield();
        shield.Revive(0);
        shield.Drop();
        Assert.True(shield.TryDie(1));
    }
}

public class StarRatingTests
{
    [Theory]
    [InlineData(50f, 100f, 0.5f, 1)]
    [InlineData(30f, 100f, 0.3f, 1)]      // exactly at the threshold
    [InlineData(29.9f, 100f, 0.299f, 0)]
    [InlineData(60f, 100f, 0.6f, 2)]
    [InlineData(59.9f, 100f, 0.599f, 1)]
    [InlineData(99.9f, 100f, 0.999f, 2)]
    [InlineData(0f, 100f, 1f, 3)]         // the song played out: its source reads 0
    [InlineData(18f, 60f, 0.3f, 1)]
    [InlineData(36f, 60f, 0.6f, 2)]
    public void Progress_and_stars_from_the_song_time(float songTime, float length, float process, int stars)
    {
        float p = StarRating.GetGameProcess(songTime, length);
        Assert.Equal(process, p, 4);
        // Rated from the computed share, not the expected one, so a rounding error at a threshold
        // shows: 18 of 60 has to reach 0.3 and its star.
        Assert.Equal(stars, StarRating.GetStarCount(p));
    }

    [Fact]
    public void A_finished_run_lasts_the_whole_song_and_earns_three_stars()
    {
        Assert.Equal(97.5f, StarRating.GetGameDuration(0f, 97.5f));
        Assert.Equal(41.25f, StarRating.GetGameDuration(41.25f, 97.5f));
        Assert.Equal(1f, StarRating.GetGameProcess(0f, 97.5f));
        Assert.Equal(3, StarRating.GetStarCount(StarRating.GetGameProcess(0f, 97.5f)));
    }

    [Fact]
    public void A_song_without_length_has_no_progress()
    {
        // A reading of 0 means a finished song only if the song has a length; here it gives 0
        // instead of 1.
        Assert.Equal(0f, StarRating.GetGameProcess(0f, 0f));
        Assert.Equal(0, StarRating.GetStarCount(StarRating.GetGameProcess(3f, 0f)));
    }
}

public class BossRotationTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 0)]
    [InlineData(10, 4)]
    [InlineData(12, 1)]
    [InlineData(0, 4)]       // below 1 still lands in the list
    [InlineData(-3, 1)]
    [InlineData(int.MinValue, 1)]
    public void Five_bosses_take_turns_by_saved_level(int level, int boss)
    {
        // The index is level - 1 wrapped into 0 to 4, also for negatives: level -3 gives -4, which
        // wraps to 1. For int.MinValue a 32-bit subtraction would overflow and end at 2, so the
        // expected 1 rules that out.
        Assert.Equal(boss, BossRotation.BossIndex(level, 5));
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(7, 1, 0)]
    [InlineData(3, 0, -1)]
    public void One_boss_serves_every_level_and_none_gives_no_index(int level, int count, int boss)
    {
        // With no bosses the answer is -1 rather than a division by zero, so a caller must check
        // it before indexing.
        Assert.Equal(boss, BossRotation.BossIndex(level, count));
    }
}
