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
            case ObstacleKind.Spike:
            case ObstacleKind.Gear:
                for (float x = -Size; x <= Size + 1e-3f; x += 0.4f) yield return (x, 0f, 0.3f);
                break;
            case ObstacleKind.ColumnMove:
                yield return (ObstacleSlide.Position(new Vector3(-SlideReach, 0, 0), new Vector3(SlideReach, 0, 0), Period, Phase, t).x, 0f, 0.55f);
                break;
            case ObstacleKind.HammerRotationHalf:
                // counted as down all the time: the half it falls on is never a place to be
                for (float x = -0.2f; x <= 2.6f; x += 0.4f) yield return (Side * x, 0f, 0.35f);
                break;
            case ObstacleKind.AxeRotationHalf:
            {
                float c = ObstacleSwing.Angle(0f, PendulumSwing, Period, Phase, t) * Mathf.Deg2Rad;
                yield return (-PendulumReach * MathF.Sin(c), 0f, 0.6f);
                break;
            }
            case ObstacleKind.AxeRotationAround:
            {
                float a = ObstacleSpin.Angle(0f, 1f, Period, Phase, t) * Mathf.Deg2Rad;
                for (float r = 0.8f; r <= ArmReach + 1e-3f; r += 0.8f) yield return (-r * MathF.Cos(a), r * MathF.Sin(a), 0.45f);
                break;
            }
        }
    }

    /// <summary>Whether a character of radius <paramref name="radius"/> at sideways place <paramref name="x"/>, at distance z along the track at song time t, touches a part.</summary>
    public bool Hits(float x, float z, float t, float radius)
    {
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
    public static float ObstacleGap(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 9f, 2 => 6f, _ => 4f };

    private static readonly ObstacleKind[] Kinds =
    {
        ObstacleKind.Column, ObstacleKind.Spike, ObstacleKind.Gear, ObstacleKind.ColumnMove,
        ObstacleKind.HammerRotationHalf, ObstacleKind.AxeRotationHalf, ObstacleKind.AxeRotationAround, ObstacleKind.Jump,
    };

    /// <summary>A leap window reaches this far either side of its obstacle, seconds.</summary>
    public const float LeapWindow = 0.35f;

    /// <summary>
    /// Obstacles on running stretches, clear of their ends, of gates and of each other, each of a
    /// kind and pose that the hand following the gems passes untouched with room to spare.
    /// A place where no kind fits is left free.
    /// </summary>
    private static void PlanObstacles(LevelPlan plan, LevelRandom rng)
    {
        var song = plan.Song;
        float gap = ObstacleGap(song.Difficulty), last = float.NegativeInfinity;
        foreach (var st in plan.Stretches)
        {
            if (st.Kind != StretchKind.Run) continue;
            for (float t = MathF.Max(st.Start + 1.2f, last + gap); t < st.End - 1.2f; t += 0.5f)
            {
                if (t - last < gap || NearGate(song, t - 1.5f, t + 1.5f)) continue;
                var o = TryObstacle(plan, st, t, rng);
                if (o is null) continue;
                plan.Obstacles.Add(o);
                last = t;
            }
        }
        foreach (var o in plan.Obstacles)
            if (o.Kind == ObstacleKind.Jump) AddLeapWindow(plan.Rebuild.playerStateList, o.Time);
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

    private static PlannedObstacle? TryObstacle(LevelPlan plan, LevelStretch st, float t, LevelRandom rng)
    {
        int first = rng.Range(0, Kinds.Length);
        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[(first + k) % Kinds.Length];
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var o = new PlannedObstacle { Kind = kind, Time = t, Position = new Vector3(0f, st.Height, t * plan.Speed), Period = rng.Range(1.6f, 3f), Phase = rng.Range(0f, 3f) };
                switch (kind)
                {
                    case ObstacleKind.Column: o.Position.x = rng.Pick(new[] { -1.47f, -0.73f, 0f, 0.73f, 1.47f }); break;
                    case ObstacleKind.Spike: o.Size = rng.Range(0.6f, 1.2f); o.Position.x = rng.Chance(0.5f) ? -Lane + o.Size : Lane - o.Size; break;
                    case ObstacleKind.Gear: o.Size = 1.1f; o.Position.x = rng.Pick(new[] { -1.4f, 1.4f }); break;
                    case ObstacleKind.HammerRotationHalf: o.Side = rng.Chance(0.5f) ? 1 : -1; break;
                }
                if (Passable(plan, o)) return o;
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

    private static float ObstacleReach(PlannedObstacle o) => o.Kind == ObstacleKind.AxeRotationAround ? PlannedObstacle.ArmReach + 0.5f : 1f;
}
