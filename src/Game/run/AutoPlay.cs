using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The autopilot's choices that are pure arithmetic: lanes clear of blockers and the blades' safe sides.</summary>
public static class AutoPilot
{
    public const float Edge = 2.2f;
    public static readonly float[] Lanes = { -2.2f, -0.733333f, 0.733333f, 2.2f };
    /// <summary>A blocker this close to the aim makes the autopilot change lanes.</summary>
    public const float BlockReach = 2.5f;
    /// <summary>A lane is clear when every blocker is at least this far from it.</summary>
    public const float Clearance = 2f;

    /// <summary>The aim moved off the nearest blockers: the first lane clear of all of them; unchanged when none blocks or no lane is clear.</summary>
    public static float Dodge(float safeX, IReadOnlyList<float> blockerXs)
    {
        // indexed: a foreach over the interface would box an enumerator every frame a blocker is near
        bool blocked = false;
        for (int i = 0; i < blockerXs.Count; i++) if (MathF.Abs(blockerXs[i] - safeX) < BlockReach) { blocked = true; break; }
        if (!blocked) return safeX;
        foreach (var lane in Lanes)
        {
            bool clear = true;
            for (int i = 0; i < blockerXs.Count; i++) if (MathF.Abs(blockerXs[i] - lane) < Clearance) { clear = false; break; }
            if (clear) return lane;
        }
        return safeX;
    }

    /// <summary>The side a spinning axe leaves open at its arm's angle <paramref name="a"/> (degrees), or null while it is not in reach.</summary>
    public static float? AxeAround(float a, float d)
    {
        if (a >= 190f && a < 270f && d > -3f && d < 6f) return -Edge;
        if (a >= 270f && a < 360f && d > -3f && d < 6f) return Edge;
        if (a > 0f && a < 80f && d > -3f && d < 4f) return Edge;
        if (a >= 80f && a < 190f && d > -3f && d < 4f) return -Edge;
        return null;
    }

    /// <summary>The side a swinging axe leaves open at its arm's angle <paramref name="c"/> (degrees), or null.</summary>
    public static float? AxeHalf(float c, float d)
    {
        if (!(d > -3f && d < 6f)) return null;
        if (c >= 0f && c <= 90f) return Edge;
        if (c >= 270f) return -Edge;
        return null;
    }

    /// <summary>
    /// Whether an obstacle <paramref name="d"/> units ahead (negative: passed) has the autopilot's
    /// attention: a leap, a hammer and the blockers each from their own distance ahead to 3 past.
    /// The axes answer for themselves (<see cref="AxeHalf"/>, <see cref="AxeAround"/>).
    /// </summary>
    public static bool Near(ObstacleKind kind, float d) => d > -3f && d < kind switch
    {
        ObstacleKind.Jump => 2f,
        ObstacleKind.Column => 3f,
        ObstacleKind.Gear => 5f,
        ObstacleKind.Spike or ObstacleKind.HammerRotationHalf or ObstacleKind.ColumnMove => 4f,
        _ => float.NegativeInfinity,
    };

    /// <summary>Past a hammer falling on the half of <paramref name="side"/> (its x scale): the other edge when the aim is on that half.</summary>
    public static float PastHammer(float side, float aim)
    {
        if (side > 0f && aim >= 0f) return -Edge;
        if (side < 0f && aim <= 0f) return Edge;
        return aim;
    }

    /// <summary>Around a moving column at <paramref name="f"/>: two units to its right, or to its left near the right edge.</summary>
    public static float PastColumn(float f) => f + 2f < Edge ? f + 2f : f - 2f;
}

/// <summary>
/// What the autopilot's rules make of the level from one point of view: the sideways place to
/// steer toward (the next row of gems, unless an obstacle near says otherwise) and how fast.
/// The autopilot looks from where the character is; the human model from a little ahead.
/// </summary>
public sealed class PilotSight
{
    // sized ahead: the first obstacle met mid-run must not grow them
    private readonly List<float> _blockers = new(16);
    private readonly List<Transform> _columns = new(16);

    /// <summary>
    /// The aim for the character at <paramref name="me"/> with the eye <paramref name="look"/>
    /// units ahead of it, and the rate (per second) to close on it. What comes is judged from the
    /// eye; an obstacle keeps its attention until the character itself is past it.
    /// </summary>
    public float Aim(MapManager map, Vector3 me, float look, out float rate)
    {
        var body = me;
        me.z += look;
        rate = 10f;
        float aim = me.x;
        if (!_rows.TryAim(map.EnemyObjs, me.z, ref aim)) aim = RowAimByScan(map.EnemyObjs, me.z, aim);

        _blockers.Clear();
        _columns.Clear();
        float blockZ = float.PositiveInfinity, columnZ = float.PositiveInfinity;
        var buildings = map.curCityObj != null ? map.curCityObj.transform.Find("city/buildings") : null;
        if (buildings != null)
        {
            var obstacles = ObstaclesOf(buildings);
            for (int i = 0; i < obstacles.Count; i++)
            {
                var (o, kind) = obstacles[i];
                if (o == null) continue;
                var p = o.position;
                float d = Seen(p.z - me.z, p.z - body.z);
                switch (kind)
                {
                    case ObstacleKind.Jump:
                        if (AutoPilot.Near(kind, d)) aim = p.x;
                        break;
                    case ObstacleKind.AxeRotationAround:
                        if (o.childCount > 0 && AutoPilot.AxeAround(o.GetChild(0).localEulerAngles.y, d) is { } ax) { aim = ax; rate = 30f; }
                        break;
                    case ObstacleKind.AxeRotationHalf:
                        if (o.childCount > 0 && AutoPilot.AxeHalf(o.GetChild(0).localEulerAngles.z, d) is { } hx) { aim = hx; rate = 30f; }
                        break;
                    case ObstacleKind.HammerRotationHalf:
                        if (AutoPilot.Near(kind, d)) aim = AutoPilot.PastHammer(o.localScale.x, aim);
                        break;
                    case ObstacleKind.Column or ObstacleKind.Gear or ObstacleKind.Spike when AutoPilot.Near(kind, d):
                        Keep(_blockers, ref blockZ, p.z, p.x);
                        break;
                    case ObstacleKind.ColumnMove when AutoPilot.Near(kind, d):
                        var move = o.Find(Obstacles.MoveChild);
                        if (move == null) break;
                        if (p.z < columnZ) { columnZ = p.z; _columns.Clear(); }
                        if (p.z == columnZ) _columns.Add(move);
                        break;
                }
            }
        }
        aim = AutoPilot.Dodge(aim, _blockers);
        if (_columns.Count > 0)
        {
            aim = AutoPilot.PastColumn(_columns[0].position.x);
            rate = 30f;
        }
        return aim;
    }

    /// <summary>The next row of gems ahead of <paramref name="z"/> (or the first gem's row when none is), averaged: every gem looked at.</summary>
    internal static float RowAimByScan(GameObject[] gems, float z, float aim)
    {
        float? rowZ = null;
        GameObject? first = null;
        foreach (var g in gems)
        {
            if (g == null) continue;
            if (first == null) first = g;
            float gz = g.transform.position.z;
            float d = gz - z;
            if (d > 0f && d < 10000f && (rowZ is null || gz < rowZ)) rowZ = gz;
        }
        if (rowZ is null && first != null) rowZ = first.transform.position.z;
        if (rowZ is { } rz)
        {
            float sum = 0f;
            int n = 0;
            foreach (var g in gems)
            {
                if (g == null) continue;
                var gp = g.transform.position;
                if (gp.z == rz) { sum += gp.x; n++; }
            }
            if (n > 0) aim = sum / n;
        }
        return aim;
    }

    private readonly GemRows _rows = new();

    /// <summary>
    /// The distance an obstacle is judged at: from the eye, but never past the end of attention
    /// (3 units behind) while the character has not gone that far past it.
    /// </summary>
    public static float Seen(float fromEye, float fromBody) => MathF.Max(fromEye, MathF.Min(fromBody, -2.99f));

    /// <summary>
    /// The obstacles among the level's buildings, in their order, found by name once per set of
    /// buildings rather than every frame (a level has hundreds of buildings and few obstacles).
    /// </summary>
    private List<(Transform o, ObstacleKind kind)> ObstaclesOf(Transform buildings)
    {
        // children can be swapped without the count changing: the list's version says when any came, went or moved
        if (!ReferenceEquals(_classifiedFor, buildings) || _classifiedVersion != buildings.childListVersion)
        {
            _classified.Clear();
            for (int i = 0; i < buildings.childCount; i++)
            {
                var o = buildings.GetChild(i);
                var kind = Obstacles.Classify(o.name);
                if (kind != ObstacleKind.None) _classified.Add((o, kind));
            }
            _classifiedFor = buildings;
            _classifiedVersion = buildings.childListVersion;
        }
        return _classified;
    }

    private readonly List<(Transform o, ObstacleKind kind)> _classified = new();
    private Transform? _classifiedFor;
    private int _classifiedVersion = -1;

    /// <summary>Keeps only the blockers of the smallest z.</summary>
    private static void Keep(List<float> xs, ref float nearest, float z, float x)
    {
        if (z < nearest) { nearest = z; xs.Clear(); }
        if (z == nearest) xs.Add(x);
    }
}

/// <summary>
/// The level's gems sorted along the track once per array, so that the next row ahead is found
/// by a search rather than by looking at every gem's place each frame. A gem moved since (its
/// transform's version changed) sorts them all again; a gem gone is passed over, as the scan does.
/// </summary>
internal sealed class GemRows
{
    private GameObject[]? _for;
    private Transform?[] _nodes = Array.Empty<Transform?>();
    private float[] _z = Array.Empty<float>(), _x = Array.Empty<float>();
    private int[] _versions = Array.Empty<int>();
    private int _count;

    /// <summary>The mean x of the nearest row of gems ahead of <paramref name="z"/>; false where the scan must answer (no row ahead).</summary>
    public bool TryAim(GameObject[] gems, float z, ref float aim)
    {
        // after this every kept place is current: a gem moved anywhere, even into the row ahead, sorts them again
        if (!ReferenceEquals(gems, _for) || Moved()) Sort(gems);
        // the first sorted gem past z, still there
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_z[mid] > z) hi = mid; else lo = mid + 1;
        }
        int row = lo;
        while (row < _count && _nodes[row] == null) row++;
        if (row >= _count || !(_z[row] - z < 10000f)) return false;
        float rz = _z[row], sum = 0f;
        int n = 0;
        for (int i = row; i < _count && _z[i] == rz; i++)
        {
            if (_nodes[i] == null) continue;
            sum += _x[i];
            n++;
        }
        aim = sum / n;
        return true;
    }

    // a version is one number on each transform: far cheaper to compare than places to read
    private bool Moved()
    {
        for (int i = 0; i < _count; i++)
            if (_nodes[i]!.version != _versions[i]) return true;
        return false;
    }

    private void Sort(GameObject[] gems)
    {
        _for = gems;
        if (_nodes.Length < gems.Length)
        {
            _nodes = new Transform?[gems.Length];
            _z = new float[gems.Length];
            _x = new float[gems.Length];
            _versions = new int[gems.Length];
        }
        _count = 0;
        for (int i = 0; i < gems.Length; i++)
        {
            var g = gems[i];
            if (g == null) continue;
            var t = g.transform;
            var p = t.position;
            int at = _count++;
            // insertion by z, after equal ones: a row keeps the array's order, so its sum adds up as the scan's
            while (at > 0 && _z[at - 1] > p.z)
            {
                _nodes[at] = _nodes[at - 1]; _z[at] = _z[at - 1]; _x[at] = _x[at - 1]; _versions[at] = _versions[at - 1];
                at--;
            }
            _nodes[at] = t; _z[at] = p.z; _x[at] = p.x; _versions[at] = t.version;
        }
    }
}

/// <summary>
/// The autopilot: steers the character toward the next row of gems and around the obstacles
/// ahead, every frame of a run. It works on the player object it sits on.
/// </summary>
public sealed class AutoPlay : MonoBehaviour
{
    public static AutoPlay? Instance => Published<AutoPlay>.Instance;

    /// <summary>The point it steers toward.</summary>
    public Vector3 safePos;

    /// <summary>While set, what hits the character kills it as it would a player, so long runs can die and be revived.</summary>
    public bool letHitsThrough;

    [NonSerialized] private PilotSight? _sight;

    protected override void OnEnable() => Published<AutoPlay>.Publish(this);

    protected override void Update()
    {
        var game = GameManager.Instance;
        var map = MapManager.Instance;
        if (game == null || !game.IsGameStart || map == null) return;
        var me = transform.position;
        _sight ??= new PilotSight();
        safePos = new Vector3(_sight.Aim(map, me, 0f, out float rate), me.y, me.z);
        transform.position = Vector3.Lerp(me, safePos, MathF.Min(1f, rate * Time.deltaTime));
    }
}
