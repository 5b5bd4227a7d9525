/*
 * Geometry value types for culling and picking: an axis-aligned box, a ray and a plane. The box
 * stores only centre and half-size; corners and full size are derived on each read, and corner
 * writes go through SetMinMax. Ray and plane normalise their vectors on construction, so the
 * distances that the box and plane ray tests report are in world units along the ray, ready for
 * GetPoint.
 */
using System.Globalization;
using NMatrix = System.Numerics.Matrix4x4;

namespace Skyline.Engine;

/// <summary>An axis-aligned box in world or local space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// The opposite corner is read before SetMinMax writes, so moving one corner leaves the other
    /// in place and changes both centre and extents.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    /// <summary>
    /// Corners are not sorted: each component of mn must be at most that of mx, or the extents turn
    /// negative and Contains fails for every point. With mn 2 and mx 6 on an axis, extents become 2
    /// and centre 4.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }

    public static Bounds FromMinMax(Vector3 mn, Vector3 mx) { var b = new Bounds(); b.SetMinMax(mn, mx); return b; }

    /// <summary>
    /// A default box is a point at the origin, not an empty box, so growing one from default keeps
    /// the origin inside: adding x = 4 gives 0 to 4. Start from a first real point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// The amount is added to the full size, so each face moves out by half of it.
    /// </summary>
    public void Expand(float amount) { extents += new Vector3(amount, amount, amount) * 0.5f; }

    public readonly bool Contains(Vector3 p)
    {
        var mn = min; var mx = max;
        return p.x >= mn.x && p.x <= mx.x && p.y >= mn.y && p.y <= mx.y && p.z >= mn.z && p.z <= mx.z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Max(min, Vector3.Min(max, p));
    /// <summary>The squared distance from <paramref name="p"/> to the box (0 inside): the cull asks it of every box it sees.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly float SqrDistance(Vector3 p)
    {
        // the same steps as (ClosestPoint(p) - p).sqrMagnitude, spelled out so that they inline
        float x = MathF.Max(center.x - extents.x, MathF.Min(center.x + extents.x, p.x)) - p.x;
        float y = MathF.Max(center.y - extents.y, MathF.Min(center.y + extents.y, p.y)) - p.y;
        float z = MathF.Max(center.z - extents.z, MathF.Min(center.z + extents.z, p.z)) - p.z;
        return x * x + y * y + z * z;
    }

    /// <summary>Slab test; distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // Starting tmin at 0 rejects boxes behind the origin, whose exit distance is negative, and
        // yields 0 for an origin inside.
        float tmin = 0f, tmax = float.PositiveInfinity;
        var mn = min; var mx = max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.origin[i], d = ray.direction[i];
            // A ray parallel to this slab never crosses its faces, so it can only hit if its
            // origin already lies between them; this also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < mn[i] || o > mx[i]) return false;
                continue;
            }
            float inv = 1f / d, t1 = (mn[i] - o) * inv, t2 = (mx[i] - o) * inv;
            // A negative direction meets the max face first, so the pair is swapped to keep t1 as
            // entry and t2 as exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>The box that holds this one after the (row-vector) matrix is applied.</summary>
    public readonly Bounds Transformed(in NMatrix m)
    {
        var c = System.Numerics.Vector3.Transform(center, m);
        float ex = extents.x, ey = extents.y, ez = extents.z;
        // Absolute values add up the furthest reach of any corner on each axis. A quarter turn
        // about z takes extents (1, 2, 3) to (2, 1, 3); other angles give a looser box.
        var e = new Vector3(
            MathF.Abs(m.M11) * ex + MathF.Abs(m.M21) * ey + MathF.Abs(m.M31) * ez,
            MathF.Abs(m.M12) * ex + MathF.Abs(m.M22) * ey + MathF.Abs(m.M32) * ez,
            MathF.Abs(m.M13) * ex + MathF.Abs(m.M23) * ey + MathF.Abs(m.M33) * ez);
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds o) => center.Equals(o.center) && extents.Equals(o.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", center, extents);
}

public struct Ray
{
    public Vector3 origin;
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = direction.normalized; }

    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint) { normal = inNormal.normalized; distance = -Vector3.Dot(normal, inPoint); }
    /// <summary>
    /// Only the normal is rescaled; d is stored as given and must already fit the unit normal.
    /// </summary>
    public Plane(Vector3 inNormal, float d) { normal = inNormal.normalized; distance = d; }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    /// <summary>
    /// Points exactly on the plane count as not on the positive side.
    /// </summary>
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, normal);
        // Solves normal · (origin + t * direction) + distance = 0 for t. From height 10 straight
        // down onto an upward plane at height 0, ndot is -10 and vdot -1, so enter is 10.
        var ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-9f) { enter = 0f; return false; }
        enter = ndot / vdot;
        // When the plane lies behind the origin the result is false, yet enter still holds the
        // negative distance; only a parallel ray leaves it 0 by rule.
        return enter > 0f;
    }
}
