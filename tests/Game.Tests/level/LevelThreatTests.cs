using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

/// <summary>How dangerous the generator judges its obstacles, and the share of players a level it made leaves alive.</summary>
public sealed class LevelThreatTests : EngineTest
{
    private static readonly Dictionary<string, LevelPlan> Plans = new();

    private static LevelPlan Plan(float length, float bpm, int difficulty)
    {
        string id = FormattableString.Invariant($"threat:{length}:{bpm}:{difficulty}");
        lock (Plans)
        {
            if (!Plans.TryGetValue(id, out var plan)) Plans[id] = plan = LevelGenerator.Plan(LevelGeneratorTests.Song("threat", length, bpm, difficulty));
            return plan;
        }
    }

    /// <summary>The share of players left after every obstacle, each measured by players of its own.</summary>
    private static double Survivors(LevelPlan plan, HumanFigures figures) =>
        plan.Obstacles.Select((o, i) => 1.0 - LevelGenerator.Risk(plan, o, 7000 + i, figures)).Aggregate(1.0, (a, b) => a * b);

    private static readonly HumanFigures Slow = HumanFigures.Typical with { ReactionMean = 0.45f };

    [Theory]
    [InlineData(120f, 92f, 2)]
    [InlineData(120f, 128f, 2)]
    [InlineData(100f, 150f, 3)]
    [InlineData(110f, 160f, 3)]
    public void A_player_without_delay_or_error_gets_past_every_obstacle(float length, float bpm, int difficulty)
    {
        var plan = Plan(length, bpm, difficulty);
        Assert.NotEmpty(plan.Obstacles);
        foreach (var o in plan.Obstacles)
            Assert.True(LevelGenerator.Risk(plan, o, 1, HumanFigures.Flawless) == 0f, $"{o.Kind} at {o.Time:0.00} s stops a flawless player");
    }

    [Theory]
    [InlineData(120f, 128f, 2)]
    [InlineData(110f, 160f, 3)]
    public void Slower_players_are_stopped_more_often(float length, float bpm, int difficulty)
    {
        var plan = Plan(length, bpm, difficulty);
        double typical = Survivors(plan, HumanFigures.Typical), slow = Survivors(plan, Slow);
        Assert.True(slow < typical, $"{slow:0.00} of slow players and {typical:0.00} of typical ones finish");
    }

    /// <summary>Tempos from slow to fast and lengths around the shipped songs': the share left alive follows the difficulty, not the song.</summary>
    [Theory]
    [InlineData(130f, 92f)]
    [InlineData(110f, 118f)]
    [InlineData(100f, 134f)]
    [InlineData(105f, 160f)]
    public void Each_difficulty_leaves_about_its_share_of_players_whatever_the_tempo(float length, float bpm)
    {
        var alive = new[] { 1, 2, 3 }.Select(d => Survivors(Plan(length, bpm, d), HumanFigures.Typical)).ToArray();
        string all = string.Join(", ", alive.Select(a => a.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(alive[0] > alive[1] && alive[1] > alive[2], $"easy, normal, hard: {all}");
        Assert.True(alive[0] >= 0.9, $"easy, normal, hard: {all}");
        for (int d = 2; d <= 3; d++)
            Assert.True(Math.Abs(alive[d - 1] - LevelGenerator.TargetFinish(d)) <= 0.15, $"easy, normal, hard: {all}; aims {LevelGenerator.TargetFinish(2)} and {LevelGenerator.TargetFinish(3)}");
    }
}
