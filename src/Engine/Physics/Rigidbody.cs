/*
 * Holds the state and the code-facing controls of one physics body, while PhysicsWorld does the
 * stepping. Enabling the component adds it to the world's body list and disabling takes it out.
 * Forces and torques change the stored velocities at once, whereas MovePosition and MoveRotation
 * wait until the next fixed step calls ApplyMoves. Changes that must be stepped go through WakeUp,
 * which brings a settled body back into the stepped part of the list.
 */
namespace Skyline.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    /// <summary>
    /// Unions of the single-axis bits: 2+4+8 = 14, 16+32+64 = 112, and 14+112 = 126.
    /// </summary>
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

/// <summary>
/// A body the physics step moves: gravity, drag, velocity and spin, pushed out of what it
/// overlaps. A kinematic body is moved by code (tweens, MovePosition) and pushes dynamic
/// bodies without being pushed back; its velocity is measured from how it moved.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    public bool detectCollisions = true;
    /// <summary>
    /// Compared with squared speed plus squared spin, so 0.005 means about 0.07 units per second
    /// without spin; staying below it for over 0.5 s puts a dynamic body to sleep.
    /// </summary>
    public float sleepThreshold = 0.005f;
    /// <summary>Bounciness used against other bodies and the ground.</summary>
    public float bounciness = 0.15f;
    /// <summary>
    /// Ground contact scales sideways speed and spin by 1 - friction * 10 * dt, floored at zero:
    /// 0.6 at dt 0.02 keeps 0.88 per step.
    /// </summary>
    public float friction = 0.6f;

    private Vector3 _velocity, _angularVelocity;
    /// <summary>
    /// Slot in the world's body list, kept current by its swaps; -1 means not in the world, which
    /// also makes Stir do nothing.
    /// </summary>
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal Vector3 _lastPosition;
    [NonSerialized] internal bool _hasLastPosition;
    /// <summary>
    /// Transform version at the last measurement; an unchanged one lets the step settle a kinematic
    /// body.
    /// </summary>
    [NonSerialized] internal int _lastVersion;
    [NonSerialized] internal Vector3 _kinematicVelocity;
    [NonSerialized] internal float _stillTime;
    [NonSerialized] internal bool _sleeping;
    [NonSerialized] private Vector3? _movePosition;
    [NonSerialized] private Quaternion? _moveRotation;

    public bool isKinematic
    {
        get => _isKinematic;
        // Waking matters here: a settled kinematic body made dynamic would otherwise stay outside
        // the stepped range and never fall.
        set { _isKinematic = value; if (value) { _velocity = Vector3.zero; _angularVelocity = Vector3.zero; } WakeUp(); }
    }

    public Vector3 velocity
    {
        get => _isKinematic ? _kinematicVelocity : _velocity;
        // Assigning zero does not wake a sleeping body.
        set { _velocity = value; if (value.sqrMagnitude > 0f) WakeUp(); }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value.sqrMagnitude > 0f) WakeUp(); }
    }

    /// <summary>
    /// Dropping the last position makes this a teleport: the next step measures zero kinematic
    /// velocity instead of a huge one.
    /// </summary>
    public Vector3 position { get => transform.position; set { transform.position = value; _hasLastPosition = false; } }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public bool IsSleeping() => _sleeping;
    public void Sleep() { _sleeping = true; _velocity = Vector3.zero; _angularVelocity = Vector3.zero; }
    public void WakeUp() { _sleeping = false; _stillTime = 0f; PhysicsWorld.Stir(this); }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        // The mass floor avoids division by zero. Force 10 on mass 2 at dt 0.02 adds 0.1 to the
        // velocity; as an Impulse it adds 5.
        float m = MathF.Max(1e-4f, mass), dt = Time.fixedDeltaTime;
        _velocity += mode switch
        {
            ForceMode.Force => force / m * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float m = MathF.Max(1e-4f, mass), dt = Time.fixedDeltaTime;
        _angularVelocity += mode switch { ForceMode.Force => torque / m * dt, ForceMode.Acceleration => torque * dt, ForceMode.Impulse => torque / m, _ => torque };
        WakeUp();
    }

    /// <summary>A push away from <paramref name="explosionPosition"/>, fading to nothing at the radius.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        // A positive modifier lowers the blast centre, tilting the push upwards.
        var from = explosionPosition - Vector3.up * upwardsModifier;
        var d = transform.position - from;
        float dist = d.magnitude;
        if (explosionRadius > 0f && dist > explosionRadius) return;
        // At distance 4 of radius 10 the push keeps 0.6 of its strength; a radius of zero or less
        // means no fading and no limit.
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.up;
        AddForce(dir * (explosionForce * falloff), mode);
        // a little spin makes flying debris read as tumbling
        AddTorque(Vector3.Cross(Vector3.up, dir) * (explosionForce * falloff * 0.1f), mode);
    }

    public void MovePosition(Vector3 p) { _movePosition = p; WakeUp(); }
    public void MoveRotation(Quaternion r) { _moveRotation = r; WakeUp(); }

    internal void ApplyMoves()
    {
        if (_movePosition is { } p) { transform.position = p; _movePosition = null; }
        if (_moveRotation is { } r) { transform.rotation = r; _moveRotation = null; }
    }

    /// <summary>
    /// Bypasses the wake-up and the kinematic reading, so the solver can store results without
    /// resetting the sleep timer.
    /// </summary>
    internal Vector3 RawVelocity { get => _velocity; set => _velocity = value; }
    internal void RawAngularVelocity(Vector3 w) => _angularVelocity = w;

    protected internal override void OnEngineEnable() { _hasLastPosition = false; PhysicsWorld.AddBody(this); }
    protected internal override void OnEngineDisable() => PhysicsWorld.RemoveBody(this);
}
