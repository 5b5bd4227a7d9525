using Skyline.Engine;

namespace SkylineBeat;

public enum StretchKind { Run, Jump, Swing, WallRun }

/// <summary>One window of a planned level: running on a roof, a jump, a rope swing or a wall run.</summary>
public sealed class LevelStretch
{
    public StretchKind Kind;
    public float Start;
    public float End;
    /// <summary>Path height: the roof of a run, the wall height of a wall run, the landing height of an air stretch.</summary>
    public float Height;
    /// <summary>A wall run's wall side: −1 left, +1 right.</summary>
    public int Side;

    public bool IsGround => Kind is StretchKind.Run or StretchKind.WallRun;
    public override string ToString() => $"{Kind} [{Start:0.###}, {End:0.###}] y {Height}";
}

/// <summary>
/// Plans a level from a song: where the character runs, jumps, swings and runs along walls,
/// as markers, and from them the path and the timeline through the rebuild. The same song
/// always gives the same level.
/// </summary>
public static partial class LevelGenerator
{
    /// <summary>Seconds of running before the first take-off and after the last landing.</summary>
    public const float LeadIn = 4f, LeadOut = 5f;
    /// <summary>No air stretch comes this close to a gate's time.</summary>
    public const float GateClearance = 1.2f;
    /// <summary>Lane half-width the hand moves in.</summary>
    public const float Lane = 2.2f;
    public const float MaxRoofHeight = 7f;
    /// <summary>Most height between one roof and the next.</summary>
    public const float MaxRoofStep = 4f;

    public static float SpeedFor(int difficulty) => 15f + 1.5f * (Math.Clamp(difficulty, 1, 3) - 1);

    /// <summary>Least running between two air stretches, seconds.</summary>
    public static float MinGroundFor(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 3.4f, 2 => 2.8f, _ => 2.2f };

    private readonly record struct Air(StretchKind Kind, float Start, float End, float WallStart, float WallEnd);

    /// <summary>
    /// The stretches of the level, back to back from 0 to the song's end. Air stretches take off
    /// on bar lines, last a whole number of beats and keep clear of the song's first and last
    /// seconds and of its gates; sections decide their kind (swings in choruses, wall runs in
    /// breaks, plain jumps in verses, running through intros and outros).
    /// </summary>
    public static List<LevelStretch> PlanStretches(SongAnalysis song, LevelRandom rng)
    {
        float L = song.Length, beat = song.BeatSeconds, bar = song.BarSeconds;
        float step = bar > 4f ? bar / 2f : bar;
        float minGround = MinGroundFor(song.Difficulty);
        int jumpBeats = Math.Max(1, (int)MathF.Round(1.0f / beat));
        if (jumpBeats * beat < 0.6f) jumpBeats++;
        int swingBeats = Math.Max(2, (int)MathF.Round(2.0f / beat));
        int wallBeats = Math.Max(2, (int)MathF.Round(2.0f / beat));

        var airs = new List<Air>();
        float groundSince = 0f;
        float first = song.FirstBar;
        if (step > 0f && first > LeadIn) first -= MathF.Ceiling((first - LeadIn) / step) * step;
        for (int k = 0; step > 0f; k++)
        {
            float t = first + k * step;
            if (t > L) break;
            if (t < LeadIn || t - groundSince < minGround) continue;
            var kind = PickAir(song.SectionAt(t), rng);
            if (kind is null) continue;
            Air air = kind switch
            {
                StretchKind.Swing => new Air(StretchKind.Swing, t, t + swingBeats * beat, 0f, 0f),
                StretchKind.WallRun => new Air(StretchKind.WallRun, t, t + (2 * jumpBeats + wallBeats) * beat, t + jumpBeats * beat, t + (jumpBeats + wallBeats) * beat),
                _ => new Air(StretchKind.Jump, t, t + jumpBeats * beat, 0f, 0f),
            };
            if (air.End > L - LeadOut) break;
            if (NearGate(song, air.Start - GateClearance, air.End + GateClearance)) continue;
            airs.Add(air);
            groundSince = air.End;
            if (rng.Chance(0.35f)) groundSince += step; // now and then a longer run
        }

        // back to back, then heights: roofs step up and down, but the ends and every gate stay on the street
        var list = new List<LevelStretch>();
        float at = 0f;
        foreach (var a in airs)
        {
            list.Add(new LevelStretch { Kind = StretchKind.Run, Start = at, End = a.Start });
            if (a.Kind == StretchKind.WallRun)
            {
                list.Add(new LevelStretch { Kind = StretchKind.Jump, Start = a.Start, End = a.WallStart });
                list.Add(new LevelStretch { Kind = StretchKind.WallRun, Start = a.WallStart, End = a.WallEnd, Side = rng.Chance(0.5f) ? 1 : -1 });
                list.Add(new LevelStretch { Kind = StretchKind.Jump, Start = a.WallEnd, End = a.End });
            }
            else list.Add(new LevelStretch { Kind = a.Kind, Start = a.Start, End = a.End });
            at = a.End;
        }
        list.Add(new LevelStretch { Kind = StretchKind.Run, Start = at, End = L });

        // roofs step up and down, but the ends and every gate stay on the street, and no step is a fall
        var runs = new List<int>();
        var fixedStreet = new List<bool>();
        float roof = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.Kind != StretchKind.Run) continue;
            bool street = i == 0 || i == list.Count - 1 || NearGate(song, s.Start, s.End);
            if (street) roof = 0f;
            else if (roof == 0f) roof = rng.Range(2, 5);
            else roof = Math.Clamp(roof + rng.Pick(RoofSteps), 1f, MaxRoofHeight);
            s.Height = roof;
            runs.Add(i);
            fixedStreet.Add(street);
        }
        for (int pass = 0; pass < 3; pass++)
            for (int k = 0; k < runs.Count; k++)
            {
                if (fixedStreet[k]) continue;
                var s = list[runs[k]];
                if (k > 0) s.Height = MathF.Min(s.Height, list[runs[k - 1]].Height + MaxRoofStep);
                if (k + 1 < runs.Count) s.Height = MathF.Min(s.Height, list[runs[k + 1]].Height + MaxRoofStep);
            }
        float lastRoof = 0f;
        foreach (var s in list)
        {
            if (s.Kind == StretchKind.Run) lastRoof = s.Height;
            else if (s.Kind == StretchKind.WallRun) s.Height = lastRoof + 1.5f;
        }
        // an air stretch lands at the height of what follows it
        for (int i = 0; i < list.Count - 1; i++)
            if (!list[i].IsGround) list[i].Height = list[i + 1].Height;
        return list;
    }

    private static readonly float[] RoofSteps = { -2f, -1f, 0f, 1f, 2f, 3f };

    private static StretchKind? PickAir(SongSectionKind section, LevelRandom rng)
    {
        float r = rng.Value();
        return section switch
        {
            SongSectionKind.Intro => r < 0.5f ? StretchKind.Jump : null,
            SongSectionKind.Outro => null,
            SongSectionKind.Chorus => r < 0.5f ? StretchKind.Swing : StretchKind.Jump,
            SongSectionKind.Break => r < 0.6f ? StretchKind.WallRun : StretchKind.Swing,
            _ => r < 0.25f ? StretchKind.WallRun : StretchKind.Jump,
        };
    }

    private static bool NearGate(SongAnalysis song, float from, float to)
    {
        foreach (var g in song.GateTimes)
            if (g >= from && g <= to) return true;
        return false;
    }

    /// <summary>
    /// The markers of the stretches: a start point where each air stretch leaves the ground and
    /// an end point where it lands, with a jump height or rope shape that suits its length at
    /// the level's speed.
    /// </summary>
    public static List<LevelMarker> MarkersFor(IReadOnlyList<LevelStretch> stretches, float speed)
    {
        var markers = new List<LevelMarker>();
        for (int i = 1; i < stretches.Count - 1; i++)
        {
            var air = stretches[i];
            if (air.IsGround) continue;
            var before = stretches[i - 1];
            var after = stretches[i + 1];
            float from = before.Height, to = air.Height;
            float seconds = air.End - air.Start, distance = seconds * speed;
            var start = new LevelMarker
            {
                Position = new Vector3(0f, from, air.Start * speed),
                PointType = CityItemPointType.起点,
                StartType = air.Kind == StretchKind.Swing ? CityItemStartType.蛛丝跳 : before.Kind == StretchKind.WallRun ? CityItemStartType.滑墙跳 : CityItemStartType.普通跳,
            };
            if (air.Kind == StretchKind.Swing)
            {
                start.SwingHeight = 4f + 0.5f * MathF.Max(0f, to - from);
                start.SwingDown = Math.Clamp(0.06f * distance, 1.5f, 3.5f);
                start.SwingStartDis = start.SwingEndDis = Math.Clamp(0.12f * distance, 2f, 6f);
            }
            else
            {
                // a throw under gravity of about 20 units/s² peaks at g T² / 8, and always clears the higher roof
                start.JumpHeight = MathF.Max(Math.Clamp(2.5f * seconds * seconds, 1.2f, 5f), MathF.Abs(to - from) * 0.5f + 1f);
            }
            markers.Add(start);
            markers.Add(new LevelMarker
            {
                Position = new Vector3(0f, to, air.End * speed),
                PointType = CityItemPointType.终点,
                EndType = after.Kind == StretchKind.WallRun ? CityItemEndType.滑墙落地 : CityItemEndType.正常落地,
            });
        }
        return markers;
    }

    /// <summary>The rebuilt path and timeline of the stretches; a song without air stretches runs from 0 to its end.</summary>
    public static CityRebuild Rebuild(IReadOnlyList<LevelMarker> markers, float speed, float length)
    {
        var r = CityRebuild.Create(markers, speed, length);
        if (r.playerStateList.Count == 0) r.playerStateList.Add(new CC_PlayerState(0f, length, CC_PlayerStateEnum.Run));
        return r;
    }
}
