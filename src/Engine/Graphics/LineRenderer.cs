/*
 * Stores a list of points and, on each draw, turns every pair of neighbours into one quad in
 * immediate mode, with width and colour blended from start to end. Setters change the points and
 * invalidate the bounds. Both the bounds and the drawing read points through World, so the two
 * agree on whether points are local or in world space.
 */
using Raylib_cs;

namespace Skyline.Engine;

/// <summary>A ribbon through points that always faces the camera (the rope of a swing).</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// May be longer than _count; only the first _count entries are live.
    /// </summary>
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    public bool useWorldSpace = true;
    public float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = Color.white;

    public int positionCount
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            // Shrinking keeps the array, so going from 5 points to 2 and back to 5 brings the old
            // last three back.
            if (_positions.Length < _count) Array.Resize(ref _positions, _count);
            InvalidateBounds();
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // Indices outside the count are ignored, so positionCount must be raised before new points
        // are set.
        if (index < 0 || index >= _count) return;
        _positions[index] = p;
        InvalidateBounds();
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < _count ? _positions[index] : Vector3.zero;

    public void SetPositions(Vector3[] points)
    {
        // Set first, as it grows the array that the copy below fills.
        positionCount = points.Length;
        Array.Copy(points, _positions, points.Length);
        InvalidateBounds();
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return n;
    }

    /// <summary>
    /// The widths and useWorldSpace are plain fields, so changing them does not call
    /// InvalidateBounds.
    /// </summary>
    protected internal override bool BoundsAlwaysDirty => true;

    private Vector3 World(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    protected override Bounds LocalBounds() => default;

    protected override Bounds ComputeWorldBounds()
    {
        if (_count == 0) return new Bounds(transform.position, Vector3.zero);
        var b = new Bounds(World(0), Vector3.zero);
        for (int i = 1; i < _count; i++) b.Encapsulate(World(i));
        float w = MathF.Max(startWidth, endWidth) * widthMultiplier;
        b.Expand(w);
        return b;
    }

    internal override int CustomQuads => Math.Max(0, _count - 1);

    internal override void DrawCustom(RenderContext ctx)
    {
        // One point has no segment, and would make the divisor _count - 1 below zero.
        if (_count < 2) return;
        var tint = DrawMaterial.OrNull()?.color ?? Color.white;
        ctx.BeginImmediate(DrawMaterial.OrNull() is { kind: ShaderKind.Additive });
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        for (int i = 0; i < _count - 1; i++)
        {
            var a = World(i); var b = World(i + 1);
            // Fractions go by index, not by length: three points give 0 to 0.5, then 0.5 to 1.
            float ta = i / (float)(_count - 1), tb = (i + 1) / (float)(_count - 1);
            var along = b - a;
            // Perpendicular to both the segment and the line from its midpoint to the camera,
            // which turns the quad's flat side to the viewer.
            var side = Vector3.Cross(along, ctx.CamPos - (a + b) * 0.5f).normalized;
            float wa = Mathf.LerpUnclamped(startWidth, endWidth, ta) * widthMultiplier * 0.5f;
            float wb = Mathf.LerpUnclamped(startWidth, endWidth, tb) * widthMultiplier * 0.5f;
            var ca = Color.Lerp(startColor, endColor, ta) * tint; var cb = Color.Lerp(startColor, endColor, tb) * tint;
            Vert(a - side * wa, ca, 0, 0);
            Vert(b - side * wb, cb, 1, 0);
            Vert(b + side * wb, cb, 1, 1);
            Vert(a + side * wa, ca, 0, 1);
        }
        Rlgl.End();
    }

    internal const int Quads = 0x0007;

    internal static void Vert(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>
    /// Rounds to nearest and clamps before the cast, so bright values do not wrap: 0.5 gives 128,
    /// 1.2 gives 306 and then 255.
    /// </summary>
    internal static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
