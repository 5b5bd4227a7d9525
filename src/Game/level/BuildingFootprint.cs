using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Where a building stands on the ground: the world-space rectangle under the top face of its
/// box collider, as a box of height 1 at y = 0. Measured from all four top corners, so a turned
/// or unturned collider gives its true footprint (a quarter-turned one the same as reading two
/// corners would).
/// </summary>
public static class BuildingFootprint
{
    public static Bounds Measure(BoxCollider box)
    {
        var t = box.transform;
        var c = box.center;
        var h = box.size * 0.5f;
        var a = t.TransformPoint(c + new Vector3(h.x, h.y, h.z));
        var b = t.TransformPoint(c + new Vector3(-h.x, h.y, h.z));
        var cc = t.TransformPoint(c + new Vector3(-h.x, h.y, -h.z));
        var d = t.TransformPoint(c + new Vector3(h.x, h.y, -h.z));
        return FromCorners(a, b, cc, d);
    }

    public static Bounds FromCorners(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float z0 = MathF.Min(MathF.Min(a.z, b.z), MathF.Min(c.z, d.z)), z1 = MathF.Max(MathF.Max(a.z, b.z), MathF.Max(c.z, d.z));
        return new Bounds(new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f), new Vector3(x1 - x0, 1f, z1 - z0));
    }

    /// <summary>Whether the footprint's z range, both ends included, holds <paramref name="z"/>.</summary>
    public static bool CoversZ(Bounds footprint, float z) => z >= footprint.min.z && z <= footprint.max.z;
}
