/*
 * Holds one world-space shape, made by Box or Capsule, and answers closest-point, overlap and ray
 * questions about it. IsBox decides which fields count: the axes and Half for a box, P0, P1 and
 * Radius for a round shape. Both factories also fill Bounds, which Overlap checks first to reject
 * distant pairs. Overlap then picks a routine by the two kinds, and each routine returns a normal,
 * a depth and one contact point. ClosestOnSegment and ClosestOnBox are the projections the other
 * tests build on.
 */
namespace Skyline.Engine;

/// <summary>
/// A collider in world space: an oriented box, or a capsule (a sphere is a capsule whose two
/// ends meet). The overlap answers give the normal from this shape towards the other and how
/// deep they interpenetrate.
/// </summary>
internal struct PhysicsShape
{
    public bool IsBox;
    public Vector3 Center;
    /// <summary>
    /// The box's own axes in world space. The projections below take them as unit length and
    /// perpendicular, so Box needs a normalised rotation.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 P0, P1;
    public float Radius;
    public Bounds Bounds;

    public static PhysicsShape Box(Vector3 center, Quaternion rot, Vector3 half)
    {
        var s = new PhysicsShape { IsBox = true, Center = center, Half = half, AxisX = rot * Vector3.right, AxisY = rot * Vector3.up, AxisZ = rot * Vector3.forward };
        // Each world extent sums what the three box axes contribute to it. Half (2, 1, 1) turned
        // 45° about y reaches 2 × 0.707 + 1 × 0.707 = 2.12 along x and stays 1 along y.
        var e = new Vector3(
            MathF.Abs(s.AxisX.x) * half.x + MathF.Abs(s.AxisY.x) * half.y + MathF.Abs(s.AxisZ.x) * half.z,
            MathF.Abs(s.AxisX.y) * half.x + MathF.Abs(s.AxisY.y) * half.y + MathF.Abs(s.AxisZ.y) * half.z,
            MathF.Abs(s.AxisX.z) * half.x + MathF.Abs(s.AxisY.z) * half.y + MathF.Abs(s.AxisZ.z) * half.z);
        s.Bounds = new Bounds { center = center, extents = e };
        return s;
    }

    public static PhysicsShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        // A negative radius becomes 0; ClosestPoint relies on that.
        var s = new PhysicsShape { IsBox = false, P0 = p0, P1 = p1, Radius = MathF.Max(0f, radius), Center = (p0 + p1) * 0.5f };
        var r = new Vector3(s.Radius, s.Radius, s.Radius);
        s.Bounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
        return s;
    }

    private readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (IsBox) return ClosestOnBox(p);
        var s = ClosestOnSegment(P0, P1, p);
        var d = p - s;
        var m = d.magnitude;
        // Points inside are returned unchanged. Since Radius is at least 0, this also catches m =
        // 0 before the division.
        return m <= Radius ? p : s + d / m * Radius;
    }

    private readonly Vector3 ClosestOnBox(Vector3 p)
    {
        var d = p - Center;
        var q = Center;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(i);
            float h = Half[i];
            // Clamps the offset along each box axis on its own: an offset of 5 where the half
            // extent is 2 contributes 2, while one within the extent is kept, so inner points map
            // to themselves.
            q += a * Math.Clamp(Vector3.Dot(d, a), -h, h);
        }
        return q;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = ab.sqrMagnitude;
        // A segment of almost no length counts as a point, as with a sphere, which avoids dividing
        // by zero.
        if (l < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
    }

    /// <summary>Closest points between two segments (Ericson's method).</summary>
    private static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.sqrMagnitude, e = d2.sqrMagnitude, f = Vector3.Dot(d2, r);
        float s, t;
        // Two points, as for two spheres: there is nothing to solve, and the divisions below would
        // be by zero.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // For parallel segments denom is 0 and no single s is best, so the start of the
                // first segment is taken.
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls off the second segment it is pinned to that end, and s is solved
                // again because the earlier s belonged to the unpinned t.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>True when the shapes overlap; <paramref name="normal"/> points from this shape to the other.</summary>
    public readonly bool Overlap(in PhysicsShape o, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Values for the early exit; normal, depth and point describe a contact only when the
        // result is true.
        normal = Vector3.up; depth = 0f; point = Center;
        if (!Bounds.Intersects(o.Bounds)) return false;
        if (!IsBox && !o.IsBox)
        {
            ClosestBetweenSegments(P0, P1, o.P0, o.P1, out var a, out var b);
            return RoundOverlap(a, Radius, b, o.Radius, out normal, out depth, out point);
        }
        if (IsBox && o.IsBox) return BoxBox(this, o, out normal, out depth, out point);
        if (IsBox)
        {
            var ok = BoxRound(this, o, out normal, out depth, out point);
            return ok;
        }
        var hit = BoxRound(o, this, out normal, out depth, out point);
        // The shapes went in swapped, so the normal points from the other shape to this one and
        // must be turned round.
        normal = -normal;
        return hit;
    }

    private static bool RoundOverlap(Vector3 a, float ra, Vector3 b, float rb, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = b - a;
        float dist = d.magnitude, sum = ra + rb;
        // Coincident points give no direction, so up is used.
        normal = dist > 1e-6f ? d / dist : Vector3.up;
        // Radii 1 and 0.5 at distance 1.2 overlap by 0.3; at distance 1.5 the depth is 0, which
        // does not count as overlap.
        depth = sum - dist;
        point = a + normal * ra;
        return depth > 0f;
    }

    /// <summary>Box against a sphere or capsule; normal from the box to the round shape.</summary>
    private static bool BoxRound(in PhysicsShape box, in PhysicsShape round, out Vector3 normal, out float depth, out Vector3 point)
    {
        // walk to the closest pair: segment point nearest the box, box point nearest that
        var s = ClosestOnSegment(round.P0, round.P1, box.Center);
        var q = box.ClosestOnBox(s);
        // Projecting back and forth brings the pair closer each round. For a sphere it changes
        // nothing, as its segment is a single point.
        for (int i = 0; i < 2; i++) { s = ClosestOnSegment(round.P0, round.P1, q); q = box.ClosestOnBox(s); }
        var d = s - q;
        float dist = d.magnitude;
        if (dist > 1e-6f)
        {
            normal = d / dist;
            depth = round.Radius - dist;
            point = q;
            return depth > 0f;
        }
        // the segment reaches inside the box: leave through the nearest face
        var local = s - box.Center;
        // pen is the distance from the point to the nearer face on each axis, and the smallest is
        // the shortest way out. With half extents 1, a point at 0.8 on x and 0 elsewhere gives pen
        // 0.2 and normal +x; with radius 0.5 the depth is 0.7, enough to clear the whole sphere.
        float best = float.MaxValue; normal = Vector3.up;
        for (int i = 0; i < 3; i++)
        {
            var a = box.Axis(i);
            float p = Vector3.Dot(local, a), pen = box.Half[i] - MathF.Abs(p);
            if (pen < best) { best = pen; normal = p >= 0f ? a : -a; }
        }
        depth = best + round.Radius;
        point = s;
        return true;
    }

    /// <summary>Separating axes of two oriented boxes; the smallest overlap gives the push-out.</summary>
    private static bool BoxBox(in PhysicsShape a, in PhysicsShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.up; depth = float.MaxValue; point = (a.Center + b.Center) * 0.5f;
        var t = b.Center - a.Center;
        // Room for three face axes from each box plus nine edge pairs: 3 + 3 + 9.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Nearly parallel edges have a cross product close to zero, which gives no usable
                // direction, so that pair is skipped.
                if (c.sqrMagnitude > 1e-6f) axes[n++] = c.normalized;
            }
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            // Half the length of the box's shadow on this axis; rb is the same for the other box.
            float ra = a.Half.x * MathF.Abs(Vector3.Dot(a.AxisX, ax)) + a.Half.y * MathF.Abs(Vector3.Dot(a.AxisY, ax)) + a.Half.z * MathF.Abs(Vector3.Dot(a.AxisZ, ax));
            float rb = b.Half.x * MathF.Abs(Vector3.Dot(b.AxisX, ax)) + b.Half.y * MathF.Abs(Vector3.Dot(b.AxisY, ax)) + b.Half.z * MathF.Abs(Vector3.Dot(b.AxisZ, ax));
            float dist = Vector3.Dot(t, ax);
            float overlap = ra + rb - MathF.Abs(dist);
            // A single axis with a gap proves the boxes apart, and exact touching counts as a gap.
            // Depth and normal may be half worked out here, so callers must not use them after
            // false.
            if (overlap <= 0f) return false;
            // face axes win ties so stacked boxes push straight up
            if (overlap < depth - (k < 6 ? 0f : 1e-3f)) { depth = overlap; normal = dist >= 0f ? ax : -ax; }
        }
        // One point stands for the whole contact: the spot on b nearest to the centre of a.
        point = b.ClosestOnBox(a.Center);
        return true;
    }

    /// <summary>
    /// Distance is measured along ray.direction, which the capsule branch takes as unit length.
    /// That branch also limits the ray to 1e5 when looking for the nearest segment point, as an
    /// infinite maxDistance would give no usable end point.
    /// </summary>
    public readonly bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.up;
        if (IsBox)
        {
            // into box space, slab test there
            var o = ray.origin - Center; var dir = ray.direction;
            // tmin and tmax bound the stretch of ray inside every slab so far. If the ray starts
            // inside the box no axis raises tmin, so hitAxis stays -1, the distance is 0 and the
            // normal faces back along the ray.
            float tmin = 0f, tmax = maxDistance; int hitAxis = -1; float hitSign = 1f;
            for (int i = 0; i < 3; i++)
            {
                var a = Axis(i);
                float e = Vector3.Dot(o, a), f = Vector3.Dot(dir, a), h = Half[i];
                // A ray parallel to this slab never crosses its faces: it misses if it starts
                // outside them, otherwise the axis sets no limit. This also avoids dividing by
                // zero.
                if (MathF.Abs(f) < 1e-9f) { if (e < -h || e > h) return false; continue; }
                // Starting at e = -5 with f = 1 and h = 1, the ray enters at t1 = 4 and leaves at
                // t2 = 6. It enters through the negative face, hence the sign of -1; a swap means
                // the positive face.
                float t1 = (-h - e) / f, t2 = (h - e) / f;
                float sign = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
                if (t1 > tmin) { tmin = t1; hitAxis = i; hitSign = sign; }
                if (t2 < tmax) tmax = t2;
                if (tmin > tmax) return false;
            }
            distance = tmin;
            normal = hitAxis >= 0 ? Axis(hitAxis) * hitSign : -ray.direction;
            return true;
        }
        // capsule: nearest point of the segment to the ray, then a sphere there
        ClosestBetweenSegments(ray.origin, ray.origin + ray.direction * MathF.Min(maxDistance, 1e5f), P0, P1, out _, out var c);
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction), cc = oc.sqrMagnitude - Radius * Radius;
        // The origin is outside the sphere and the ray leads away from it.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point: from 5 away, head-on at radius 1, b = -5 and cc =
        // 24, so disc = 1 and tHit = 4. A start inside gives a negative root, which becomes
        // distance 0.
        float tHit = -b - MathF.Sqrt(disc);
        if (tHit < 0f) tHit = 0f;
        if (tHit > maxDistance) return false;
        distance = tHit;
        normal = (ray.GetPoint(tHit) - c).normalized;
        return true;
    }
}
