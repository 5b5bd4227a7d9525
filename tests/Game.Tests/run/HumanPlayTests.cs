using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Run;

/// <summary>The human model's hand on its own: reaction, aim and order of its decisions.</summary>
public sealed class HumanHandTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>The hand's goal each frame for two seconds of an aim that jumps between the lanes every 0.4 s.</summary>
    private static List<float> Track(HumanFigures f, int seed)
    {
        var hand = new HumanHand(f, seed, 0f);
        var goals = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            double t = i * Frame;
            float aim = (int)(t / 0.4) % 2 == 0 ? 2f : -1.5f;
            hand.See(t, aim, 10f, hand.Goal);
            goals.Add(hand.Goal);
        }
        return goals;
    }

    [Fact]
    public void A_seed_plays_the_same_every_time_and_another_seed_plays_otherwise()
    {
        Assert.Equal(Track(HumanFigures.Typical, 5), Track(HumanFigures.Typical, 5));
        Assert.NotEqual(Track(HumanFigures.Typical, 5), Track(HumanFigures.Typical, 6));
    }

    [Fact]
    public void The_flawless_hand_heads_for_every_aim_on_the_frame_it_is_seen()
    {
        var rng = new System.Random(3);
        var hand = new HumanHand(HumanFigures.Flawless, 1, 0f);
        for (int i = 0; i < 200; i++)
        {
            float aim = (float)Math.Round(rng.NextDouble() * 4.4 - 2.2, 2);
            float rate = i % 7 == 0 ? 30f : 10f;
            hand.See(i * Frame, aim, rate, 0f);
            Assert.Equal(aim, hand.Goal);
            Assert.Equal(rate, hand.Rate);
        }
    }

    /// <summary>Seconds until the hand of each seed answers one jump of the aim from 0 to <paramref name="to"/>, and where it lands.</summary>
    private static List<(double reaction, float landed)> Answers(float to, int seeds)
    {
        var list = new List<(double, float)>();
        for (int seed = 0; seed < seeds; seed++)
        {
            var hand = new HumanHand(HumanFigures.Typical, seed, 0f);
            for (int i = 0; i < 120; i++)
            {
                hand.See(i * Frame, to, 10f, 0f);
                if (hand.Goal != 0f) { list.Add((i * Frame, hand.Goal)); break; }
            }
        }
        return list;
    }

    [Fact]
    public void Reactions_spread_round_a_quarter_second_and_never_come_sooner_than_the_least()
    {
        var reactions = Answers(1.5f, 400).Select(a => a.reaction).ToList();
        Assert.Equal(400, reactions.Count);
        double mean = reactions.Average();
        double sd = Math.Sqrt(reactions.Sum(r => (r - mean) * (r - mean)) / reactions.Count);
        Assert.InRange(mean, 0.22, 0.29);
        Assert.InRange(sd, 0.05, 0.1);
        Assert.True(reactions.Min() >= HumanFigures.Typical.ReactionLeast - Frame, $"a reaction of {reactions.Min():F3} s");
    }

    [Fact]
    public void The_aiming_error_grows_with_the_distance_moved()
    {
        static double Spread(float to) => Math.Sqrt(Answers(to, 400).Select(a => (double)(a.landed - to) * (a.landed - to)).Average());
        double near = Spread(0.5f), far = Spread(2f);
        Assert.True(near > 0, "a short move landed dead on every time");
        Assert.InRange(far / near, 2.5, 6);
        Assert.InRange(far, 0.5 * HumanFigures.Typical.AimSpread * 2, 1.5 * HumanFigures.Typical.AimSpread * 2);
    }

    [Fact]
    public void A_decision_taken_while_another_is_on_its_way_lands_after_it()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var hand = new HumanHand(HumanFigures.Typical, seed, 0f);
            hand.See(0, 0f, 10f, 0f);
            for (int i = 1; i < 120; i++) hand.See(i * Frame, i < 4 ? 2f : -2f, 10f, 0f);
            Assert.True(hand.Goal < -1f, $"seed {seed}: the earlier aim landed last ({hand.Goal:F2})");
        }
    }

    [Fact]
    public void Small_changes_go_unnoticed_until_they_add_up()
    {
        var hand = new HumanHand(HumanFigures.Typical, 1, 0f);
        hand.See(0, 0f, 10f, 0f);
        int noticed = 0;
        for (int i = 1; i <= 10; i++)
        {
            hand.See(i * Frame, 0.05f * i, 10f, 0f);
            noticed = hand.Decisions;
        }
        // 0.5 of drift in steps of 0.05 against a notice of 0.15: a decision every fourth step or so
        Assert.InRange(noticed - 1, 2, 4);
    }
}

/// <summary>The human model in the real game: it plays the real level, dies on what it meets and takes no revive.</summary>
public sealed class HumanPlayTests : GameSceneTest
{
    private readonly record struct Outcome(bool Finished, int Caught, int Total, RunResult? Report);

    /// <summary>Plays <paramref name="key"/> (a built-in song) to its end or a death, steered by the component <paramref name="steer"/> adds.</summary>
    private Outcome Play(string key, Action<GameObject> steer)
    {
        Boot();
        if (Audio.curBgmName != key)
        {
            Audio.SetBGM(key, Game.SetFinishLanePos);
            Assert.True(Host.StepUntilReal(() => Audio.BGMAudio!.clip.OrNull()?.name == key, 60), $"{key} never arrived");
            Game.Reset();
        }
        RunResult? report = null;
        RunReport.Ended += r => report = r;
        bool died = false;
        Player.Died += _ => died = true;
        steer(Player.gameObject);
        Host.Step();
        int caught = PlayToEnd();
        if (died) Host.StepSeconds(ReviveShield.DeadUiDelay + 0.5f);
        return new Outcome(!died, caught, Map.MaxCoinCount, report);
    }

    /// <summary>The autopilot finishes every song catching every gem (its table test); the flawless human must too.</summary>
    [Theory]
    [InlineData("lantern")]
    [InlineData("drift")]
    public void The_flawless_human_plays_a_song_as_the_autopilot_does(string key)
    {
        var human = Play(key, p => p.AddComponent<HumanPlay>().figures = HumanFigures.Flawless);
        Assert.True(human.Finished, $"{key}: the flawless human died");
        Assert.Equal(human.Total, human.Caught);
        Assert.Empty(UnexpectedErrors());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_typical_human_catches_fewer_gems_than_the_autopilot(int seed)
    {
        // an easy level, which the model finishes: the gems it misses are missed by its hand, not lost to a death
        var human = Play("sunrise", p => p.AddComponent<HumanPlay>().seed = seed);
        Assert.True(human.Finished, $"seed {seed}: the human model died on an easy level");
        Assert.True(human.Caught > 0, "the human model caught nothing");
        Assert.True(human.Caught < human.Total, $"seed {seed}: {human.Caught} of {human.Total}, as many as the autopilot");
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void A_human_too_slow_for_the_level_dies_and_the_run_ends_there_without_a_revive()
    {
        var slow = HumanFigures.Typical with { ReactionMean = 3f, ReactionLeast = 3f };
        var human = Play("drift", p => p.AddComponent<HumanPlay>().figures = slow);
        Assert.False(human.Finished);
        var revive = UIManager.Instance.OrNull()?.UDeadUI;
        Assert.True(revive == null || !revive.activeSelf, "the revive screen opened");
        Assert.True(human.Report is { Finished: false }, "the death was not reported as the run's end");
        Assert.True(human.Report!.Value.GemsCaught < human.Total);
        Assert.False(Game.IsGameStart);
    }
}
