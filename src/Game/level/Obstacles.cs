using Skyline.Engine;

namespace SkylineBeat;

/// <summary>The kinds of obstacle a level carries, told apart by a fragment of the object's name.</summary>
public enum ObstacleKind
{
    None,
    Jump,
    AxeRotationAround,
    AxeRotationHalf,
    HammerRotationHalf,
    Column,
    Gear,
    Spike,
    ColumnMove,
}

public static class Obstacles
{
    public const string JumpName = "_obstacleJump_";
    public const string AxeAroundName = "_axeRotationAround_";
    public const string AxeHalfName = "_axeRotationHalf_";
    public const string HammerHalfName = "_hammerRotationHalf_";
    public const string ColumnName = "_obstacleColumn_";
    public const string GearName = "_obstacleGear_";
    public const string SpikeName = "_obstacleSpike_";
    public const string ColumnMoveName = "_obstacleColumnMove_";
    /// <summary>The moving column's moving part.</summary>
    public const string MoveChild = "move";
    /// <summary>The tag of every obstacle's deadly trigger.</summary>
    public const string Tag = "Obstacle";

    private static readonly (string fragment, ObstacleKind kind)[] Fragments =
    {
        (JumpName, ObstacleKind.Jump),
        (AxeAroundName, ObstacleKind.AxeRotationAround),
        (AxeHalfName, ObstacleKind.AxeRotationHalf),
        (HammerHalfName, ObstacleKind.HammerRotationHalf),
        (ColumnName, ObstacleKind.Column),
        (GearName, ObstacleKind.Gear),
        (SpikeName, ObstacleKind.Spike),
        (ColumnMoveName, ObstacleKind.ColumnMove),
    };

    /// <summary>The first kind, in the order above, whose fragment the name contains.</summary>
    public static ObstacleKind Classify(string name)
    {
        foreach (var (fragment, kind) in Fragments)
            if (name.Contains(fragment, StringComparison.Ordinal)) return kind;
        return ObstacleKind.None;
    }

    public static string NameFragment(ObstacleKind kind)
    {
        foreach (var (fragment, k) in Fragments)
            if (k == kind) return fragment;
        return "";
    }
}

/// <summary>
/// Moves one part of an obstacle as a pure function of the song's play position, so that the
/// pose at a given moment of a song is always the same: on every run, after a revive rewinds
/// the song, and when a level is checked ahead of time. Without a song clock it uses the
/// engine's time.
/// </summary>
public abstract class ObstacleMotion : MonoBehaviour
{
    /// <summary>The moving part; its first child when not set.</summary>
    public Transform? target;
    /// <summary>Seconds per cycle.</summary>
    public float period = 2f;
    /// <summary>Seconds added to the clock, so neighbours need not move in step.</summary>
    public float phase;

    protected override void Awake()
    {
        if (target == null) target = DefaultTarget();
    }

    protected virtual Transform? DefaultTarget() => transform.childCount > 0 ? transform.GetChild(0) : null;

    /// <summary>The song's play position, or the engine's time where no song manager exists.</summary>
    public static float Clock()
    {
        var audio = AudioManager.Instance;
        return audio != null ? audio.GetCurrBGMTime() : Time.time;
    }

    /// <summary>Fraction of the cycle at song time <paramref name="t"/>, in [0, 1).</summary>
    protected float Cycle(float t) => CycleAt(t, period, phase);

    public static float CycleAt(float t, float period, float phase)
    {
        if (!(period > 0f)) return 0f;
        float c = (t + phase) / period;
        return c - MathF.Floor(c);
    }

    /// <summary>Puts the part where it is at song time <paramref name="t"/>.</summary>
    public abstract void Pose(float t);

    /// <summary>Beyond the view's far distance by this much, a part neither shows nor touches anything (no part reaches further from its obstacle).</summary>
    public const float ReachPastView = 50f;

    protected override void Update()
    {
        if (target == null) return;
        // a level holds its obstacles along the whole track: those past the view's reach wait, and
        // since the pose is a function of the clock alone, the first one posed near is already right
        var cam = Camera.main;
        if (cam != null && OutOfReach(cam)) return;
        Pose(Clock());
    }

    private bool OutOfReach(Camera cam)
    {
        float reach = cam.farClipPlane + ReachPastView;
        return (transform.position - cam.transform.position).sqrMagnitude > reach * reach;
    }
}

/// <summary>Turns its part round and round about a local axis: the circling axe and the gear.</summary>
public sealed class ObstacleSpin : ObstacleMotion
{
    public Vector3 axis = Vector3.up;
    /// <summary>The angle at the start of each cycle, degrees.</summary>
    public float startAngle;
    /// <summary>Whole turns per cycle; negative turns the other way.</summary>
    public float turns = 1f;

    public float AngleAt(float t) => Angle(startAngle, turns, period, phase, t);

    public static float Angle(float startAngle, float turns, float period, float phase, float t) => startAngle + 360f * turns * CycleAt(t, period, phase);

    public override void Pose(float t)
    {
        if (target != null) target.localRotation = Quaternion.AngleAxis(AngleAt(t), axis);
    }
}

/// <summary>
/// Swings its part to and fro about a local axis, centre ± amplitude degrees: the pendulum axe
/// swings across the lane, the hammer falls onto one half of it (its x scale picks which).
/// </summary>
public sealed class ObstacleSwing : ObstacleMotion
{
    public Vector3 axis = Vector3.forward;
    public float centre;
    public float amplitude = 80f;

    public float AngleAt(float t) => Angle(centre, amplitude, period, phase, t);

    public static float Angle(float centre, float amplitude, float period, float phase, float t) => centre + amplitude * MathF.Sin(2f * MathF.PI * CycleAt(t, period, phase));

    public override void Pose(float t)
    {
        if (target != null) target.localRotation = Quaternion.AngleAxis(AngleAt(t), axis);
    }
}

/// <summary>Slides its part back and forth between two local positions, easing at each end: the moving column.</summary>
public sealed class ObstacleSlide : ObstacleMotion
{
    public Vector3 from = new(-2.2f, 0f, 0f);
    public Vector3 to = new(2.2f, 0f, 0f);

    protected override Transform? DefaultTarget()
    {
        var move = transform.Find(Obstacles.MoveChild);
        return move != null ? move : base.DefaultTarget();
    }

    public Vector3 PositionAt(float t) => Position(from, to, period, phase, t);

    public static Vector3 Position(Vector3 from, Vector3 to, float period, float phase, float t)
    {
        float k = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * CycleAt(t, period, phase));
        return Vector3.LerpUnclamped(from, to, k);
    }

    public override void Pose(float t)
    {
        if (target != null) target.localPosition = PositionAt(t);
    }
}

/// <summary>
/// The leap obstacle's own move: while its animator is in the "Jump" state (played once as the
/// character leaps it), the part tips over about its local x axis in <see cref="seconds"/>,
/// out of the character's way.
/// </summary>
public sealed class LeapBarrier : MonoBehaviour
{
    public const string JumpState = "Jump";

    public Animator? animator;
    public Transform? target;
    public float tipAngle = -85f;
    public float seconds = 0.3f;

    [NonSerialized] private float _tipped;

    protected override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
        if (target == null && transform.childCount > 0) target = transform.GetChild(0);
    }

    protected override void Update()
    {
        if (animator == null || target == null) return;
        bool tipping = animator.GetCurrentStateName() == JumpState;
        float want = tipping ? 1f : 0f;
        if (_tipped == want) return;
        float step = seconds > 0f ? Time.deltaTime / seconds : 1f;
        _tipped = tipping ? MathF.Min(1f, _tipped + step) : MathF.Max(0f, _tipped - step);
        target.localRotation = Quaternion.Euler(tipAngle * _tipped, 0f, 0f);
    }
}
