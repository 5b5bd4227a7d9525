/*
 * Turns a collider's settings and its object's transform into a cached world-space PhysicsShape.
 * Readers go through RefreshShape, which calls the subclass's BuildShape only when the transform's
 * version differs from the stored one; a settings setter marks the cache stale and tells
 * PhysicsWorld. Enabling registers the collider with PhysicsWorld and disabling removes it. The
 * owning rigidbody is also cached, until ForgetBody, re-enabling or the body's destruction forces
 * a new search. Collision and RaycastHit carry results and reach the object, transform and body
 * through the collider they hold.
 */
namespace Skyline.Engine;

/// <summary>
/// Base of the shapes the physics step tests for overlaps. A collider belongs to the nearest
/// rigidbody at or above its object; without one it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal PhysicsShape _shape;
    /// <summary>
    /// Transform version that _shape was built from; -1 marks the shape stale.
    /// </summary>
    [NonSerialized] internal int _shapeVersion = -1;
    [NonSerialized] internal Rigidbody? _body;
    /// <summary>
    /// Tells "searched and found no body" from "not searched yet", so a static collider doesn't
    /// walk its parents on every access.
    /// </summary>
    [NonSerialized] internal bool _bodyKnown;
    [NonSerialized] internal int _gridX0, _gridX1, _gridZ0, _gridZ1;
    [NonSerialized] internal bool _gridHuge;
    /// <summary>The grid query that last listed this collider (so a query lists it once).</summary>
    [NonSerialized] internal int _gridStamp;
    /// <summary>
    /// Interlocked.Increment returns the raised value, so ids start at 1 and two threads can't draw
    /// the same one.
    /// </summary>
    [NonSerialized] internal readonly int _id = Interlocked.Increment(ref s_nextId);
    private static int s_nextId;

    /// <summary>The rigidbody this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            // A destroyed body is searched for again, but a cached null stands until ForgetBody or
            // re-enabling clears the flag. ReferenceEquals tests the bare reference, whatever ==
            // may mean for the type.
            if (!_bodyKnown || (!ReferenceEquals(_body, null) && _body._destroyed)) { _body = GetComponentInParent<Rigidbody>(); _bodyKnown = true; }
            return _body;
        }
    }

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds { get { RefreshShape(); return _shape.Bounds; } }

    /// <summary>
    /// A point inside the shape comes back as itself, not moved to the surface.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p) { RefreshShape(); return _shape.ClosestPoint(p); }

    /// <summary>
    /// Tests this collider alone: layer, trigger flag and enabled state play no part here, unlike
    /// in Physics.Raycast. On a miss, hit stays default and its collider is null.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        RefreshShape();
        hit = default;
        if (!_shape.Raycast(ray, maxDistance, out var d, out var n)) return false;
        hit = new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = this };
        return true;
    }

    internal abstract PhysicsShape BuildShape(Transform t);

    /// <summary>Recomputes the world shape when the object or the collider's settings changed.</summary>
    internal void RefreshShape()
    {
        // With no game object there is no transform to read, so the last shape is kept.
        if (_gameObject == null) return;
        var t = transform;
        if (_shapeVersion == t.version) return;
        _shape = BuildShape(t);
        _shapeVersion = t.version;
    }

    /// <summary>
    /// The version is reset before PhysicsWorld is told, so a refresh made during that call already
    /// builds from the new settings.
    /// </summary>
    internal void SettingsChanged() { _shapeVersion = -1; PhysicsWorld.ColliderMoved(this); }

    internal void ForgetBody() => _bodyKnown = false;

    /// <summary>
    /// The object may have been moved under another parent while disabled, so the body is looked up
    /// afresh.
    /// </summary>
    protected internal override void OnEngineEnable() { _bodyKnown = false; PhysicsWorld.Add(this); }
    protected internal override void OnEngineDisable() => PhysicsWorld.Remove(this);
}

/// <summary>What a collision callback is told about the other side.</summary>
public sealed class Collision
{
    /// <summary>
    /// Leaves point and normal at zero; engine code sets them through the internal setters.
    /// </summary>
    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; internal set; }
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>A point where the two touch (on the other collider's surface), and the normal pointing away from it.</summary>
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>
    /// Needs a hit from a successful query: in a default RaycastHit the collider is null and this
    /// throws.
    /// </summary>
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.one;
    public Vector3 center { get => _center; set { _center = value; SettingsChanged(); } }
    public Vector3 size { get => _size; set { _size = value; SettingsChanged(); } }

    internal override PhysicsShape BuildShape(Transform t)
    {
        var s = t.lossyScale;
        // Abs keeps the half extents positive under mirroring: size (2, 1, 1) at scale (-3, 1, 1)
        // gives (3, 0.5, 0.5).
        var half = new Vector3(MathF.Abs(_size.x * s.x), MathF.Abs(_size.y * s.y), MathF.Abs(_size.z * s.z)) * 0.5f;
        return PhysicsShape.Box(t.TransformPoint(_center), t.rotation, half);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; SettingsChanged(); } }
    public float radius { get => _radius; set { _radius = value; SettingsChanged(); } }

    internal override PhysicsShape BuildShape(Transform t)
    {
        var s = t.lossyScale;
        // The shape must stay round, so the largest axis scale wins: radius 0.5 at scale (1, 2, 3)
        // becomes 1.5.
        float k = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        var c = t.TransformPoint(_center);
        return PhysicsShape.Capsule(c, c, _radius * k);
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; SettingsChanged(); } }
    public float radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    public float height { get => _height; set { _height = value; SettingsChanged(); } }
    /// <summary>Axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); SettingsChanged(); } }

    internal override PhysicsShape BuildShape(Transform t)
    {
        var s = t.lossyScale;
        // The direction setter clamps to 0..2, which keeps this index valid.
        float along = MathF.Abs(s[_direction]);
        float across = _direction switch { 0 => MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)), 1 => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)), _ => MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)) };
        float r = _radius * across;
        // Height includes both round caps, so the radius comes off each half: height 2 and radius
        // 0.5 at scale 1 leave 0.5 either side of the centre. A height below the diameter gives 0,
        // which makes a sphere.
        float half = MathF.Max(0f, _height * along * 0.5f - r);
        var axis = _direction switch { 0 => Vector3.right, 1 => Vector3.up, _ => Vector3.forward };
        var c = t.TransformPoint(_center);
        // Only the rotation is applied, because half already contains the scale.
        var d = t.rotation * axis * half;
        return PhysicsShape.Capsule(c - d, c + d, r);
    }
}
