/*
 * Builds a jointed figure from capsules and spheres and poses it with formulas instead of recorded
 * clips. StickFigureBuilder creates the bone transforms, hangs the meshes on them, then adds the
 * rig and snaps it to idle. From then on the animator's rigUpdate event drives Step, which asks
 * for a pose, has Evaluate compute its joint angles, mixes them with the pose held when the change
 * began, and writes the result to the bones. The rotation arrays, the bone array and the bone
 * names share one index, the Bone value, so their order and length must agree.
 */
namespace Skyline.Engine;

/// <summary>
/// StickPoseMap.ByStateName matches animator state names against these names, so renaming a member
/// changes which state selects it. A name that matches none gives Idle.
/// </summary>
public enum StickPose { Idle, Run, Jump, OnAir, Fall, Swing, WallRun, Slide, Climb, CrossDoor, Dance, Wave, Cheer, Dead }

/// <summary>How a figure looks: the game's avatars differ by these.</summary>
[Serializable]
public sealed class StickFigureStyle
{
    public Color bodyColor = new(0.12f, 0.12f, 0.16f);
    public Color headColor = new(0.98f, 0.82f, 0.66f);
    /// <summary>
    /// Colours the spine, the shoulder bar and the feet. bodyColor covers the pelvis, arms and
    /// legs, and headColor also covers the neck and the hand balls.
    /// </summary>
    public Color accentColor = new(0.95f, 0.3f, 0.25f);
    /// <summary>Limb thickness; the torso is a little thicker.</summary>
    public float limbRadius = 0.05f;
    public float headRadius = 0.15f;
}

/// <summary>
/// A humanoid bone chain (mixamo bone names) posed procedurally: run, jump, on air, swing (hanging
/// from the left hand), wall run, slide, climb, fall, cross door, dance, idle, wave, cheer and dead.
/// Which pose the animator asks for is read through <see cref="StickPoseMap"/>, which the game
/// registers. A change of pose blends over <see cref="blendSeconds"/>.
/// </summary>
public sealed class StickFigureRig : MonoBehaviour
{
    public const string Prefix = "mixamorig:";

    /// <summary>Bone names in <see cref="Bone"/> order.</summary>
    public static readonly string[] BoneNames =
    {
        "Hips", "Spine", "Spine1", "Spine2", "Neck", "Head",
        "LeftShoulder", "LeftArm", "LeftForeArm", "LeftHand",
        "RightShoulder", "RightArm", "RightForeArm", "RightHand",
        "LeftUpLeg", "LeftLeg", "LeftFoot", "RightUpLeg", "RightLeg", "RightFoot",
    };

    /// <summary>
    /// Each value is an index into BoneNames, bones and the three rotation arrays. Those arrays
    /// have a fixed length of 20, so adding a bone means changing them as well as both lists.
    /// </summary>
    public enum Bone
    {
        Hips, Spine, Spine1, Spine2, Neck, Head,
        LeftShoulder, LeftArm, LeftForeArm, LeftHand,
        RightShoulder, RightArm, RightForeArm, RightHand,
        LeftUpLeg, LeftLeg, LeftFoot, RightUpLeg, RightLeg, RightFoot,
    }

    /// <summary>
    /// Apply skips null or destroyed entries, but it reads entry 0 for the hips and uses each index
    /// on a 20-long array, so the length must stay between 1 and 20.
    /// </summary>
    public Transform?[] bones = new Transform?[BoneNames.Length];
    /// <summary>
    /// Poses give the hips an offset from this point. It must match the height the skeleton was
    /// built with, since Apply overwrites the hips' local position with the sum.
    /// </summary>
    public Vector3 hipsRest = new(0f, 0.95f, 0f);
    /// <summary>
    /// Zero or less makes a change of pose take effect at once.
    /// </summary>
    public float blendSeconds = 0.15f;
    /// <summary>Seconds for one full stride (two steps) at run speed 1.</summary>
    public float cycleSeconds = 0.62f;
    /// <summary>This figure's own reading of its animator, instead of the registered one.</summary>
    [NonSerialized] public Func<Animator, StickPose>? choosePose;

    [NonSerialized] private Animator? _animator;
    /// <summary>
    /// Created once in Awake, so OnEnable and OnDisable add and remove the same delegate.
    /// </summary>
    [NonSerialized] private Action<float>? _onStep;
    /// <summary>
    /// _from is the pose held when the blend began, _target is what the pose asks for now, and
    /// _current is the mix written to the bones. They start as all-zero quaternions, which are not
    /// valid rotations, so nothing may be blended from them before the first pose is in.
    /// </summary>
    [NonSerialized] private readonly Quaternion[] _from = new Quaternion[20], _target = new Quaternion[20], _current = new Quaternion[20];
    [NonSerialized] private Vector3 _fromHips, _targetHips, _currentHips;
    /// <summary>
    /// _blend is linear progress from 0 to 1, and _poseTime is the seconds since the pose last
    /// changed. _phase is not reset on a change, so going from Run to WallRun keeps the legs in
    /// step.
    /// </summary>
    [NonSerialized] private float _blend = 1f, _phase, _poseTime;
    [NonSerialized] private bool _posedOnce;

    public StickPose currentPose { get; private set; } = StickPose.Idle;
    /// <summary>0 to 1 through the current stride.</summary>
    public float runPhase => _phase;

    public Transform? GetBone(Bone b) => bones[(int)b];

    protected override void Awake() => _onStep = Step;

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        // Without an animator nothing calls Step, and the figure keeps the pose it last had.
        if (_animator != null && _onStep is not null) _animator.rigUpdate += _onStep;
    }

    protected override void OnDisable()
    {
        if (_animator != null && _onStep is not null) _animator.rigUpdate -= _onStep;
    }

    private void Step(float dt)
    {
        var a = _animator;
        if (a == null) return;
        // The figure's own chooser wins over the registered one. Both are read on every step, so
        // replacing either takes effect on the next one.
        var pose = (choosePose ?? StickPoseMap.Choose)(a);
        if (pose != currentPose || !_posedOnce)
        {
            // Copies the mixed pose, not the old target, so a change in the middle of a blend
            // starts from where the limbs are and does not jump.
            Array.Copy(_current, _from, _from.Length);
            _fromHips = _currentHips;
            // The first step has no earlier pose to blend from, so it starts fully blended and
            // takes the target as it is.
            _blend = _posedOnce ? 0f : 1f;
            _poseTime = 0f;
            currentPose = pose;
        }
        _posedOnce = true;
        _poseTime += dt;
        var speed = StickPoseMap.RunSpeedParameter;
        // With no parameter name, or an animator that lacks the parameter, the stride runs at rate
        // 1. A negative speed counts as 0, which freezes the stride.
        float rate = speed.Length > 0 && a.HasParameter(speed) ? MathF.Max(0f, a.GetFloat(speed)) : 1f;
        // Wall running takes quicker strides: 0.62 s becomes about 0.5 s.
        float cycle = pose == StickPose.WallRun ? cycleSeconds * 0.8f : cycleSeconds;
        // Adds the share of a stride that passed: 0.031 s at rate 1 with a 0.62 s cycle adds 0.05.
        // The 0.05 floor prevents division by zero when cycleSeconds is zero or tiny.
        _phase = (_phase + dt * rate / MathF.Max(0.05f, cycle)) % 1f;
        // The remainder keeps the sign of its left operand, so a negative dt could leave the phase
        // below zero.
        if (_phase < 0f) _phase += 1f;

        // The target is computed afresh during a blend too, so the new pose is already moving
        // while it fades in.
        Evaluate(pose, _phase, _poseTime, _target, out _targetHips);
        _blend = blendSeconds <= 0f ? 1f : MathF.Min(1f, _blend + dt / blendSeconds);
        // Eases the linear progress so the blend starts and ends gently: 0.25 becomes about 0.16,
        // 0.5 stays 0.5, and 1 stays 1.
        float w = _blend * _blend * (3f - 2f * _blend);
        for (int i = 0; i < _current.Length; i++)
            _current[i] = w >= 1f ? _target[i] : Quaternion.Slerp(_from[i], _target[i], w);
        _currentHips = Vector3.LerpUnclamped(_fromHips, _targetHips, w);
        // out of view the pose is kept up to date and only written once the figure can be seen
        if (!a._posingCulled) Apply();
    }

    /// <summary>
    /// Writes rotations for the bones but a position only for the hips, so the other joints keep
    /// their offsets and the limbs their lengths.
    /// </summary>
    private void Apply()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b == null || b._destroyed) continue;
            b.localRotation = _current[i];
        }
        if (bones[0].OrNull() is { } hips && !hips._destroyed) hips.localPosition = hipsRest + _currentHips;
    }

    /// <summary>Poses the figure at once (no blend); used after building and by tests.</summary>
    public void Snap(StickPose pose, float phase = 0f, float time = 0f)
    {
        // Recording the pose and setting _posedOnce lets the next Step blend out of this one if
        // the animator asks for another. A newly built figure thus eases from idle into its first
        // run.
        currentPose = pose;
        Evaluate(pose, phase, time, _current, out _currentHips);
        Array.Copy(_current, _from, _from.Length);
        _blend = 1f;
        _posedOnce = true;
        Apply();
    }

    // --- poses -------------------------------------------------------------------------------------
    // Angles in degrees on each bone's local axes. The figure faces +z; a hanging limb swings
    // forward with negative x, a left limb lifts sideways with negative z, a right one with positive z,
    // knees bend with positive x and elbows with negative x.

    private static Quaternion E(float x, float y, float z) => Quaternion.Euler(x, y, z);

    /// <summary>
    /// The result depends only on the arguments. Run, WallRun, Climb and CrossDoor move their limbs
    /// by phase and so follow the run speed; the other moving poses use t, the seconds since the
    /// pose began. hips receives an offset from the rest position.
    /// </summary>
    private static void Evaluate(StickPose pose, float phase, float t, Quaternion[] r, out Vector3 hips)
    {
        // The array is reused between calls, so a bone the pose does not mention would otherwise
        // keep its angle from the previous pose.
        for (int i = 0; i < r.Length; i++) r[i] = Quaternion.identity;
        hips = Vector3.zero;
        float tau = MathF.PI * 2f;
        // The two waves are a quarter stride apart: at phase 0, s is 0 and c is 1; at phase 0.25,
        // s is 1 and c is 0.
        float s = MathF.Sin(tau * phase), c = MathF.Cos(tau * phase);
        switch (pose)
        {
            case StickPose.Run:
            case StickPose.WallRun:
            {
                float thigh = 50f;
                // The thighs swing in opposition around a 10 degree forward lean. At phase 0.25
                // the left is at -60 (forward) and the right at 40 (back); at 0.75 they have
                // swapped.
                r[(int)Bone.LeftUpLeg] = E(-thigh * s - 10f, 0, 0);
                r[(int)Bone.RightUpLeg] = E(thigh * s - 10f, 0, 0);
                // c is positive while the left thigh travels forward, so the knee folds to 90
                // degrees at phase 0 and stays at 15 from 0.25 to 0.75, when the leg moves back.
                // The right knee uses -c and does the same half a stride later.
                r[(int)Bone.LeftLeg] = E(15f + 75f * MathF.Max(0f, c), 0, 0);
                r[(int)Bone.RightLeg] = E(15f + 75f * MathF.Max(0f, -c), 0, 0);
                r[(int)Bone.LeftFoot] = E(-10f + 20f * MathF.Max(0f, c), 0, 0);
                r[(int)Bone.RightFoot] = E(-10f + 20f * MathF.Max(0f, -c), 0, 0);
                // Each arm swings against the leg on its own side: at phase 0.25 the left leg is
                // forward and the left arm is back.
                r[(int)Bone.LeftArm] = E(45f * s, 0, -10f);
                r[(int)Bone.RightArm] = E(-45f * s, 0, 10f);
                r[(int)Bone.LeftForeArm] = E(-85f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-85f, 0, 0);
                r[(int)Bone.Spine] = E(12f, 0, 0);
                // The chest twists against the hips, which turn by -8 * s below.
                r[(int)Bone.Spine2] = E(0, 10f * s, 0);
                r[(int)Bone.Head] = E(-8f, -6f * s, 0);
                // The absolute value gives two bounces per stride, one per step: the hips are at
                // 0.03 at phases 0 and 0.5 and at -0.04 at 0.25 and 0.75.
                hips = new Vector3(0f, -0.04f + 0.07f * MathF.Abs(c), 0f);
                r[(int)Bone.Hips] = E(0, -8f * s, 0);
                // Must come after the shared run angles, because it overwrites three of them.
                if (pose == StickPose.WallRun)
                {
                    // leaning away from the wall, body tilted
                    r[(int)Bone.Hips] = E(0, -8f * s, -28f);
                    // Rolls the head back against the hips' -28 degrees, leaving it tilted by
                    // about 13.
                    r[(int)Bone.Head] = E(-8f, 0, 15f);
                    r[(int)Bone.RightArm] = E(-30f, 0, 70f);
                }
                break;
            }
            case StickPose.Jump:
            {
                // Rises from 0 to 1 over the first quarter second and then holds, so the figure
                // tucks up and stays tucked.
                float k = MathF.Min(1f, t / 0.25f);
                r[(int)Bone.LeftUpLeg] = E(-85f * k, 0, -5f);
                // Starts 20 degrees behind the body, as if pushing off, and ends 35 in front;
                // halfway it is at -7.5.
                r[(int)Bone.RightUpLeg] = E(-35f * k + 20f * (1 - k), 0, 5f);
                r[(int)Bone.LeftLeg] = E(100f * k, 0, 0);
                r[(int)Bone.RightLeg] = E(70f * k + 20f, 0, 0);
                r[(int)Bone.LeftArm] = E(-150f * k, 0, -25f);
                r[(int)Bone.RightArm] = E(-120f * k, 0, 25f);
                r[(int)Bone.LeftForeArm] = E(-25f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-35f, 0, 0);
                r[(int)Bone.Spine] = E(18f * k, 0, 0);
                r[(int)Bone.Head] = E(-15f, 0, 0);
                hips = new Vector3(0f, 0.1f * k, 0f);
                break;
            }
            case StickPose.OnAir:
            case StickPose.Fall:
            {
                // Both poses look the same, but switching between them still counts as a change
                // and restarts t and the blend. The limbs flail about 1.4 times a second, left
                // against right.
                float f = MathF.Sin(t * 9f);
                r[(int)Bone.LeftUpLeg] = E(-35f + 10f * f, 0, -8f);
                r[(int)Bone.RightUpLeg] = E(15f - 10f * f, 0, 8f);
                r[(int)Bone.LeftLeg] = E(45f, 0, 0);
                r[(int)Bone.RightLeg] = E(65f, 0, 0);
                r[(int)Bone.LeftArm] = E(-150f + 15f * f, 0, -35f);
                r[(int)Bone.RightArm] = E(-150f - 15f * f, 0, 35f);
                r[(int)Bone.LeftForeArm] = E(-20f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-20f, 0, 0);
                r[(int)Bone.Spine] = E(-8f, 0, 0);
                r[(int)Bone.Head] = E(10f, 0, 0);
                break;
            }
            case StickPose.Swing:
            {
                // One sway takes about 2 seconds, and the free arm, legs and hips share it so the
                // body moves as one.
                float sw = MathF.Sin(t * 3.2f);
                // hanging from the left hand: that arm straight up, the body below it
                r[(int)Bone.LeftArm] = E(-172f, 0, 12f);
                r[(int)Bone.LeftForeArm] = E(0, 0, 0);
                r[(int)Bone.RightArm] = E(-40f, 0, 75f + 10f * sw);
                r[(int)Bone.RightForeArm] = E(-30f, 0, 0);
                r[(int)Bone.LeftUpLeg] = E(-35f - 15f * sw, 0, -4f);
                r[(int)Bone.RightUpLeg] = E(-10f + 15f * sw, 0, 4f);
                r[(int)Bone.LeftLeg] = E(50f, 0, 0);
                r[(int)Bone.RightLeg] = E(35f, 0, 0);
                r[(int)Bone.Hips] = E(8f * sw, 0, 6f);
                r[(int)Bone.Spine2] = E(0, 0, -8f);
                r[(int)Bone.Head] = E(-15f, 0, 6f);
                break;
            }
            case StickPose.Slide:
            {
                r[(int)Bone.Hips] = E(-35f, 0, 0);
                r[(int)Bone.Spine] = E(-20f, 0, 0);
                r[(int)Bone.Head] = E(25f, 0, 0);
                // Angles add up along the chain: with the hips at -35 this thigh lies at about
                // -85, almost level in front, while the other leg is folded under by its 110
                // degree knee.
                r[(int)Bone.LeftUpLeg] = E(-50f, 0, -4f);
                r[(int)Bone.LeftLeg] = E(10f, 0, 0);
                r[(int)Bone.RightUpLeg] = E(10f, 0, 6f);
                r[(int)Bone.RightLeg] = E(110f, 0, 0);
                r[(int)Bone.LeftArm] = E(30f, 0, -45f);
                r[(int)Bone.RightArm] = E(30f, 0, 45f);
                r[(int)Bone.LeftForeArm] = E(-20f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-20f, 0, 0);
                // Brings the hips from 0.95 down to 0.45 with the default rest height.
                hips = new Vector3(0f, -0.5f, 0f);
                break;
            }
            case StickPose.Climb:
            {
                // The arm and knee of one side rise together. At s = 1 the left arm reaches up at
                // -175 with its elbow nearly straight and its thigh at -90, while the right arm is
                // at -125 with its elbow bent to -55.
                r[(int)Bone.LeftArm] = E(-150f - 25f * s, 0, -10f);
                r[(int)Bone.RightArm] = E(-150f + 25f * s, 0, 10f);
                r[(int)Bone.LeftForeArm] = E(-30f + 25f * s, 0, 0);
                r[(int)Bone.RightForeArm] = E(-30f - 25f * s, 0, 0);
                r[(int)Bone.LeftUpLeg] = E(-60f - 30f * s, 0, 0);
                r[(int)Bone.RightUpLeg] = E(-60f + 30f * s, 0, 0);
                r[(int)Bone.LeftLeg] = E(85f, 0, 0);
                r[(int)Bone.RightLeg] = E(85f, 0, 0);
                r[(int)Bone.Spine] = E(20f, 0, 0);
                r[(int)Bone.Head] = E(-25f, 0, 0);
                break;
            }
            case StickPose.CrossDoor:
            {
                // A single push: 0 at the start, 1 at 0.25 s and back to 0 at 0.5 s, where the
                // clamp holds it. The arms go out to -110 and return to -10 while the legs keep
                // running.
                float k = MathF.Sin(MathF.Min(1f, t / 0.5f) * MathF.PI);
                r[(int)Bone.LeftArm] = E(-100f * k - 10f, 0, -30f * k);
                r[(int)Bone.RightArm] = E(-100f * k - 10f, 0, 30f * k);
                r[(int)Bone.LeftForeArm] = E(-20f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-20f, 0, 0);
                r[(int)Bone.LeftUpLeg] = E(-50f * s - 10f, 0, 0);
                r[(int)Bone.RightUpLeg] = E(50f * s - 10f, 0, 0);
                r[(int)Bone.LeftLeg] = E(15f + 75f * MathF.Max(0f, c), 0, 0);
                r[(int)Bone.RightLeg] = E(15f + 75f * MathF.Max(0f, -c), 0, 0);
                r[(int)Bone.Spine] = E(-10f * k, 0, 0);
                hips = new Vector3(0f, 0.05f * k, 0f);
                break;
            }
            case StickPose.Dance:
            {
                float b = MathF.Sin(t * MathF.PI * 4f);   // two beats a second
                float half = MathF.Sin(t * MathF.PI * 2f);
                r[(int)Bone.Hips] = E(0, 20f * half, 10f * b);
                // Rolls against the hips' 10 * b, so the upper body stays almost upright while the
                // pelvis sways.
                r[(int)Bone.Spine1] = E(0, 0, -12f * b);
                r[(int)Bone.Head] = E(-10f * MathF.Abs(b), 0, 12f * b);
                // half is positive for half of each second, in which the left arm rises from -90
                // to -160; the right arm rises in the other half.
                r[(int)Bone.LeftArm] = E(-90f - 70f * MathF.Max(0f, half), 0, -40f - 30f * b);
                r[(int)Bone.RightArm] = E(-90f - 70f * MathF.Max(0f, -half), 0, 40f - 30f * b);
                r[(int)Bone.LeftForeArm] = E(-60f + 40f * b, 0, 0);
                r[(int)Bone.RightForeArm] = E(-60f - 40f * b, 0, 0);
                r[(int)Bone.LeftUpLeg] = E(-25f * MathF.Max(0f, b), 0, -12f);
                // The legs take turns on the faster beat: a positive b lifts the left thigh and
                // bends its knee, a negative b the right.
                r[(int)Bone.RightUpLeg] = E(-25f * MathF.Max(0f, -b), 0, 12f);
                r[(int)Bone.LeftLeg] = E(40f * MathF.Max(0f, b) + 10f, 0, 0);
                r[(int)Bone.RightLeg] = E(40f * MathF.Max(0f, -b) + 10f, 0, 0);
                hips = new Vector3(0.06f * b, -0.06f * MathF.Abs(b), 0f);
                break;
            }
            case StickPose.Wave:
            {
                float wv = MathF.Sin(t * 9f);
                // The absolute value turns the sine into repeated hops, one about every 0.8 s.
                float bounce = MathF.Abs(MathF.Sin(t * 4f));
                r[(int)Bone.RightArm] = E(-10f, 0, 150f);
                r[(int)Bone.RightForeArm] = E(0, 0, 25f * wv);
                r[(int)Bone.LeftArm] = E(10f, 0, -35f);
                r[(int)Bone.LeftForeArm] = E(-100f, 0, 0);
                r[(int)Bone.Head] = E(-5f, 0, 8f * wv * 0.5f);
                r[(int)Bone.Spine1] = E(0, 0, -5f);
                r[(int)Bone.LeftLeg] = E(10f * bounce, 0, 0);
                r[(int)Bone.RightLeg] = E(10f * bounce, 0, 0);
                hips = new Vector3(0f, 0.04f * bounce - 0.02f, 0f);
                break;
            }
            case StickPose.Cheer:
            {
                // A hop about every 0.63 s. At j = 0 the knees and thighs are bent on the ground;
                // at j = 1 the legs are straight and the hips are 0.15 up.
                float j = MathF.Abs(MathF.Sin(t * 5f));
                r[(int)Bone.LeftArm] = E(-165f, 0, -25f - 10f * j);
                r[(int)Bone.RightArm] = E(-165f, 0, 25f + 10f * j);
                r[(int)Bone.LeftForeArm] = E(-15f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-15f, 0, 0);
                r[(int)Bone.LeftLeg] = E(25f * (1 - j), 0, 0);
                r[(int)Bone.RightLeg] = E(25f * (1 - j), 0, 0);
                r[(int)Bone.LeftUpLeg] = E(-12f * (1 - j), 0, -5f);
                r[(int)Bone.RightUpLeg] = E(-12f * (1 - j), 0, 5f);
                r[(int)Bone.Head] = E(-20f, 0, 0);
                hips = new Vector3(0f, 0.15f * j, 0f);
                break;
            }
            case StickPose.Dead:
            {
                // The fall takes 0.6 s, after which k stays at 1 and the body lies still.
                float k = MathF.Min(1f, t / 0.6f);
                // Negative x tips the whole body backwards, so it ends on its back. The hips
                // offset below lowers it at the same rate, to 0.2 above the origin with the
                // default rest height.
                r[(int)Bone.Hips] = E(-80f * k, 0, 10f * k);
                r[(int)Bone.LeftArm] = E(-60f, 0, -70f * k);
                r[(int)Bone.RightArm] = E(-60f, 0, 70f * k);
                r[(int)Bone.LeftUpLeg] = E(-20f, 0, -15f);
                r[(int)Bone.RightUpLeg] = E(-10f, 0, 15f);
                r[(int)Bone.LeftLeg] = E(20f, 0, 0);
                hips = new Vector3(0f, -0.75f * k, -0.2f * k);
                break;
            }
            // Serves Idle and any value without a case of its own: a slow breath, one about every
            // 2.9 s.
            default:
            {
                float br = MathF.Sin(t * 2.2f);
                r[(int)Bone.LeftArm] = E(3f * br, 0, -9f);
                r[(int)Bone.RightArm] = E(-3f * br, 0, 9f);
                r[(int)Bone.LeftForeArm] = E(-12f, 0, 0);
                r[(int)Bone.RightForeArm] = E(-12f, 0, 0);
                r[(int)Bone.Spine1] = E(2f * br, 0, 0);
                r[(int)Bone.LeftUpLeg] = E(0, 0, -3f);
                r[(int)Bone.RightUpLeg] = E(0, 0, 3f);
                hips = new Vector3(0f, 0.005f * br, 0f);
                break;
            }
        }
    }
}

/// <summary>Builds a stick figure: the bone chain, capsule limbs, a round head with eyes, and its animator.</summary>
public static class StickFigureBuilder
{
    /// <summary>
    /// Capsule meshes shared by all figures, keyed by length and radius in thousandths of a unit.
    /// The dictionary is also its own lock, so hold it for every access.
    /// </summary>
    private static readonly Dictionary<(int, int), Mesh> Limbs = new();

    /// <summary>
    /// Drops the references on a static reset; it does not destroy the meshes.
    /// </summary>
    static StickFigureBuilder() => StaticState.RegisterResetHook(() => { lock (Limbs) Limbs.Clear(); });

    /// <summary>A figure about 1.8 units tall standing on its origin, facing +z.</summary>
    public static GameObject Build(StickFigureStyle? style = null, string name = "StickFigure", Transform? parent = null)
    {
        var root = new GameObject(name);
        if (parent != null) root.transform.SetParent(parent, false);
        BuildInto(root, style);
        return root;
    }

    /// <summary>Gives an existing object the figure's bones, limbs, animator and rig (an avatar model that dresses itself).</summary>
    public static StickFigureRig BuildInto(GameObject root, StickFigureStyle? style = null)
    {
        style ??= new StickFigureStyle();
        var name = root.name;
        // The materials are new for each figure, so recolouring one leaves the others alone,
        // unlike the limb meshes, which are shared.
        var body = new Material(Shader.Standard) { name = name + " body", color = style.bodyColor };
        var head = new Material(Shader.Standard) { name = name + " head", color = style.headColor };
        var accent = new Material(Shader.Standard) { name = name + " accent", color = style.accentColor };
        var eyes = new Material(Shader.Unlit) { name = name + " eyes", color = new Color(0.05f, 0.05f, 0.08f) };

        var bones = new Transform[StickFigureRig.BoneNames.Length];
        // Creates a bone under p and records it at its enum index. Parents must be made before
        // their children.
        Transform B(StickFigureRig.Bone b, Transform p, Vector3 local)
        {
            var go = new GameObject(StickFigureRig.Prefix + StickFigureRig.BoneNames[(int)b]);
            go.transform.SetParent(p, false);
            go.transform.localPosition = local;
            bones[(int)b] = go.transform;
            return go.transform;
        }

        float lr = style.limbRadius, tr = lr * 1.5f;
        // Must equal the rig's hipsRest, because the Snap at the end sets the hips' position from
        // that. The leg offsets below add up to 0.9, which puts the ankles 0.05 above the origin.
        var hips = B(StickFigureRig.Bone.Hips, root.transform, new Vector3(0, 0.95f, 0));
        var spine = B(StickFigureRig.Bone.Spine, hips, new Vector3(0, 0.1f, 0));
        var spine1 = B(StickFigureRig.Bone.Spine1, spine, new Vector3(0, 0.15f, 0));
        var spine2 = B(StickFigureRig.Bone.Spine2, spine1, new Vector3(0, 0.15f, 0));
        var neck = B(StickFigureRig.Bone.Neck, spine2, new Vector3(0, 0.13f, 0));
        var headBone = B(StickFigureRig.Bone.Head, neck, new Vector3(0, 0.08f, 0));

        // The bar's ends are the two leg joints, so it has to change along with the offsets given
        // to the upper legs below.
        Limb(hips, new Vector3(-0.1f, -0.05f, 0), new Vector3(0.1f, -0.05f, 0), tr, body);
        Limb(hips, Vector3.zero, new Vector3(0, 0.1f, 0), tr, body);
        Limb(spine, Vector3.zero, new Vector3(0, 0.15f, 0), tr, accent);
        Limb(spine1, Vector3.zero, new Vector3(0, 0.15f, 0), tr, accent);
        Limb(spine2, Vector3.zero, new Vector3(0, 0.13f, 0), tr, accent);
        // Reaches the arm joints: 0.05 to the shoulder plus 0.13 to the arm is 0.18 on each side.
        Limb(spine2, new Vector3(-0.18f, 0.08f, 0), new Vector3(0.18f, 0.08f, 0), tr * 0.9f, accent);
        Limb(neck, Vector3.zero, new Vector3(0, 0.08f, 0), lr * 0.9f, head);
        // The eyes are children of this scaled sphere, so their offsets and sizes are fractions of
        // the head and follow headRadius: 0.16 of a 0.3 head is 0.048.
        var skull = Primitives.Create(PrimitiveType.Sphere, headBone, new Vector3(0, style.headRadius * 0.85f, 0), Vector3.one * (style.headRadius * 2f), head, "head", false);
        foreach (var side in stackalloc float[] { -1f, 1f })
            Primitives.Create(PrimitiveType.Sphere, skull.transform, new Vector3(0.17f * side, 0.08f, 0.42f), Vector3.one * 0.16f, eyes, "eye", false);

        foreach (var side in stackalloc float[] { -1f, 1f })
        {
            // The figure faces +z, so its left side is at negative x.
            bool left = side < 0;
            var shoulder = B(left ? StickFigureRig.Bone.LeftShoulder : StickFigureRig.Bone.RightShoulder, spine2, new Vector3(0.05f * side, 0.08f, 0));
            var arm = B(left ? StickFigureRig.Bone.LeftArm : StickFigureRig.Bone.RightArm, shoulder, new Vector3(0.13f * side, 0, 0));
            var fore = B(left ? StickFigureRig.Bone.LeftForeArm : StickFigureRig.Bone.RightForeArm, arm, new Vector3(0, -0.28f, 0));
            B(left ? StickFigureRig.Bone.LeftHand : StickFigureRig.Bone.RightHand, fore, new Vector3(0, -0.26f, 0));
            // A limb's end repeats the offset of the next joint. Change both together, or the mesh
            // will no longer meet the joint.
            Limb(arm, Vector3.zero, new Vector3(0, -0.28f, 0), lr, body);
            Limb(fore, Vector3.zero, new Vector3(0, -0.26f, 0), lr, body);
            // the hand's ball hangs on the forearm: the hand bone keeps its children for the game's trails
            Primitives.Create(PrimitiveType.Sphere, fore, new Vector3(0, -0.27f, 0), Vector3.one * (lr * 2.4f), head, "hand", false);

            var up = B(left ? StickFigureRig.Bone.LeftUpLeg : StickFigureRig.Bone.RightUpLeg, hips, new Vector3(0.1f * side, -0.05f, 0));
            var leg = B(left ? StickFigureRig.Bone.LeftLeg : StickFigureRig.Bone.RightLeg, up, new Vector3(0, -0.43f, 0));
            var foot = B(left ? StickFigureRig.Bone.LeftFoot : StickFigureRig.Bone.RightFoot, leg, new Vector3(0, -0.42f, 0));
            Limb(up, Vector3.zero, new Vector3(0, -0.43f, 0), lr * 1.15f, body);
            Limb(leg, Vector3.zero, new Vector3(0, -0.42f, 0), lr, body);
            Limb(foot, new Vector3(0, 0, -0.03f), new Vector3(0, -0.02f, 0.14f), lr * 0.95f, accent);
        }

        // The animator has to exist before the rig is added, since the rig looks for it when
        // enabled. One already on the object is kept.
        if (root.GetComponent<Animator>() == null) root.AddComponent<Animator>();
        var rig = root.AddComponent<StickFigureRig>();
        // Must come before Snap, which writes the idle pose through this array.
        rig.bones = bones;
        rig.Snap(StickPose.Idle);
        return rig;
    }

    /// <summary>A capsule from a to b (in the bone's space), as a child of the bone.</summary>
    private static void Limb(Transform bone, Vector3 a, Vector3 b, float radius, Material m)
    {
        var d = b - a;
        float len = d.magnitude;
        // Limbs that round to the same thousandths share a mesh: length 0.28 and radius 0.05 give
        // (280, 50), for every figure of that thickness.
        var key = ((int)MathF.Round(len * 1000f), (int)MathF.Round(radius * 1000f));
        Mesh? mesh;
        lock (Limbs)
        {
            // A cached mesh may have been destroyed since, so a dead entry is rebuilt and
            // replaced.
            if (!Limbs.TryGetValue(key, out mesh) || !mesh)
            {
                // Adds a round cap at each end, so the cap centres sit on a and b and neighbouring
                // limbs overlap in a smooth joint: 0.28 long with radius 0.05 gives 0.38.
                float height = len + 2f * radius;
                // a limb is a few pixels wide on screen: its stand-ins are cut for its width, not its length
                mesh = Mesh.CreateCapsule(radius, height, 10, 3)
                    .WithRoundLods(2f * radius, Mesh.CapsuleStandIn(radius, height, 8, 2), Mesh.CapsuleStandIn(radius, height, 6, 2));
                Limbs[key] = mesh;
            }
        }
        var go = new GameObject("limb");
        go.transform.SetParent(bone, false);
        go.transform.localPosition = (a + b) * 0.5f;
        // The capsule stands along y around its centre, so it is placed at the midpoint and turned
        // from up to the direction of the limb.
        go.transform.localRotation = Quaternion.FromToRotation(Vector3.up, d);
        // This mesh is shared with other limbs and figures, so altering it here would alter them
        // all.
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
    }
}
