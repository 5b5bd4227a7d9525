using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// An obstacle of a planned level, with the motion its model will have. Its deadly parts are
/// circles on the ground plane (sideways place, distance along the track from the obstacle,
/// radius) at any song time, computed by the same functions that move the model.
/// </summary>
public sealed class PlannedObstacle
{
    public ObstacleKind Kind;
    /// <summary>Song time when the character reaches it.</summary>
    public float Time;
    /// <summary>Its root: the sideways place the autopilot reads for columns, gears and spikes; the roof height; the distance along the track.</summary>
    public Vector3 Position;
    /// <summary>Spikes: the strip's half-width. Gears: the wheel's radius.</summary>
    public float Size = 1f;
    /// <summary>Hammer: which half it falls on (its x scale), +1 right, −1 left.</summary>
    public int Side = 1;
    public float Period = 2f;
    public float Phase;

    public const float ArmReach = 2.4f, PendulumReach = 2f, PendulumSwing = 60f, SlideReach = 2.2f;

    /// <summary>The parts that kill at song time <paramref name="t"/>, relative to the root (x, z) with their radius.</summary>
    public IEnumerable<(float x, float z, float r)> Parts(float t)
    {
        switch (Kind)
        {
            case ObstacleKind.Column:
                yield return (0f, 0f, 0.55f);
                break;
            // circles close enough to leave no gap a runner fits through, as the capsules of the models do
            case ObstacleKind.Spike:
                for (float x = -Size; x <= Size + 1e-3f; x += 0.2f) yield return (x, 0f, 0.3f);
                break;
            case ObstacleKind.Gear:
                for (float x = -Size; x <= Size + 1e-3f; x += 0.2f) yield return (x, 0f, 0.4f);
                break;
            case ObstacleKind.ColumnMove:
                yield return (ObstacleSlide.Position(new Vector3(-SlideReach, 0, 0), new Vector3(SlideReach, 0, 0), Period, Phase, t).x, 0f, 0.55f);
                break;
            case ObstacleKind.HammerRotationHalf:
                // counted as down all the time: the half it falls on is never a place to be
                for (float x = -0.2f; x <= 2.6f; x += 0.4f) yield return (Side * x, 0f, 0.35f);
                break;
            case ObstacleKind.AxeRotationHalf:
                yield return (Blade(t).x, 0f, 0.6f);
                break;
            case ObstacleKind.AxeRotationAround:
            {
                float a = ObstacleSpin.Angle(0f, 1f, Period, Phase, t) * Mathf.Deg2Rad;
                for (float r = 0.4f; r <= ArmReach + 1e-3f; r += 0.4f) yield return (-r * MathF.Cos(a), r * MathF.Sin(a), 0.45f);
                break;
            }
        }
    }

    /// <summary>
    /// The pendulum stands on a pivot this high above its root, its blade's collider a ball this
    /// wide: the model's sphere (0.6) scaled by the blade's widest side (0.9).
    /// </summary>
    public const float PendulumPivot = 0.2f, BladeRadius = 0.54f;

    /// <summary>
    /// Whether the runner's own capsule (<see cref="LevelGenerator.RunnerRadius"/> round its core
    /// from <see cref="LevelGenerator.RunnerLow"/> to <see cref="LevelGenerator.RunnerHigh"/> above
    /// the roof) at sideways place <paramref name="x"/>, distance z, song time t touches a part.
    /// The pendulum's blade rides high in the middle of its swing and passes over the head there,
    /// so it is met in three dimensions; every other part stands taller than the runner.
    /// </summary>
    public bool HitsRunner(float x, float z, float t)
    {
        if (OutOfReach(z, LevelGenerator.RunnerRadius)) return false;
        if (Kind != ObstacleKind.AxeRotationHalf) return Hits(x, z, t, LevelGenerator.RunnerRadius);
        var (bx, by) = Blade(t);
        float dy = by > LevelGenerator.RunnerHigh ? by - LevelGenerator.RunnerHigh : by < LevelGenerator.RunnerLow ? LevelGenerator.RunnerLow - by : 0f;
        float dx = x - (Position.x + bx), dz = z - Position.z, reach = BladeRadius + LevelGenerator.RunnerRadius;
        return dx * dx + dy * dy + dz * dz < reach * reach;
    }

    /// <summary>The pendulum blade's centre at song time <paramref name="t"/>: sideways from the root and height above it.</summary>
    public (float x, float y) Blade(float t)
    {
        float c = ObstacleSwing.Angle(0f, PendulumSwing, Period, Phase, t) * Mathf.Deg2Rad;
        return (-PendulumReach * MathF.Sin(c), PendulumPivot + PendulumReach * MathF.Cos(c));
    }

    /// <summary>
    /// No part reaches further along the track from the root than the spinning axe's arm plus the
    /// widest part (a unit spare for rounding): a body further off touches none, whenever it is.
    /// Most frames of a flight past an obstacle are such, and the parts need not be walked for them.
    /// </summary>
    private bool OutOfReach(float z, float radius) => MathF.Abs(z - Position.z) > ArmReach + 1f + radius;

    /// <summary>Whether a character of radius <paramref name="radius"/> at sideways place <paramref name="x"/>, at distance z along the track at song time t, touches a part.</summary>
    public bool Hits(float x, float z, float t, float radius)
    {
        if (OutOfReach(z, radius)) return false;
        foreach (var (px, pz, r) in Parts(t))
        {
            float dx = x - (Position.x + px), dz = z - (Position.z + pz);
            float reach = r + radius;
            if (dx * dx + dz * dz < reach * reach) return true;
        }
        return false;
    }
}

public static partial class LevelGenerator
{
    /// <summary>The character's body, sideways, plus room to spare.</summary>
    public const float BodyRadius = 0.45f, ObstacleMargin = 0.3f;

    /// <summary>Seconds of running between obstacles, by difficulty.</summary>
    public static float ObstacleGap(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 9f, 2 => 6f, _ => 3f };

    /// <summary>Obstacles that stand where they are (the hammer only ever falls on its own half).</summary>
    private static readonly ObstacleKind[] StillKinds =
    {
        ObstacleKind.Column, ObstacleKind.Spike, ObstacleKind.Gear, ObstacleKind.HammerRotationHalf, ObstacleKind.Jump,
    };

    /// <summary>Obstacles whose deadly part travels across the lane: a player who looks late misjudges them.</summary>
    private static readonly ObstacleKind[] MovingKinds =
    {
        ObstacleKind.ColumnMove, ObstacleKind.AxeRotationHalf, ObstacleKind.AxeRotationAround,
    };

    /// <summary>
    /// Share of the poses tried at a place that move, by difficulty. A moving obstacle is what a
    /// human player most often dies on, so the threat a level is steered to comes from them: an
    /// easy level has none, a hard one tries nothing else.
    /// </summary>
    public static float MovingShare(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 0f, 2 => 0.5f, _ => 1f };

    /// <summary>Seconds a moving obstacle takes for one swing, spin or slide, by difficulty: the slower, the more time to read it.</summary>
    public static (float least, float most) MotionPeriod(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => (2.4f, 3.4f), 2 => (2.4f, 3.4f), _ => (1.5f, 2.4f) };

    /// <summary>A leap window reaches this far either side of its obstacle, seconds.</summary>
    public const float LeapWindow = 0.35f;

    /// <summary>
    /// Share of players a level is made for to finish it, by difficulty: what its obstacles
    /// together leave alive, as <see cref="Risk"/> measures each: the middle of each badge's
    /// promise, as the measure meets the pendulum's blade in three dimensions and so agrees on
    /// average with the human model in the running game.
    /// </summary>
    public static float TargetFinish(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 0.97f, 2 => 0.7f, _ => 0.4f };

    /// <summary>
    /// Most of the players one obstacle may stop, by difficulty: a level's threat is spread over
    /// many obstacles rather than set by one that nearly everyone dies on.
    /// </summary>
    public static float MaxRisk(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 0.02f, 2 => 0.25f, _ => 0.3f };

    /// <summary>Poses tried at each place an obstacle may stand, the one that keeps the level's threat on course kept.</summary>
    private const int Candidates = 12;
    /// <summary>How far, in log share of survivors, a pose may fall from the aim before more are tried.</summary>
    private const double CloseEnough = 0.05;

    /// <summary>
    /// Obstacles on running stretches, clear of their ends, of gates and of each other, each of a
    /// kind and pose that the hand following the gems passes untouched with room to spare.
    /// Of the poses tried at a place, the one kept brings the share of players still alive
    /// closest to an even fall from all at the start to <see cref="TargetFinish"/> at the last
    /// place an obstacle may stand, whatever the song's tempo and length. A place where no kind fits is left free.
    /// </summary>
    private static void PlanObstacles(LevelPlan plan, LevelRandom rng)
    {
        var song = plan.Song;
        float gap = ObstacleGap(song.Difficulty), last = float.NegativeInfinity, lastGem = LastGuided(plan), end = LastPlace(plan, lastGem);
        double aim = Math.Log(TargetFinish(song.Difficulty)), alive = 0.0;
        foreach (var st in plan.Stretches)
        {
            if (st.Kind != StretchKind.Run) continue;
            for (float t = MathF.Max(st.Start + 1.2f, last + gap); t < st.End - 1.2f; t += 0.5f)
            {
                if (t > lastGem) break;
                if (t - last < gap || NearGate(song, t - 1.5f, t + 1.5f)) continue;
                var o = PickObstacle(plan, st, t, rng, aim * Math.Clamp(t / end, 0f, 1f) - alive, out float risk);
                if (o is null) continue;
                plan.Obstacles.Add(o);
                alive += Math.Log(1.0 - risk);
                last = t;
            }
        }
        foreach (var o in plan.Obstacles)
            if (o.Kind == ObstacleKind.Jump) AddLeapWindow(plan.Rebuild.playerStateList, o.Time);
    }

    /// <summary>
    /// The latest song time an obstacle may stand. The even fall of survivors ends there rather
    /// than at the last gem: a level whose last run is short or held by a gate still spends its
    /// whole threat.
    /// </summary>
    private static float LastPlace(LevelPlan plan, float lastGem)
    {
        float at = 0f;
        foreach (var st in plan.Stretches)
        {
            if (st.Kind != StretchKind.Run) continue;
            for (float t = st.Start + 1.2f; t < st.End - 1.2f && t <= lastGem; t += 0.5f)
                if (!NearGate(plan.Song, t - 1.5f, t + 1.5f)) at = t;
        }
        return at;
    }

    /// <summary>
    /// Of a few fitting obstacles for song time <paramref name="t"/>, the one whose log share of
    /// survivors is nearest <paramref name="want"/>, with the gems fitted to it; none over the
    /// level's <see cref="MaxRisk"/>.
    /// </summary>
    private static PlannedObstacle? PickObstacle(LevelPlan plan, LevelStretch st, float t, LevelRandom rng, double want, out float risk)
    {
        var before = new List<PlannedNode>(plan.Gems);
        PlannedObstacle? best = null;
        List<PlannedNode>? bestGems = null;
        double bestMiss = double.PositiveInfinity;
        risk = 0f;
        float most = MaxRisk(plan.Song.Difficulty);
        int moving = (int)MathF.Round(Candidates * MovingShare(plan.Song.Difficulty));
        // a place where none of the poses comes near the aim tries up to three times as many again
        for (int c = 0; c < Candidates || (c < 4 * Candidates && bestMiss > CloseEnough); c++)
        {
            var o = TryObstacle(plan, st, t, rng, c % Candidates < moving);
            if (o is null) continue;
            float r = Risk(plan, o, plan.Obstacles.Count * Candidates + c);
            double miss = Math.Abs(Math.Log(1.0 - MathF.Min(r, 0.99f)) - want);
            if (r <= most && miss < bestMiss) { best = o; bestMiss = miss; risk = r; bestGems = new List<PlannedNode>(plan.Gems); }
            plan.Gems.Clear();
            plan.Gems.AddRange(before);
            plan.GemsMoved();
        }
        if (best is not null)
        {
            plan.Gems.Clear();
            plan.Gems.AddRange(bestGems!);
            plan.GemsMoved();
            // the pick is the pose whose measure fell nearest the aim: more players of their own count what it takes
            risk = Risk(plan, best, -1 - plan.Obstacles.Count, null, 8 * RiskPlayers);
        }
        return best;
    }

    /// <summary>Splits the run window that holds <paramref name="t"/> around a leap: run, leap, run.</summary>
    public static void AddLeapWindow(List<CC_PlayerState> timeline, float t)
    {
        for (int i = 0; i < timeline.Count; i++)
        {
            var w = timeline[i];
            if (w.PlayerStateEnum != CC_PlayerStateEnum.Run || !(w.StartTime < t - LeapWindow && t + LeapWindow < w.EndTime)) continue;
            timeline[i] = new CC_PlayerState(w.StartTime, t - LeapWindow, CC_PlayerStateEnum.Run);
            timeline.Insert(i + 1, new CC_PlayerState(t - LeapWindow, t + LeapWindow, CC_PlayerStateEnum.ObsJump));
            timeline.Insert(i + 2, new CC_PlayerState(t + LeapWindow, w.EndTime, CC_PlayerStateEnum.Run));
            return;
        }
        Debug.LogWarning($"No run holds a leap at {t} s; the leap obstacle gets no window");
    }

    private static PlannedObstacle? TryObstacle(LevelPlan plan, LevelStretch st, float t, LevelRandom rng, bool moving)
    {
        // a place meant for a moving obstacle that none fits takes a still one
        if (moving && TryObstacle(plan, st, t, rng, MovingKinds) is { } o) return o;
        return TryObstacle(plan, st, t, rng, StillKinds);
    }

    private static PlannedObstacle? TryObstacle(LevelPlan plan, LevelStretch st, float t, LevelRandom rng, ObstacleKind[] kinds)
    {
        var period = MotionPeriod(plan.Song.Difficulty);
        int first = rng.Range(0, kinds.Length);
        for (int k = 0; k < kinds.Length; k++)
        {
            var kind = kinds[(first + k) % kinds.Length];
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var o = new PlannedObstacle { Kind = kind, Time = t, Position = new Vector3(0f, st.Height, t * plan.Speed), Period = rng.Range(period.least, period.most), Phase = rng.Range(0f, 3f) };
                switch (kind)
                {
                    case ObstacleKind.Column: o.Position.x = rng.Pick(new[] { -1.47f, -0.73f, 0f, 0.73f, 1.47f }); break;
                    case ObstacleKind.Spike: o.Size = rng.Range(0.6f, 1.2f); o.Position.x = rng.Chance(0.5f) ? -Lane + o.Size : Lane - o.Size; break;
                    case ObstacleKind.Gear: o.Size = 1.1f; o.Position.x = rng.Pick(new[] { -1.4f, 1.4f }); break;
                    case ObstacleKind.HammerRotationHalf: o.Side = rng.Chance(0.5f) ? 1 : -1; break;
                }
                if (Passable(plan, o) && FitGemsToPilot(plan, o)) return o;
            }
        }
        return null;
    }

    /// <summary>The hand along the gem line passes the obstacle with the margin to spare, while it is within reach.</summary>
    public static bool Passable(LevelPlan plan, PlannedObstacle o)
    {
        float window = (ObstacleReach(o) + BodyRadius + 1f) / plan.Speed;
        for (float t = o.Time - window; t <= o.Time + window; t += 0.01f)
            if (o.Hits(plan.HandX(t), t * plan.Speed, t, BodyRadius + ObstacleMargin)) return false;
        return true;
    }

    /// <summary>
    /// Where the autopilot holds the character at song time <paramref name="t"/> for an axe:
    /// the lane edge the blade leaves open while it is near, or null while it follows the gems.
    /// </summary>
    public static float? AxeHold(PlannedObstacle o, float t, float speed) => AxeHoldAt(o, t, o.Position.z - t * speed);

    /// <summary>The same, for an axe judged <paramref name="d"/> units ahead.</summary>
    private static float? AxeHoldAt(PlannedObstacle o, float t, float d)
    {
        return o.Kind switch
        {
            ObstacleKind.AxeRotationHalf => AutoPilot.AxeHalf(Degrees(ObstacleSwing.Angle(0f, PlannedObstacle.PendulumSwing, o.Period, o.Phase, t)), d),
            ObstacleKind.AxeRotationAround => AutoPilot.AxeAround(Degrees(ObstacleSpin.Angle(0f, 1f, o.Period, o.Phase, t)), d),
            _ => null,
        };
    }

    // as a transform reads a turn back: [0, 360)
    private static float Degrees(float a) => (a % 360f + 360f) % 360f;

    /// <summary>Seconds either side of an obstacle in which the autopilot may leave the gem line for it.</summary>
    private const float HoldReach = 1f;
    /// <summary>What the autopilot's frames are assumed to be, and how far inside the catch window and reach its catches must be.</summary>
    private const float PilotFrame = 1f / 60f, PilotReachSpare = 0.15f;
    private const int PilotPhases = 3;

    /// <summary>
    /// Gems near an obstacle that the autopilot, leaving the gem line to pass it, would miss move to
    /// where it is at their beat, still inside the lane and never faster sideways than the hand.
    /// False (with every gem back in place) when that cannot be done, when the autopilot would then
    /// touch the obstacle, or when the hand along the gems then fails to pass it.
    /// </summary>
    private static bool FitGemsToPilot(LevelPlan plan, PlannedObstacle o)
    {
        var gems = plan.Gems;
        int from = gems.FindIndex(g => g.Time > o.Time - HoldReach);
        int to = gems.FindLastIndex(g => g.Time < o.Time + HoldReach);
        var kept = from >= 0 && to >= from ? gems.GetRange(from, to - from + 1) : new List<PlannedNode>();
        for (int pass = 0; pass < 3; pass++)
        {
            PilotTrack? track = null;
            var missed = kept.Count > 0 ? PilotMisses(plan, o, from, to, out track) : new List<int>();
            if (missed.Count == 0)
            {
                if (!PilotTouches(plan, o) && (kept.Count == 0 || HandKeepsUp(plan, from, to)) && Passable(plan, o) && HoldsInReach(plan, o)) return true;
                break;
            }
            foreach (int i in missed) MoveRowToPilot(plan, i, track!);
            plan.GemsMoved();
        }
        for (int k = 0; k < kept.Count; k++) gems[from + k] = kept[k];
        plan.GemsMoved();
        return false;
    }

    /// <summary>The autopilot's sideways place, frame by frame from <see cref="Start"/>.</summary>
    private sealed class PilotTrack
    {
        public float Start;
        public readonly List<float> X = new();
        public float At(float t)
        {
            int i = Math.Clamp((int)MathF.Round((t - Start) / PilotFrame), 0, X.Count - 1);
            return X[i];
        }
    }

    /// <summary>The autopilot from <paramref name="start"/> to <paramref name="end"/>: toward the gems and around the obstacles of the plan and <paramref name="extra"/>.</summary>
    private static PilotTrack FlyPilot(LevelPlan plan, PlannedObstacle? extra, float start, float end, float late = 0f)
    {
        var track = new PilotTrack { Start = start };
        float x = plan.HandX(start);
        var near = InSight(plan, extra, start - late, end - late, 0f);
        for (float s = start; s <= end; s += PilotFrame)
        {
            x += (PilotAim(plan, near, s - late, x, out float rate) - x) * MathF.Min(1f, rate * PilotFrame);
            track.X.Add(x);
        }
        return track;
    }

    // one per thread: an imported song's level is planned on a worker while the game may plan another
    [ThreadStatic] private static List<float>? s_blockers;

    /// <summary>
    /// The obstacles of the plan and <paramref name="extra"/> (last, as the autopilot meets it) that
    /// can come within the autopilot's attention between song times <paramref name="from"/> and
    /// <paramref name="to"/> with the eye <paramref name="look"/> ahead, in their order. Those left
    /// out would be passed over at every frame of the span, so the aim comes out the same.
    /// </summary>
    internal static List<PlannedObstacle> InSight(LevelPlan plan, PlannedObstacle? extra, float from, float to, float look)
    {
        // attention reaches 6 ahead of the eye and 3 behind the nearer of eye and body; a unit spare for rounding
        float least = from * plan.Speed + MathF.Min(look, 0f) - 4f, most = to * plan.Speed + MathF.Max(look, 0f) + 7f;
        var near = new List<PlannedObstacle>();
        foreach (var o in plan.Obstacles)
            if (o.Position.z >= least && o.Position.z <= most) near.Add(o);
        if (extra is not null) near.Add(extra);
        return near;
    }

    /// <summary>
    /// Where the autopilot steers at song time <paramref name="s"/> standing at <paramref name="x"/>,
    /// and how fast: the next gem row, unless one of the obstacles <paramref name="near"/> says otherwise.
    /// </summary>
    internal static float PilotAim(LevelPlan plan, List<PlannedObstacle> near, float s, float x, out float rate, float look = 0f)
    {
        float z = s * plan.Speed + look;
        return SteerPast(plan, near, s, NextRowX(plan, z, x), out rate, look);
    }

    /// <summary>The aim <paramref name="aim"/> the gems ask for at song time <paramref name="s"/>, turned by the obstacles <paramref name="near"/>.</summary>
    private static float SteerPast(LevelPlan plan, List<PlannedObstacle> near, float s, float aim, out float rate, float look)
    {
        float body = s * plan.Speed, z = body + look;
        rate = 10f;
        var blockers = s_blockers ??= new List<float>();
        blockers.Clear();
        float blockZ = float.PositiveInfinity;
        float? column = null;
        for (int k = 0; k < near.Count; k++)
        {
            var o = near[k];
            float d = PilotSight.Seen(o.Position.z - z, o.Position.z - body);
            if (d < -3f || d > 6f) continue;
            switch (o.Kind)
            {
                case ObstacleKind.Jump:
                    if (AutoPilot.Near(o.Kind, d)) aim = o.Position.x;
                    break;
                case ObstacleKind.AxeRotationHalf:
                case ObstacleKind.AxeRotationAround:
                    if (AxeHoldAt(o, s, d) is { } edge) { aim = edge; rate = 30f; }
                    break;
                case ObstacleKind.HammerRotationHalf:
                    if (AutoPilot.Near(o.Kind, d)) aim = AutoPilot.PastHammer(o.Side, aim);
                    break;
                case ObstacleKind.Column or ObstacleKind.Gear or ObstacleKind.Spike when AutoPilot.Near(o.Kind, d):
                    if (o.Position.z < blockZ) { blockZ = o.Position.z; blockers.Clear(); }
                    if (o.Position.z == blockZ) blockers.Add(o.Position.x);
                    break;
                case ObstacleKind.ColumnMove when AutoPilot.Near(o.Kind, d):
                    column = o.Position.x + ObstacleSlide.Position(new Vector3(-PlannedObstacle.SlideReach, 0f, 0f), new Vector3(PlannedObstacle.SlideReach, 0f, 0f), o.Period, o.Phase, s).x;
                    break;
            }
        }
        aim = AutoPilot.Dodge(aim, blockers);
        blockers.Clear();
        if (column is { } c) { aim = AutoPilot.PastColumn(c); rate = 30f; }
        return aim;
    }

    /// <summary>
    /// The autopilot near the obstacle at a few frame phases. The gems from <paramref name="from"/>
    /// to <paramref name="to"/> it fails to catch in any of them; the track of the first phase.
    /// </summary>
    private static List<int> PilotMisses(LevelPlan plan, PlannedObstacle o, int from, int to, out PilotTrack first)
    {
        var gems = plan.Gems;
        var missed = new List<int>();
        float start = o.Time - HoldReach - 0.5f, end = o.Time + HoldReach + 0.5f;
        first = null!;
        for (int phase = 0; phase < PilotPhases; phase++)
        {
            var track = FlyPilot(plan, o, start + phase * PilotFrame / PilotPhases, end);
            first ??= track;
            for (int i = from; i <= to; i++)
                if (!PilotCatches(track, gems[i]) && !missed.Contains(i)) missed.Add(i);
        }
        return missed;
    }

    /// <summary>
    /// Whether the flown track catches the gem: in reach on two frames running inside its window.
    /// One frame is not enough: a swing across the lane from one edge to the other passes the
    /// middle for a frame, which a changed frame rate misses.
    /// </summary>
    private static bool PilotCatches(PilotTrack track, PlannedNode g)
    {
        bool near = false;
        for (int k = 0; k < track.X.Count; k++)
        {
            float d = g.Time - (track.Start + k * PilotFrame);
            bool inReach = d > -GemCatch.WindowAfter + PilotFrame && d < GemCatch.WindowBefore - PilotFrame && MathF.Abs(track.X[k] - g.Position.x) <= GemCatch.Reach - PilotReachSpare;
            if (inReach && near) return true;
            near = inReach;
        }
        return false;
    }

    /// <summary>Whether the autopilot, at any of the frame phases, comes within its body of the obstacle's deadly parts.</summary>
    /// <summary>
    /// Every gem beside an axe is, somewhere in its catch window, free of the axe's hold or within
    /// reach of the lane edge the autopilot is held at.
    /// </summary>
    private static bool HoldsInReach(LevelPlan plan, PlannedObstacle o)
    {
        if (o.Kind is not (ObstacleKind.AxeRotationHalf or ObstacleKind.AxeRotationAround)) return true;
        foreach (var g in plan.Gems)
        {
            if (MathF.Abs(g.Time - o.Time) >= HoldReach) continue;
            bool reachable = false;
            for (float s = g.Time - GemCatch.WindowBefore + 0.02f; s < g.Time + GemCatch.WindowAfter && !reachable; s += PilotFrame)
            {
                var hold = AxeHold(o, s, plan.Speed);
                reachable = hold is null || MathF.Abs(hold.Value - g.Position.x) <= GemCatch.Reach;
            }
            if (!reachable) return false;
        }
        return true;
    }

    /// <summary>
    /// Room the autopilot's way past an obstacle keeps beyond its body, by difficulty: on easier
    /// levels a player who swerves a little late or short still gets by.
    /// </summary>
    public static float PilotMargin(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 0.5f, 2 => 0.25f, _ => 0.1f };

    /// <summary>
    /// Seconds late a player may read a moving obstacle and still get by, by difficulty: on a
    /// normal level the autopilot steering on what it saw that long ago passes it too.
    /// </summary>
    public static float LateEye(int difficulty) => Math.Clamp(difficulty, 1, 3) == 2 ? 0.15f : 0f;

    /// <summary>From this many players on, a threat measure flies them on several threads; fewer are not worth the hand-over.</summary>
    private const int ParallelPlayers = RiskPlayers;

    /// <summary>Players the threat of an obstacle is measured over.</summary>
    public const int RiskPlayers = 128;
    /// <summary>
    /// Seconds a player in the running game answers later than their reaction alone, as the
    /// human model there measures: a frame or two between a pose and the steering it brings.
    /// </summary>
    public const float SceneLag = 1.5f / 60f;
    /// <summary>The runner's capsule: its radius, and the ends of its core above the roof.</summary>
    public const float RunnerRadius = 0.35f, RunnerLow = 0.45f, RunnerHigh = 1.55f;

    /// <summary>
    /// The share of players the obstacle kills: a human player's hand (a reaction time and an
    /// aiming error each decision, the eye a little ahead; <see cref="HumanFigures.Typical"/>
    /// unless <paramref name="figures"/> says otherwise), flown past it by <paramref name="players"/>
    /// players with seeds from <paramref name="seed"/>, steering by the autopilot's rules.
    /// </summary>
    public static float Risk(LevelPlan plan, PlannedObstacle o, int seed = 0, HumanFigures? figures = null, int players = RiskPlayers)
    {
        var extra = plan.Obstacles.Contains(o) ? null : o;
        var f = figures ?? HumanFigures.Typical;
        if (f.ReactionMean > 0f) f = f with { ReactionMean = f.ReactionMean + SceneLag, ReactionLeast = f.ReactionLeast + SceneLag };
        float look = f.LookAhead * plan.Speed, start = o.Time - HoldReach - 0.5f, end = o.Time + HoldReach;
        // every player meets the same frames, and the rules' aim at a frame depends on where the player
        // stands only past the last gem row: worked out once here rather than once a player
        var near = InSight(plan, extra, start, end, look);
        var frames = new List<(float s, float aim, float rate, bool row)>();
        for (float s = start; s <= end; s += PilotFrame)
        {
            bool row = TryNextRowX(plan, s * plan.Speed + look, out float aim);
            float rate = 0f;
            if (row) aim = SteerPast(plan, near, s, aim, out rate, look);
            frames.Add((s, aim, rate, row));
        }
        // read before the players fly: the rows behind it are a cache built on first use
        float x0 = plan.HandX(start);
        bool Falls(int p)
        {
            float x = x0;
            var hand = new HumanHand(f, seed * players + p, x);
            foreach (var (s, rowAim, rowRate, row) in frames)
            {
                float rate = rowRate, aim = row ? rowAim : SteerPast(plan, near, s, x, out rate, look);
                hand.See(s, aim, rate, x);
                x += (hand.Goal - x) * MathF.Min(1f, hand.Rate * PilotFrame);
                if (o.HitsRunner(x, s * plan.Speed, s)) return true;
            }
            return false;
        }
        int hits = 0;
        // each player's hand is seeded by its own index and the count does not care in which order they fall
        if (players >= ParallelPlayers)
            Parallel.For(0, players, () => 0, (p, _, n) => Falls(p) ? n + 1 : n, n => Interlocked.Add(ref hits, n));
        else
            for (int p = 0; p < players; p++) if (Falls(p)) hits++;
        return (float)hits / players;
    }

    private static bool PilotTouches(LevelPlan plan, PlannedObstacle o)
    {
        if (PilotTouches(plan, o, 0f, PilotMargin(plan.Song.Difficulty))) return true;
        float late = LateEye(plan.Song.Difficulty);
        return late > 0f && Array.IndexOf(MovingKinds, o.Kind) >= 0 && PilotTouches(plan, o, late, 0f);
    }

    private static bool PilotTouches(LevelPlan plan, PlannedObstacle o, float late, float margin)
    {
        float start = o.Time - HoldReach, end = o.Time + HoldReach;
        for (int phase = 0; phase < PilotPhases; phase++)
        {
            var track = FlyPilot(plan, o, start + phase * PilotFrame / PilotPhases, end, late);
            for (int k = 0; k < track.X.Count; k++)
            {
                float s = track.Start + k * PilotFrame;
                if (o.Hits(track.X[k], s * plan.Speed, s, BodyRadius + margin)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the autopilot, at any of the frame phases, keeps well clear of a bar at sideways <paramref name="x"/> met at song time <paramref name="t"/>.</summary>
    private static bool PilotClearOf(LevelPlan plan, float t, float x)
    {
        for (int phase = 0; phase < PilotPhases; phase++)
        {
            var track = FlyPilot(plan, null, t - HoldReach - 0.5f + phase * PilotFrame / PilotPhases, t + 0.2f);
            for (float s = t - BarHit.Window - PilotFrame; s <= t + BarHit.Window + PilotFrame; s += PilotFrame)
                if (MathF.Abs(track.At(s) - x) < BarHit.Reach + 0.5f) return false;
        }
        return true;
    }

    /// <summary>The middle of the nearest gem row ahead of <paramref name="z"/>, as the autopilot aims; <paramref name="x"/> past the last.</summary>
    private static float NextRowX(LevelPlan plan, float z, float x) => TryNextRowX(plan, z, out float row) ? row : x;

    /// <summary>The middle of the nearest gem row ahead of <paramref name="z"/>; false past the last.</summary>
    private static bool TryNextRowX(LevelPlan plan, float z, out float x)
    {
        var gems = plan.Gems;
        int lo = 0, hi = gems.Count;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (gems[mid].Position.z <= z) lo = mid + 1; else hi = mid; }
        x = 0f;
        if (lo == gems.Count) return false;
        float rowZ = gems[lo].Position.z, sum = 0f;
        int n = 0;
        for (int j = lo; j < gems.Count && gems[j].Position.z == rowZ; j++) { sum += gems[j].Position.x; n++; }
        x = sum / n;
        return true;
    }

    /// <summary>The row of gem <paramref name="i"/>, moved to where the autopilot is at its beat; a pair either side of it.</summary>
    private static void MoveRowToPilot(LevelPlan plan, int i, PilotTrack track)
    {
        var gems = plan.Gems;
        float t = gems[i].Time, limit = Lane - 0.2f;
        float at = Math.Clamp(track.At(t - 0.05f), -limit, limit);
        int first = i, last = i;
        while (first > 0 && gems[first - 1].Time == t) first--;
        while (last + 1 < gems.Count && gems[last + 1].Time == t) last++;
        int n = last - first + 1;
        const float spread = 0.3f;
        float lo = Math.Clamp(at - spread * (n - 1) / 2f, -limit, limit - spread * (n - 1));
        for (int k = 0; k < n; k++)
        {
            var g = gems[first + k];
            gems[first + k] = g with { Position = new Vector3(MathF.Round(lo + spread * k, 2), g.Position.y, g.Position.z) };
        }
    }

    /// <summary>The rows around the moved ones still ask no more of the hand than it can do.</summary>
    private static bool HandKeepsUp(LevelPlan plan, int from, int to)
    {
        var rows = plan.Rows();
        float t0 = plan.Gems[Math.Max(0, from - 1)].Time, t1 = plan.Gems[Math.Min(plan.Gems.Count - 1, to + 1)].Time;
        for (int i = 1; i < rows.Count; i++)
        {
            if (rows[i].t < t0 || rows[i - 1].t > t1) continue;
            if (MathF.Abs(rows[i].x - rows[i - 1].x) > HandSpeed * (rows[i].t - rows[i - 1].t)) return false;
        }
        return true;
    }

    private static float ObstacleReach(PlannedObstacle o) => o.Kind == ObstacleKind.AxeRotationAround ? PlannedObstacle.ArmReach + 0.5f : 1f;
}
