using Skyline.Engine;

namespace SkylineBeat;

/// <summary>A box of the city: a roof block, a wall-run wall or a piece of scenery, in level space.</summary>
public sealed class PlannedBox
{
    public string Name = "";
    public Vector3 Centre;
    public Vector3 Size;
    public BuildingType Type = BuildingType.普通楼;
    /// <summary>Running surface for the character: carries a footprint collider and a road piece.</summary>
    public bool Walkable;
    /// <summary>Index into the level look's colours.</summary>
    public int Shade;
    public float TopY => Centre.y + Size.y / 2f;
}

/// <summary>A gem or bar node: its kind, its song time and where it stands.</summary>
public readonly record struct PlannedNode(int Type, float Time, Vector3 Position);

/// <summary>
/// A whole level as data, before it becomes scene objects: the stretches and markers, the
/// rebuilt path and timeline, the buildings, landing points, gems, bars and obstacles.
/// </summary>
public sealed class LevelPlan
{
    public SongAnalysis Song = new();
    public float Speed;
    public List<LevelStretch> Stretches = new();
    public List<LevelMarker> Markers = new();
    public CityRebuild Rebuild = null!;
    public VertexPath Path = null!;
    /// <summary>The path sampled every hundredth of a second of song, as the preview gems use it.</summary>
    public PathSamples Samples = null!;
    public List<PlannedBox> Roofs = new();
    public List<PlannedBox> Walls = new();
    public List<Vector3> Points = new();
    public List<PlannedNode> Gems = new();
    public List<PlannedNode> Bars = new();
    public List<PlannedObstacle> Obstacles = new();
    public List<PlannedBox> Scenery = new();
    public LevelLook Look = new();

    public float EndZ => Speed * Song.Length;

    /// <summary>The stretch that holds song time <paramref name="t"/>.</summary>
    public LevelStretch StretchAt(float t)
    {
        foreach (var s in Stretches)
            if (t >= s.Start && t < s.End) return s;
        return Stretches[^1];
    }

    private List<(float t, float x)>? _rows;
    private int _rowsFrom = -1;

    /// <summary>Gem rows in time order: each beat's time and the middle of its gems (a pair is caught from between them).</summary>
    public IReadOnlyList<(float t, float x)> Rows()
    {
        if (_rows is not null && _rowsFrom == Gems.Count) return _rows;
        _rows = new List<(float t, float x)>();
        for (int i = 0; i < Gems.Count;)
        {
            int j = i;
            float sum = 0f;
            while (j < Gems.Count && Gems[j].Time == Gems[i].Time) sum += Gems[j++].Position.x;
            _rows.Add((Gems[i].Time, sum / (j - i)));
            i = j;
        }
        _rowsFrom = Gems.Count;
        return _rows;
    }

    /// <summary>Gems were moved sideways: the rows are worked out afresh.</summary>
    public void GemsMoved() => _rows = null;

    /// <summary>Where the hand is at song time <paramref name="t"/> when it follows the gems: along the line through their rows.</summary>
    public float HandX(float t)
    {
        var rows = Rows();
        if (rows.Count == 0) return 0f;
        int lo = 0, hi = rows.Count;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (rows[mid].t < t) lo = mid + 1; else hi = mid; }
        if (lo == 0) return rows[0].x;
        if (lo == rows.Count) return rows[^1].x;
        var (ta, xa) = rows[lo - 1];
        var (tb, xb) = rows[lo];
        float span = tb - ta;
        float k = span > 1e-4f ? (t - ta) / span : 1f;
        return xa + (xb - xa) * Math.Clamp(k, 0f, 1f);
    }
}

/// <summary>Colours that make one song's city its own.</summary>
public sealed class LevelLook
{
    public Color[] Shades = { new(0.35f, 0.38f, 0.5f), new(0.45f, 0.42f, 0.55f), new(0.3f, 0.45f, 0.5f) };
    public Color Road = new(0.2f, 0.22f, 0.28f);
    public Color Window = new(1f, 0.85f, 0.5f);
    public Color Accent = new(1f, 0.35f, 0.4f);
    /// <summary>Share of scenery towers that are tall.</summary>
    public float Tall = 0.3f;
}

public static partial class LevelGenerator
{
    /// <summary>Roof blocks reach this far below the street.</summary>
    public const float Ground = -40f;
    public const float RoofHalfWidth = 4f;
    /// <summary>Most sideways speed the gems ask of the hand, units per second.</summary>
    public const float HandSpeed = 6f;

    /// <summary>Plans the whole level of a song. Deterministic: the song's key seeds every choice.</summary>
    public static LevelPlan Plan(SongAnalysis analysis)
    {
        var song = analysis.Checked();
        var plan = new LevelPlan { Song = song, Speed = SpeedFor(song.Difficulty) };
        var rng = new LevelRandom("level/" + song.Key);
        plan.Look = PickLook(new LevelRandom("look/" + song.Key));
        plan.Stretches = PlanStretches(song, rng);
        plan.Markers = MarkersFor(plan.Stretches, plan.Speed);
        plan.Rebuild = Rebuild(plan.Markers, plan.Speed, song.Length);
        plan.Path = plan.Rebuild.BuildVertexPath();
        plan.Samples = PathSamples.GetPointList(plan.Path, song.Length);
        PlanBuildings(plan);
        PlanGems(plan, new LevelRandom("gems/" + song.Key));
        PlanObstacles(plan, new LevelRandom("obstacles/" + song.Key));
        PlanBars(plan, new LevelRandom("bars/" + song.Key));
        PlanScenery(plan, new LevelRandom("scenery/" + song.Key));
        return plan;
    }

    private static LevelLook PickLook(LevelRandom rng)
    {
        float hue = rng.Value();
        return new LevelLook
        {
            Shades = new[] { Hsv(hue, 0.35f, 0.55f), Hsv(hue + 0.08f, 0.3f, 0.65f), Hsv(hue - 0.1f, 0.4f, 0.45f) },
            Road = Hsv(hue + 0.5f, 0.25f, 0.3f),
            Window = Hsv(hue + 0.45f + rng.Range(-0.1f, 0.1f), 0.5f, 1f),
            Accent = Hsv(hue + 0.33f, 0.8f, 1f),
            Tall = rng.Range(0.15f, 0.6f),
        };
    }

    /// <summary>Hue, saturation, value (each 0 to 1; the hue wraps) to a colour.</summary>
    public static Color Hsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h), p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// A roof block under every run, reaching a little past its ends, the first from behind the
    /// start and the last past the finish; a wall beside every wall run; a landing point at
    /// every landing.
    /// </summary>
    private static void PlanBuildings(LevelPlan plan)
    {
        float s = plan.Speed;
        var st = plan.Stretches;
        for (int i = 0; i < st.Count; i++)
        {
            var x = st[i];
            if (x.Kind == StretchKind.Run)
            {
                float z0 = i == 0 ? -30f : x.Start * s - 0.6f;
                float z1 = i == st.Count - 1 ? plan.EndZ + 60f : x.End * s + 0.6f;
                float top = x.Height;
                plan.Roofs.Add(new PlannedBox
                {
                    Name = "roof" + plan.Roofs.Count,
                    Centre = new Vector3(0f, (top + Ground) / 2f, (z0 + z1) / 2f),
                    Size = new Vector3(2f * RoofHalfWidth, top - Ground, z1 - z0),
                    Walkable = true,
                    Shade = plan.Roofs.Count % 3,
                });
            }
            else if (x.Kind == StretchKind.WallRun)
            {
                // its inner face 0.4 past the lane's edge, where the steered runner's hand can reach it
                float z0 = x.Start * s - 2f, z1 = x.End * s + 2f, top = x.Height + 4f;
                plan.Walls.Add(new PlannedBox
                {
                    Name = "wall" + plan.Walls.Count,
                    Centre = new Vector3(x.Side * (Lane + 1.0f), (top + Ground) / 2f, (z0 + z1) / 2f),
                    Size = new Vector3(1.2f, top - Ground, z1 - z0),
                    Type = BuildingType.滑墙楼,
                    Shade = 2,
                });
            }
        }
        foreach (var m in plan.Markers)
            if (m.PointType == CityItemPointType.终点) plan.Points.Add(m.Position);
    }

    private enum Pattern { Line, ZigZag, Sweep, Wave }

    /// <summary>
    /// A gem on every beat of the beat file, where the preview gems stand (the first path
    /// sample past the beat's distance, 1.05 on), its sideways place from a pattern per phrase
    /// (a line, a zig-zag, a sweep, a wave) that never asks the hand to move faster than it can,
    /// and on strong beats of choruses a pair either side of the line.
    /// </summary>
    private static void PlanGems(LevelPlan plan, LevelRandom rng)
    {
        var song = plan.Song;
        float beat = song.BeatSeconds;
        var placed = PreviewGems.Place(song.BeatsMs, plan.Speed, plan.Samples);
        var xs = new float[placed.Count];
        Pattern pattern = Pattern.Line;
        float centre = 0f, amp = 1f, dir = 1f;
        int groupStart = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            float t = song.BeatsMs[i] / 1000f;
            bool fresh = i == 0 || t - song.BeatsMs[i - 1] / 1000f > 1.6f * beat || plan.StretchAt(t) != plan.StretchAt(song.BeatsMs[i - 1] / 1000f);
            if (fresh)
            {
                groupStart = i;
                pattern = (Pattern)rng.Range(0, 4);
                centre = rng.Pick(new[] { -1.2f, 0f, 1.2f });
                amp = rng.Range(0.7f, 1.2f);
                dir = rng.Chance(0.5f) ? 1f : -1f;
            }
            int n = i - groupStart;
            float x = pattern switch
            {
                Pattern.ZigZag => centre + (n % 2 == 0 ? amp : -amp),
                Pattern.Sweep => dir * (-1.8f + 0.45f * (n % 9)),
                Pattern.Wave => 1.6f * MathF.Sin(2f * MathF.PI * n / 8f + (dir > 0 ? 0f : MathF.PI)),
                _ => centre,
            };
            x = Math.Clamp(x, -Lane + 0.2f, Lane - 0.2f);
            if (i > 0)
            {
                float dt = t - song.BeatsMs[i - 1] / 1000f, reach = HandSpeed * MathF.Max(0f, dt);
                x = Math.Clamp(x, xs[i - 1] - reach, xs[i - 1] + reach);
            }
            xs[i] = x;
        }
        for (int i = 0; i < placed.Count; i++)
        {
            float t = song.BeatsMs[i] / 1000f;
            if (t >= song.Length) { Debug.LogWarning($"Level '{song.Key}': beat {i} at {t} s is past the song's end; no gem"); continue; }
            var p = placed[i].Position;
            float x = xs[i];
            bool strong = song.SectionAt(t) == SongSectionKind.Chorus && OnBar(song, t) && rng.Chance(0.5f);
            if (strong && MathF.Abs(x) <= Lane - 1.1f)
            {
                plan.Gems.Add(new PlannedNode(NodeController.GemType, t, new Vector3(x - 0.8f, p.y, p.z)));
                plan.Gems.Add(new PlannedNode(NodeController.GemType, t, new Vector3(x + 0.8f, p.y, p.z)));
            }
            else plan.Gems.Add(new PlannedNode(NodeController.GemType, t, new Vector3(x, p.y, p.z)));
        }
    }

    private static bool OnBar(SongAnalysis song, float t)
    {
        float k = (t - song.FirstBar) / song.BarSeconds;
        return MathF.Abs(k - MathF.Round(k)) * song.BarSeconds < 0.03f;
    }

    /// <summary>Bars per second of running, by difficulty.</summary>
    public static float BarRate(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 0.05f, 2 => 0.1f, _ => 0.25f };

    /// <summary>
    /// Seconds either side of a bar's beat in which the hand along the gems keeps clear of it, by
    /// difficulty: a player who steers late or early still passes an easy level's bars.
    /// </summary>
    public static float BarClearWindow(int difficulty) => Math.Clamp(difficulty, 1, 3) switch { 1 => 0.6f, 2 => 0.5f, _ => 0.3f };

    /// <summary>
    /// Bars on beats of running stretches, where the hand following the gems keeps at least 1.5
    /// to the side over the bar's clear window; more on harder songs. Never near a gate or an obstacle.
    /// </summary>
    private static void PlanBars(LevelPlan plan, LevelRandom rng)
    {
        var song = plan.Song;
        float beat = song.BeatSeconds;
        float last = float.NegativeInfinity;
        float lastGem = LastGuided(plan);
        foreach (var st in plan.Stretches)
        {
            if (st.Kind != StretchKind.Run) continue;
            for (float t = FirstGridAfter(song, st.Start + 0.8f); t < st.End - 0.8f; t += beat)
            {
                if (t > lastGem) break;
                if (t - last < 2f || !rng.Chance(BarRate(song.Difficulty) * beat * 4f)) continue;
                if (NearGate(song, t - 1.5f, t + 1.5f) || NearObstacle(plan, t, 1f)) continue;
                float window = BarClearWindow(song.Difficulty);
                float best = float.NaN, bestGap = 0f;
                for (float x = -Lane; x <= Lane + 1e-3f; x += 0.2f)
                {
                    float gap = float.PositiveInfinity;
                    for (float s = -window; s <= window + 1e-3f; s += 0.1f) gap = MathF.Min(gap, MathF.Abs(x - plan.HandX(t + s)));
                    if (gap > bestGap) { bestGap = gap; best = x; }
                }
                if (bestGap < 1.5f || !PilotClearOf(plan, t, best)) continue;
                plan.Bars.Add(new PlannedNode(NodeController.BarType, t, new Vector3(MathF.Round(best, 2), st.Height, t * plan.Speed)));
                last = t;
            }
        }
    }

    /// <summary>
    /// The last song time a hazard may stand: half a second before the last gem. Past it there is
    /// no line of gems to keep to, so nothing shows a player the way by a bar or an obstacle.
    /// </summary>
    private static float LastGuided(LevelPlan plan) => plan.Gems.Count > 0 ? plan.Gems[^1].Time - 0.5f : 0f;

    private static float FirstGridAfter(SongAnalysis song, float t)
    {
        float beat = song.BeatSeconds;
        return song.FirstBar + MathF.Ceiling((t - song.FirstBar) / beat) * beat;
    }

    private static bool NearObstacle(LevelPlan plan, float t, float within)
    {
        foreach (var o in plan.Obstacles)
            if (MathF.Abs(o.Time - t) < within) return true;
        return false;
    }

    /// <summary>Towers, lit windows, antennas and water towers on both sides of the track, from behind the start to past the end.</summary>
    private static void PlanScenery(LevelPlan plan, LevelRandom rng)
    {
        float zEnd = plan.EndZ + 120f;
        for (int side = -1; side <= 1; side += 2)
            for (int row = 0; row < 2; row++)
            {
                float x0 = 7f + row * 15f;
                for (float z = -40f; z < zEnd; z += rng.Range(11f, 18f))
                {
                    // the near row stands mostly below the track's roofs, so the run looks over it; the far row makes the skyline
                    bool tall = row > 0 && rng.Chance(plan.Look.Tall);
                    float h = row == 0 ? rng.Range(-16f, 6f) : tall ? rng.Range(20f, 45f) : rng.Range(-4f, 18f);
                    float w = rng.Range(6f, 11f), d = rng.Range(6f, 10f);
                    plan.Scenery.Add(new PlannedBox
                    {
                        Name = "block" + plan.Scenery.Count,
                        Centre = new Vector3(side * (x0 + w / 2f + rng.Range(0f, 3f)), (h + Ground) / 2f, z),
                        Size = new Vector3(w, h - Ground, d),
                        Shade = rng.Range(0, 3),
                    });
                }
            }
    }
}
