namespace Skyline.Engine;

public enum EndOfPathInstruction { Loop, Reverse, Stop }
public enum PathSpace { xyz, xy, xz }

/// <summary>
/// An open (or closed) chain of cubic Bézier segments through anchor points. Control points are
/// placed automatically, Catmull-Rom-like: each anchor's tangent follows the line from its
/// previous to its next neighbour, with handles 0.3 × the distance to that neighbour. An anchor
/// that repeats its neighbour makes a corner: the handles then point straight along each side.
/// </summary>
public sealed class BezierPath
{
    private readonly List<Vector3> _points = new(); // anchor, control, control, anchor, …
    public bool isClosed { get; }
    public PathSpace space { get; }
    /// <summary>Handle length as a share of the distance to the neighbouring anchor.</summary>
    public float autoControlLength { get; set; } = 0.3f;

    public BezierPath(IEnumerable<Vector3> anchors, bool isClosed = false, PathSpace space = PathSpace.xyz)
    {
        this.isClosed = isClosed;
        this.space = space;
        var list = new List<Vector3>();
        foreach (var a in anchors) list.Add(Flatten(a));
        if (list.Count == 0) list.Add(Vector3.zero);
        if (list.Count == 1) list.Add(list[0]);
        Build(list);
    }

    public BezierPath(IEnumerable<Transform> anchors, bool isClosed = false, PathSpace space = PathSpace.xyz)
        : this(anchors.Select(t => t.position), isClosed, space) { }

    public BezierPath(IEnumerable<Vector2> anchors, bool isClosed = false, PathSpace space = PathSpace.xy)
        : this(anchors.Select(v => new Vector3(v.x, v.y, 0f)), isClosed, space) { }

    private Vector3 Flatten(Vector3 p) => space switch { PathSpace.xy => new Vector3(p.x, p.y, 0), PathSpace.xz => new Vector3(p.x, 0, p.z), _ => p };

    public int NumPoints => _points.Count;
    public int NumAnchorPoints => isClosed ? _points.Count / 3 : (_points.Count + 2) / 3;
    public int NumSegments => _points.Count / 3;
    public Vector3 this[int i] => _points[i];
    public Vector3 GetPoint(int i) => _points[i];
    public Vector3 GetAnchor(int anchorIndex) => _points[(anchorIndex * 3) % _points.Count];

    /// <summary>The four points of segment <paramref name="i"/>: anchor, two controls, anchor.</summary>
    public (Vector3 a, Vector3 c1, Vector3 c2, Vector3 b) GetPointsInSegment(int i)
    {
        int o = i * 3, n = _points.Count;
        return (_points[o], _points[o + 1], _points[o + 2], _points[(o + 3) % n]);
    }

    private void Build(List<Vector3> anchors)
    {
        int n = anchors.Count;
        _points.Clear();
        for (int i = 0; i < n; i++)
        {
            var p = anchors[i];
            bool hasPrev = isClosed || i > 0, hasNext = isClosed || i < n - 1;
            var prev = hasPrev ? anchors[(i - 1 + n) % n] : p;
            var next = hasNext ? anchors[(i + 1) % n] : p;
            float dPrev = (p - prev).magnitude, dNext = (next - p).magnitude;
            Vector3 dir;
            var toPrev = dPrev > 1e-5f ? (p - prev) / dPrev : Vector3.zero;
            var toNext = dNext > 1e-5f ? (next - p) / dNext : Vector3.zero;
            if (toPrev != Vector3.zero && toNext != Vector3.zero) dir = (toPrev + toNext).normalized;
            else dir = toPrev != Vector3.zero ? toPrev : toNext;
            var inHandle = p - dir * (dPrev * autoControlLength);
            var outHandle = p + dir * (dNext * autoControlLength);
            if (i > 0) _points.Add(inHandle);
            _points.Add(p);
            if (i < n - 1 || isClosed) _points.Add(outHandle);
        }
        if (isClosed)
        {
            // the first anchor's in-handle closes the loop
            var p = anchors[0];
            var prev = anchors[n - 1]; var next = anchors[1 % n];
            float dPrev = (p - prev).magnitude, dNext = (next - p).magnitude;
            var toPrev = dPrev > 1e-5f ? (p - prev) / dPrev : Vector3.zero;
            var toNext = dNext > 1e-5f ? (next - p) / dNext : Vector3.zero;
            var dir = toPrev != Vector3.zero && toNext != Vector3.zero ? (toPrev + toNext).normalized : toPrev != Vector3.zero ? toPrev : toNext;
            _points.Add(p - dir * (dPrev * autoControlLength));
        }
    }

    public static Vector3 EvaluateCubic(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return a * (u * u * u) + b * (3f * u * u * t) + c * (3f * u * t * t) + d * (t * t * t);
    }

    public static Vector3 EvaluateCubicDerivative(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return (b - a) * (3f * u * u) + (c - b) * (6f * u * t) + (d - c) * (3f * t * t);
    }
}

/// <summary>
/// A Bézier path sampled into evenly spaced points with an arc-length table, for lookups by
/// distance or by fraction of length. Points are in the world space of the owning transform
/// when there is one.
/// </summary>
public sealed class VertexPath
{
    private readonly Vector3[] _local;
    private readonly Vector3[] _tangents;
    private readonly float[] _cum; // distance along the path at each point
    private readonly Transform? _transform;

    public float length { get; }
    public int NumPoints => _local.Length;
    public bool isClosedLoop { get; }

    /// <summary>Samples the path every <paramref name="spacing"/> units (at most 1/4 unit off the curve).</summary>
    public VertexPath(BezierPath bezier, Transform? transform = null, float spacing = 0.25f, int samplesPerSegment = 48)
    {
        _transform = transform;
        isClosedLoop = bezier.isClosed;
        // dense samples of every segment, then resampled at even spacing
        var dense = new List<Vector3>();
        for (int s = 0; s < bezier.NumSegments; s++)
        {
            var (a, c1, c2, b) = bezier.GetPointsInSegment(s);
            for (int k = s == 0 ? 0 : 1; k <= samplesPerSegment; k++)
                dense.Add(BezierPath.EvaluateCubic(a, c1, c2, b, k / (float)samplesPerSegment));
        }
        if (dense.Count == 0) dense.Add(bezier.GetPoint(0));
        var denseCum = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) denseCum[i] = denseCum[i - 1] + (dense[i] - dense[i - 1]).magnitude;
        float total = denseCum[^1];
        length = total;
        spacing = MathF.Max(1e-3f, spacing);
        int count = Math.Max(2, (int)MathF.Ceiling(total / spacing) + 1);
        _local = new Vector3[count];
        _cum = new float[count];
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            float d = total * i / (count - 1);
            while (j < dense.Count - 2 && denseCum[j + 1] < d) j++;
            float seg = denseCum[Math.Min(j + 1, dense.Count - 1)] - denseCum[j];
            float f = seg > 1e-9f ? (d - denseCum[j]) / seg : 0f;
            _local[i] = Vector3.LerpUnclamped(dense[j], dense[Math.Min(j + 1, dense.Count - 1)], f);
            _cum[i] = d;
        }
        _tangents = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var a = _local[Math.Max(0, i - 1)]; var b = _local[Math.Min(count - 1, i + 1)];
            var t = b - a;
            _tangents[i] = t.sqrMagnitude > 1e-12f ? t.normalized : i > 0 ? _tangents[i - 1] : Vector3.forward;
        }
    }

    public VertexPath(IEnumerable<Vector3> anchors, bool isClosed = false, Transform? transform = null)
        : this(new BezierPath(anchors, isClosed), transform) { }

    public Vector3 GetPoint(int i) => ToWorld(_local[i]);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the path API the levels were authored against spells it so")]
    public float cumulativeLengthAtEachVertex(int i) => _cum[i];

    public Vector3[] localPoints => (Vector3[])_local.Clone();

    private Vector3 ToWorld(Vector3 p) => _transform == null ? p : _transform.TransformPoint(p);
    private Vector3 DirToWorld(Vector3 d) => _transform == null ? d : _transform.TransformDirection(d);

    private float Wrap(float d, EndOfPathInstruction e)
    {
        if (length <= 0f) return 0f;
        switch (e)
        {
            case EndOfPathInstruction.Loop:
                d %= length;
                if (d < 0f) d += length;
                return d;
            case EndOfPathInstruction.Reverse:
                return Mathf.PingPong(d, length);
            default:
                return Math.Clamp(d, 0f, length);
        }
    }

    private (int i, float f) Find(float d)
    {
        int lo = 0, hi = _cum.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (_cum[mid] <= d) lo = mid; else hi = mid; }
        float seg = _cum[hi] - _cum[lo];
        return (lo, seg > 1e-9f ? (d - _cum[lo]) / seg : 0f);
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (i, f) = Find(Wrap(distance, end));
        int j = Math.Min(i + 1, _local.Length - 1);
        return ToWorld(Vector3.LerpUnclamped(_local[i], _local[j], f));
    }

    /// <summary>The point a fraction <paramref name="t"/> of the length along (past 1 wraps by default).</summary>
    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop) => GetPointAtDistance(t * length, end);

    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (i, f) = Find(Wrap(distance, end));
        int j = Math.Min(i + 1, _tangents.Length - 1);
        return DirToWorld(Vector3.LerpUnclamped(_tangents[i], _tangents[j], f).normalized);
    }

    public Vector3 GetDirectionAtTime(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop) => GetDirectionAtDistance(t * length, end);

    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) => Quaternion.LookRotation(GetDirectionAtDistance(distance, end));

    /// <summary>Distance along the path of the point nearest to <paramref name="worldPoint"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        var p = _transform == null ? worldPoint : _transform.InverseTransformPoint(worldPoint);
        float best = float.MaxValue, bestD = 0f;
        for (int i = 0; i < _local.Length - 1; i++)
        {
            var q = PhysicsShape.ClosestOnSegment(_local[i], _local[i + 1], p);
            float sq = (q - p).sqrMagnitude;
            if (sq < best) { best = sq; bestD = _cum[i] + (q - _local[i]).magnitude; }
        }
        return bestD;
    }

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) => GetPointAtDistance(GetClosestDistanceAlongPath(worldPoint), EndOfPathInstruction.Stop);
    public float GetClosestTimeOnPath(Vector3 worldPoint) => length > 0f ? GetClosestDistanceAlongPath(worldPoint) / length : 0f;
}

/// <summary>A path on an object: its Bézier path and the sampled form the game reads.</summary>
public sealed class PathCreator : MonoBehaviour
{
    [NonSerialized] private BezierPath? _bezier;
    [NonSerialized] private VertexPath? _path;
    /// <summary>Anchors in the object's own space (what a level asset stores).</summary>
    public List<Vector3> anchors = new();
    public bool closed;

    public BezierPath bezierPath
    {
        get => _bezier ??= new BezierPath(anchors.Count > 0 ? anchors : new List<Vector3> { Vector3.zero, Vector3.forward }, closed);
        set { _bezier = value; _path = null; }
    }

    public VertexPath path => _path ??= new VertexPath(bezierPath, transform);

    /// <summary>Call after changing <see cref="anchors"/>.</summary>
    public void Rebuild() { _bezier = null; _path = null; }
}

/// <summary>A spline whose control points the game reads (road pieces use it for their extent).</summary>
public sealed class BezierSpline : MonoBehaviour
{
    /// <summary>Control points in the object's own space.</summary>
    public List<Vector3> points = new();

    public int ControlPointCount => points.Count;
    public Vector3 GetControlPoint(int i) => points[i];
    public Vector3 GetControlPointWorld(int i) => transform.TransformPoint(points[i]);

    public IEnumerable<Vector3> WorldControlPoints()
    {
        for (int i = 0; i < points.Count; i++) yield return transform.TransformPoint(points[i]);
    }

    /// <summary>The path through the control points as anchors, in world space.</summary>
    public VertexPath ToPath() => new(new BezierPath(points), transform);
}
