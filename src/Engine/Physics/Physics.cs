/*
 * Answers ray and sphere queries by scanning PhysicsWorld.AllColliders in order, and holds the
 * global physics settings. Every candidate passes Hits (enabled, layer, trigger), then
 * RefreshShape, then the shape test; the refresh has to come before the test because the cached
 * shape may be stale. The Raycast overloads all end in the one that takes a Ray and returns a hit.
 * Sphere queries use a capsule whose ends coincide as their probe. The settings and the layer
 * table are static, and Reset puts them back to their defaults through a hook registered with
 * StaticState.
 */
namespace Skyline.Engine;

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Scene queries and the settings of the physics step.</summary>
public static class Physics
{
    /// <summary>
    /// Every layer bit except bit 2, so plain raycasts skip IgnoreRaycastLayer.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// -1 has all 32 bits set.
    /// </summary>
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>The endless floor dynamic bodies land on.</summary>
    public static bool groundEnabled { get; set; } = true;
    public static float groundHeight { get; set; }
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// One row per layer: bit b of row a is set when the pair is ignored. Both rows of a pair are
    /// written together, so the order of the arguments doesn't matter.
    /// </summary>
    private static readonly uint[] s_ignore = new uint[32];

    /// <summary>
    /// A static constructor runs before the first use of any static member other than the
    /// constants, so the hook is in place before a setting can change.
    /// </summary>
    static Physics() => StaticState.RegisterResetHook(Reset);

    internal static void Reset()
    {
        // Repeats the property initialisers above; change both together, or a reset will differ
        // from a fresh start.
        gravity = new Vector3(0f, -9.81f, 0f);
        groundEnabled = true;
        groundHeight = 0f;
        queriesHitTriggers = true;
        Array.Clear(s_ignore);
    }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // Layers outside 0..31 are silently ignored.
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        // Ignoring layers 3 and 8 sets bit 8 in row 3 and bit 3 in row 8.
        if (ignore) { s_ignore[a] |= 1u << b; s_ignore[b] |= 1u << a; }
        else { s_ignore[a] &= ~(1u << b); s_ignore[b] &= ~(1u << a); }
    }

    /// <summary>
    /// Expects layers 0..31, with no check: an a outside the table throws, while the shift uses
    /// only the low five bits of b, so 32 would read as layer 0.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int a, int b) => (s_ignore[a] & (1u << b)) != 0;

    private static bool Hits(Collider c, int mask, QueryTriggerInteraction q)
    {
        // A layer mask has one bit per layer: layer 5 passes when bit 5 (value 32) is set.
        if (!c.isActiveAndEnabled || (mask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger)
        {
            // Collide and Ignore overrule queriesHitTriggers; only UseGlobal consults it.
            bool triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
            if (!triggers) return false;
        }
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, q);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, q);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray, out _, maxDistance, layerMask, q);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        bool any = false;
        // Shrinks to each hit found, so later colliders must be at least as near. At exactly equal
        // distance the later one in the list replaces the earlier.
        float best = maxDistance;
        var all = PhysicsWorld.AllColliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Hits(c, layerMask, q)) continue;
            c.RefreshShape();
            // The bounds are a cheap first filter: the exact test is skipped when the ray misses
            // the box or enters it beyond the best hit so far.
            if (!c._shape.Bounds.IntersectRay(ray, out var enter) || enter > best) continue;
            if (!c._shape.Raycast(ray, best, out var d, out var n) || d > best) continue;
            best = d;
            hit = new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = c };
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Gives one hit at most per collider, nearest first, and an empty array when nothing is met.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        var all = PhysicsWorld.AllColliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Hits(c, layerMask, q)) continue;
            c.RefreshShape();
            if (c._shape.Raycast(ray, maxDistance, out var d, out var n))
                list.Add(new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = c });
        }
        // List.Sort is not stable, so hits at equal distance may come in either order.
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return list.ToArray();
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, list, layerMask, q);
        return list.ToArray();
    }

    /// <summary>
    /// Fills results in list order, not by nearness, and stops when the array is full. Entries from
    /// the returned count onwards keep their old contents, so callers must read only that many.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        int n = 0;
        var probe = PhysicsShape.Capsule(position, position, radius);
        var all = PhysicsWorld.AllColliders;
        for (int i = 0; i < all.Count && n < results.Length; i++)
        {
            var c = all[i];
            if (!Hits(c, layerMask, q)) continue;
            c.RefreshShape();
            // Overlap needs a depth above zero, so a collider the sphere merely touches from
            // outside is not reported.
            if (probe.Overlap(c._shape, out _, out _, out _)) results[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// The same scan as the NonAlloc version, but into a growing list, so no overlap is cut off.
    /// </summary>
    private static void OverlapSphere(Vector3 position, float radius, List<Collider> into, int layerMask, QueryTriggerInteraction q)
    {
        var probe = PhysicsShape.Capsule(position, position, radius);
        var all = PhysicsWorld.AllColliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Hits(c, layerMask, q)) continue;
            c.RefreshShape();
            if (probe.Overlap(c._shape, out _, out _, out _)) into.Add(c);
        }
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        // Room for one result ends the scan at the first overlap. The default mask also differs
        // from OverlapSphere's: it leaves out IgnoreRaycastLayer.
        var buf = new Collider[1];
        return OverlapSphereNonAlloc(position, radius, buf, layerMask, q) > 0;
    }
}
