using Skyline.Engine;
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
    private static double Survivors(LevelPlan plan, HumanFigures figures, int players = LevelGenerator.RiskPlayers) =>
        plan.Obstacles.Select((o, i) => 1.0 - LevelGenerator.Risk(plan, o, 7000 + i, figures, players)).Aggregate(1.0, (a, b) => a * b);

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

    /// <summary>
    /// A pendulum swinging on a period of 2 s: upright at 0 s (the blade 2.2 above the roof, over
    /// the head), at the end of its swing at 0.5 s (the blade at −1.73 sideways, 1.2 up, level
    /// with the body), between at 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]        // upright, straight overhead: it still grazes the head
    [InlineData(0f, 0.7f, 0f, false)]     // upright, a little aside: passes over, where a flat circle would kill
    [InlineData(0f, 0f, 0.7f, false)]     // upright, a little before it along the track
    [InlineData(0.5f, -0.9f, 0f, true)]   // swung out and low: the full reach of blade and body
    [InlineData(0.5f, -1.73f, 0.8f, true)]
    [InlineData(0.5f, -0.7f, 0f, false)]
    [InlineData(0.25f, -0.55f, 0f, true)]
    public void The_pendulum_blade_is_met_where_it_is_in_height_as_well(float t, float x, float z, bool hits)
    {
        var o = new PlannedObstacle { Kind = ObstacleKind.AxeRotationHalf, Period = 2f, Phase = 0f, Position = new Vector3(0.4f, 3f, 100f) };
        Assert.Equal(hits, o.HitsRunner(0.4f + x, 100f + z, t));
    }

    /// <summary>
    /// A measure over many players counts each player once, whichever threads fly them: its
    /// falls are those of two measures over the halves of its players (each seeded by its place
    /// among them), the smaller ones flown one after another.
    /// </summary>
    [Theory]
    [InlineData(120f, 128f, 2, LevelGenerator.RiskPlayers)]
    [InlineData(100f, 150f, 3, LevelGenerator.RiskPlayers)]
    [InlineData(100f, 150f, 3, 8 * LevelGenerator.RiskPlayers)]
    public void A_measure_s_falls_are_those_of_its_halves(float length, float bpm, int difficulty, int players)
    {
        var plan = Plan(length, bpm, difficulty);
        int falls = 0;
        foreach (var (o, i) in plan.Obstacles.Take(6).Select((o, i) => (o, i)))
        {
            int Falls(int seed, int n) => (int)MathF.Round(LevelGenerator.Risk(plan, o, seed, Slow, n) * n);
            int whole = Falls(40 + i, players), halves = Falls(2 * (40 + i), players / 2) + Falls(2 * (40 + i) + 1, players / 2);
            Assert.True(whole == halves, $"{o.Kind} at {o.Time:0.00} s: {whole} of {players} fall, {halves} of its halves");
            falls += whole;
        }
        Assert.True(falls > 0, "no obstacle stopped a slow player: the measure counted nothing to compare");
    }

    /// <summary>
    /// A body is touched wherever some part reaches it, however far along the track the part
    /// stands from the root: the spinning axe's arm reaches furthest, across its whole turn.
    /// </summary>
    [Theory]
    [InlineData(ObstacleKind.AxeRotationAround, 1f)]
    [InlineData(ObstacleKind.AxeRotationHalf, 1f)]
    [InlineData(ObstacleKind.ColumnMove, 1f)]
    [InlineData(ObstacleKind.Gear, 1.1f)]
    [InlineData(ObstacleKind.Spike, 1.2f)]
    [InlineData(ObstacleKind.HammerRotationHalf, 1f)]
    [InlineData(ObstacleKind.Column, 1f)]
    public void A_body_is_touched_wherever_a_part_reaches_it(ObstacleKind kind, float size)
    {
        var o = new PlannedObstacle { Kind = kind, Size = size, Period = 2f, Phase = 0.3f, Position = new Vector3(0.2f, 3f, 100f) };
        int touched = 0;
        foreach (float radius in new[] { LevelGenerator.RunnerRadius, LevelGenerator.BodyRadius + LevelGenerator.PilotMargin(1) })
            for (float t = 0f; t < 2f; t += 0.05f)
                for (float z = -4.5f; z <= 4.5f; z += 0.1f)
                    for (float x = -2.2f; x <= 2.2f; x += 0.2f)
                    {
                        bool reached = o.Parts(t).Any(p =>
                        {
                            float dx = 0.2f + x - (o.Position.x + p.x), dz = 100f + z - (o.Position.z + p.z), reach = p.r + radius;
                            return dx * dx + dz * dz < reach * reach;
                        });
                        Assert.True(reached == o.Hits(0.2f + x, 100f + z, t, radius), $"{kind} at {t:0.00} s, ({x:0.0}, {z:0.0}) from the root, radius {radius}: parts reach it {reached}");
                        if (reached) touched++;
                    }
        Assert.True(touched > 0);
    }

    [Fact]
    public void The_runner_the_measure_flies_has_the_capsule_of_the_game_s_runner()
    {
        var (player, _) = SkylineBeat.Scenes.RunScene.AddPlayer();
        var c = player.PlayerCollider!;
        float core = c.height / 2f - c.radius;
        Assert.Equal(LevelGenerator.RunnerRadius, c.radius, 3);
        Assert.Equal(LevelGenerator.RunnerLow, c.center.y - core, 3);
        Assert.Equal(LevelGenerator.RunnerHigh, c.center.y + core, 3);
    }

    public static IEnumerable<object[]> Shipped_songs() => LevelPlanTests.ShippedKeys().Select(k => new object[] { k });

    /// <summary>
    /// The planner spends the whole threat its badge asks for: a level whose last places come
    /// before the last gem, or whose poses near the end are all harmless or all deadly, still
    /// ends near its aim, as players of their own measure it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped_songs))]
    public void Each_shipped_level_leaves_the_share_of_players_its_badge_aims_at(string key)
    {
        var song = LevelPlanTests.Shipped(key);
        var plan = LevelGenerator.Plan(song);
        // players enough that the measure's own spread is well inside the room allowed
        double alive = Survivors(plan, HumanFigures.Typical, 4 * LevelGenerator.RiskPlayers);
        Assert.True(Math.Abs(alive - LevelGenerator.TargetFinish(song.Difficulty)) <= 0.05, $"{key}: {alive:0.000} of players finish, the aim is {LevelGenerator.TargetFinish(song.Difficulty)}");
    }

    /// <summary>
    /// The autopilot steers only by the obstacles that can come within its attention over a span.
    /// An obstacle of any kind standing anywhere from well behind to well ahead of the span, with
    /// the eye at the body or far ahead of it, leaves the aim and rate at every frame exactly as
    /// with every obstacle of the level looked at.
    /// </summary>
    [Theory]
    [InlineData(120f, 128f, 2)]
    [InlineData(100f, 150f, 3)]
    public void Steering_by_the_obstacles_in_sight_aims_as_by_all_of_them(float length, float bpm, int difficulty)
    {
        var plan = Plan(length, bpm, difficulty);
        var kinds = new[] { ObstacleKind.Column, ObstacleKind.Gear, ObstacleKind.Jump, ObstacleKind.ColumnMove, ObstacleKind.AxeRotationHalf, ObstacleKind.AxeRotationAround, ObstacleKind.HammerRotationHalf };
        foreach (var o in plan.Obstacles.Take(3))
        {
            float from = o.Time - 1.5f, to = o.Time + 1f;
            foreach (float look in new[] { 0f, HumanFigures.Typical.LookAhead * plan.Speed, 12f })
                foreach (var kind in kinds)
                    for (float dz = -(1f + 12f) - 6f; dz <= (to - from) * plan.Speed + look + 8f; dz += 0.5f)
                    {
                        var probe = new PlannedObstacle { Kind = kind, Time = from + dz / plan.Speed, Position = new Vector3(0.7f, o.Position.y, from * plan.Speed + dz), Period = 2f, Phase = 0.4f };
                        var level = new LevelPlan { Song = plan.Song, Speed = plan.Speed, Gems = plan.Gems, Obstacles = new List<PlannedObstacle>(plan.Obstacles) { probe } };
                        // the pose being tried comes last, whether it is in sight or not
                        var tried = new PlannedObstacle { Kind = ObstacleKind.Column, Time = o.Time, Position = new Vector3(-0.7f, o.Position.y, o.Position.z) };
                        var all = new List<PlannedObstacle>(level.Obstacles) { tried };
                        var near = LevelGenerator.InSight(level, tried, from, to, look);
                        for (float s = from; s <= to; s += 1f / 60f)
                            foreach (float x in new[] { -1.5f, 0.3f })
                            {
                                float want = LevelGenerator.PilotAim(level, all, s, x, out float wantRate, look);
                                float got = LevelGenerator.PilotAim(level, near, s, x, out float gotRate, look);
                                Assert.True(want == got && wantRate == gotRate, $"{kind} {dz} units past the span's start, eye {look} ahead, at {s:0.000} s: aim {got} rate {gotRate}, every obstacle gives {want} rate {wantRate}");
                            }
                    }
        }
    }
}
