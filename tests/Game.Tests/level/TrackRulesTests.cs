using SkylineBeat;

namespace Game.Tests.Level;

public class TrackRulesTests
{
    [Theory]
    [InlineData(0.5f, false)]    // closer than 1
    [InlineData(1f, true)]
    [InlineData(40f, true)]
    [InlineData(40.1f, false)]
    [InlineData(0f, false)]
    [InlineData(-3f, false)]
    public void A_node_borrows_its_object_between_one_and_forty_units_ahead(float dz, bool lend)
    {
        Assert.Equal(lend, TrackRules.ShouldLend(dz));
    }

    [Theory]
    [InlineData(-19.9f, NodeController.GemType, false)]
    [InlineData(-20f, NodeController.GemType, true)]
    [InlineData(-4.9f, NodeController.BarType, false)]
    [InlineData(-5f, NodeController.BarType, true)]
    [InlineData(-10f, NodeController.BarType, true)]
    [InlineData(-10f, NodeController.GemType, false)]
    public void Gems_are_given_back_twenty_units_behind_and_bars_five(float dz, int type, bool giveBack)
    {
        Assert.Equal(giveBack, TrackRules.ShouldGiveBack(dz, type));
    }

    // beat at 10 s; the song time, sideways and height offsets of the character
    [Theory]
    [InlineData(9.9f, 1.0f, 0f, false, true)]      // 0.1 s ahead, 1.0 sideways: caught
    [InlineData(9.9f, 1.2f, 0f, false, false)]     // 1.2 sideways is beyond 7/6
    [InlineData(9.9f, 1.2f, 0f, true, true)]       // ...but within a swing's 5/3
    [InlineData(9.9f, 1.7f, 0f, true, false)]
    [InlineData(10.1f, 0f, 0f, false, false)]      // 0.1 s late: the window closes 0.05 s after the beat
    [InlineData(10.04f, 0f, 0f, false, true)]
    [InlineData(10.07f, 0f, 0f, true, true)]       // a swing keeps it open 0.08 s
    [InlineData(9.79f, 0f, 0f, false, false)]      // 0.21 s early
    [InlineData(9.75f, 0f, 0f, true, true)]        // a swing opens it 0.3 s early
    [InlineData(9.9f, 0f, 1.0f, false, false)]     // a gem a whole unit above the character
    [InlineData(9.9f, -1.0f, 0.9f, false, true)]
    public void A_gem_is_caught_inside_its_window_and_reach(float songTime, float dx, float dy, bool swinging, bool caught)
    {
        Assert.Equal(caught, GemCatch.InReach(10f, songTime, dx, dy, swinging));
    }

    [Theory]
    [InlineData(0f, 3, 200)]
    [InlineData(0.1f, 3, 194)]
    [InlineData(-0.1f, 3, 194)]
    [InlineData(0.3f, 2, 184)]
    [InlineData(1.5f, 1, 130)]
    [InlineData(1.35f, 1, 130)]
    [InlineData(0.2f, 2, 189)]     // 0.2 is no longer "incredible"
    [InlineData(0.4f, 1, 179)]
    public void A_burst_scores_130_to_200_by_sideways_accuracy(float dx, int rating, int score)
    {
        Assert.Equal(rating, GemCatch.Rating(dx));
        Assert.Equal(score, GemCatch.Score(dx));
    }

    [Fact]
    public void A_gem_caught_a_tenth_early_bursts_on_its_beat_and_scores_by_its_sideways_place_alone()
    {
        const float beat = 10f;
        Assert.True(GemCatch.InReach(beat, 9.9f, 0.1f, 0f, false));
        // caught, not yet played out: nothing before the beat, the burst on it
        Assert.False(GemCatch.ShouldBurst(true, false, beat, 9.9f));
        Assert.False(GemCatch.ShouldBurst(true, false, beat, 9.999f));
        Assert.True(GemCatch.ShouldBurst(true, false, beat, 10f));
        Assert.False(GemCatch.ShouldBurst(true, true, beat, 10.1f));     // played out once
        Assert.False(GemCatch.ShouldBurst(false, false, beat, 10.1f));   // never caught
        // the early catch costs nothing: the score is the one of a catch on the beat at that place
        Assert.Equal(194, GemCatch.Score(0.1f));
    }

    [Theory]
    [InlineData(10f, 0.5f, true)]
    [InlineData(10.08f, 0.5f, true)]
    [InlineData(9.92f, -0.6f, true)]
    [InlineData(10f, 0.7f, false)]      // 0.7 sideways does not kill
    [InlineData(10.09f, 0f, false)]     // more than a twelfth of a second off
    [InlineData(9.91f, 0f, false)]
    public void A_bar_kills_within_a_twelfth_of_a_second_and_two_thirds_sideways(float songTime, float dx, bool kills)
    {
        Assert.Equal(kills, BarHit.Kills(10f, songTime, dx));
    }

    [Fact]
    public void A_revive_clears_three_seconds_of_bars_ahead()
    {
        Assert.Equal(345f, BarHit.ClearedUpTo(300f, 15f, 3f));
    }
}

public class GateMathTests
{
    [Theory]
    [InlineData("+3|-2", "+3", "-2")]
    [InlineData("-5|+6\r", "-5", "+6")]      // a table with the other line ending
    [InlineData("5", "5", "")]
    [InlineData("|+1", "", "+1")]
    public void The_cell_splits_into_left_and_right_texts(string cell, string left, string right)
    {
        Assert.Equal((left, right), GateMath.SplitTexts(cell));
    }

    [Theory]
    [InlineData("+3", GateSign.Plus, 3)]
    [InlineData("-2", GateSign.Minus, -2)]
    [InlineData("5", GateSign.None, 5)]
    [InlineData("+0", GateSign.Plus, 0)]
    [InlineData("+-1", GateSign.Plus, -1)]     // "+" is checked first; with it taken out the number reads −1
    public void Each_text_gives_a_sign_for_its_colours_and_a_number(string text, GateSign sign, int number)
    {
        Assert.Equal(sign, GateMath.SignOf(text));
        Assert.True(GateMath.TryReadNumber(text, out var n));
        Assert.Equal(number, n);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("")]
    [InlineData("+2.5")]
    public void A_text_that_is_no_integer_is_refused(string text)
    {
        Assert.False(GateMath.TryReadNumber(text, out _));
    }

    [Fact]
    public void Gains_are_green_losses_red_and_an_unsigned_text_keeps_the_gate_colours()
    {
        var (l, r) = GateMath.SplitTexts("+3|-2");
        Assert.Equal(new Skyline.Engine.Color(78f / 255f, 130f / 255f, 51f / 255f, 0.2f), GateMath.LightColor(GateMath.SignOf(l)));
        Assert.Equal(new Skyline.Engine.Color(72f / 255f, 173f / 255f, 37f / 255f, 1f), GateMath.TextColor(GateMath.SignOf(l)));
        Assert.Equal(new Skyline.Engine.Color(191f / 255f, 50f / 255f, 52f / 255f, 0.5f), GateMath.LightColor(GateMath.SignOf(r)));
        Assert.Equal(new Skyline.Engine.Color(213f / 255f, 58f / 255f, 58f / 255f, 1f), GateMath.TextColor(GateMath.SignOf(r)));
        Assert.Null(GateMath.LightColor(GateMath.SignOf("5")));
        Assert.Null(GateMath.TextColor(GateMath.SignOf("5")));
    }

    // the gate "+3|-2" passed with the model at x, from a level before
    [Theory]
    [InlineData(-0.5f, 0, 3)]
    [InlineData(0.7f, 1, 0)]      // −2 from 1 stays at 0
    [InlineData(0.7f, 5, 3)]
    [InlineData(0f, 0, 3)]        // the middle counts as the left half
    public void A_pass_adds_the_number_of_the_half_the_model_is_in(float modelX, int levelBefore, int levelAfter)
    {
        var (l, r) = GateMath.SplitTexts("+3|-2");
        Assert.True(GateMath.TryReadNumber(GateMath.PassesRight(modelX) ? r : l, out var n));
        var s = new RunScore { curLevel = levelBefore };
        s.AddLevel(n);
        Assert.Equal(levelAfter, s.curLevel);
    }

    [Fact]
    public void Gates_stand_at_their_time_and_are_named_by_row_index()
    {
        var p = GateMath.Place(1.4f, 22.63f, 15f);
        Assert.Equal((1.4f, 0f), (p.x, p.y));
        Assert.Equal(339.45f, p.z, 3);
        Assert.Equal("Door2", GateMath.GateName(2));
        Assert.Equal("StickSkater", GateMath.AvatarName("StickSkater\r"));
    }
}
