/*
 * Checks how obstacles and buildings behave as the engine steps: the leap obstacle that asks the
 * player to jump, the spinning, swinging and sliding parts, the hurdle, and buildings hidden out
 * of view. Small helpers build the player, the leap obstacle, its animator and the camera. Poses
 * are checked in two ways: by passing a time straight to Pose, PositionAt or AngleAt, or by
 * stepping Host and comparing with Time.time. State changes made through a transform or a flag
 * take effect only in the Host steps that follow, so the asserts come after those.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class ObstacleTests : EngineTest
{
    /// <summary>
    /// The z where Leap puts its obstacle. Players run toward larger z, so a smaller z is before it
    /// and a larger one past it.
    /// </summary>
    private const float ObstacleZ = 40f;

    /// <summary>
    /// Kinematic and without gravity, the body stays where a test puts it, so contacts change only
    /// when the test moves the transform.
    /// </summary>
    private static PlayerController Player(Vector3 at)
    {
        var go = new GameObject("Player");
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        return go.AddComponent<PlayerController>();
    }

    /// <summary>
    /// The box is centred on the obstacle and reaches 2.2 to either side and 0.5 along the track,
    /// so from z 39.5 to 40.5. A player at x = 30 or 50 is therefore clear of it whatever its z.
    /// </summary>
    private static ObsJumpController Leap(bool trigger, Animator? animator = null)
    {
        var go = new GameObject("b" + Obstacles.JumpName);
        go.transform.position = new Vector3(0, 0, ObstacleZ);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4.4f, 2f, 1f);
        box.isTrigger = trigger;
        var c = go.AddComponent<ObsJumpController>();
        c.JumpAnimator = animator;
        return c;
    }

    [Theory]
    [InlineData(-0.1f, true)]  // left a little before the obstacle: still asking
    [InlineData(-0.3f, false)] // left well before it: taken back
    [InlineData(0.5f, true)]   // passed it: the next action clears the flag, not the obstacle
    public void A_trigger_contact_asks_for_a_leap_and_takes_it_back_only_when_left_more_than_0_2_before(float leaveAt, bool stillAsking)
    {
        var player = Player(new Vector3(0, 0, ObstacleZ - 5));
        Leap(trigger: true);
        // Starting 5 units before the obstacle shows that its mere presence does not set the flag;
        // only the contact below does.
        Host.Step(2);
        Assert.False(player.NeedObsJump);

        player.transform.position = new Vector3(0, 0, ObstacleZ - 0.5f);
        Host.Step(3);
        Assert.True(player.NeedObsJump);
        Assert.True(Logged("!!START0!!"));

        player.transform.position = new Vector3(50, 0, ObstacleZ + leaveAt); // out of the box sideways, at that z
        Host.Step(3);
        Assert.True(Logged("!!END0!!"));
        Assert.Equal(stillAsking, player.NeedObsJump);
    }

    /// <summary>
    /// Jump does not loop, and the state names let a test tell from GetCurrentStateName whether the
    /// obstacle has played it.
    /// </summary>
    private static Animator LeapAnimator(GameObject on)
    {
        var anim = on.AddComponent<Animator>();
        anim.runtimeAnimatorController = new AnimatorController().AddState("Idle").AddState("Jump", 1f, loop: false);
        return anim;
    }

    [Fact]
    public void The_obstacle_plays_its_jump_once_when_the_character_reaches_it_while_a_leap_is_asked_for()
    {
        var player = Player(new Vector3(0, 0, ObstacleZ - 10));
        var holder = new GameObject("anim");
        var anim = LeapAnimator(holder);
        var leap = Leap(trigger: true, anim);
        player.NeedObsJump = true;
        Host.Step(2);
        Assert.False(leap.isPlayed); // not there yet

        player.NeedObsJump = false;
        // At x = 30 the player is past the obstacle in z but outside its box, so no trigger
        // contact touches the flag and the test alone sets it.
        player.transform.position = new Vector3(30, 0, ObstacleZ + 1); // there, but nobody asks
        Host.Step(2);
        Assert.False(leap.isPlayed);

        player.NeedObsJump = true;
        Host.Step();
        Assert.True(leap.isPlayed);
        Assert.Equal("Jump", anim.GetCurrentStateName());

        // The player is still past the obstacle and still asking, so a second play would show here
        // as Jump instead of Idle.
        anim.Play("Idle");
        Host.Step(3);
        Assert.Equal("Idle", anim.GetCurrentStateName()); // once only
    }

    [Fact]
    public void Without_an_animator_or_a_player_the_leap_obstacle_does_nothing()
    {
        var leap = Leap(trigger: true);
        Host.Step(2); // no player at all
        var player = Player(new Vector3(30, 0, ObstacleZ + 1));
        player.NeedObsJump = true;
        Host.Step(2);
        Assert.False(leap.isPlayed);
    }

    /// <summary>
    /// The angle is 360 · t / period, read back within one turn: with a period of 2, t = 2.5 gives
    /// 450, which reads as 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 90f)]
    [InlineData(1f, 180f)]
    [InlineData(1.5f, 270f)]
    [InlineData(2f, 0f)]  // a new cycle
    [InlineData(2.5f, 90f)]
    public void A_spinning_axe_turns_a_full_turn_each_period_about_its_axis(float t, float y)
    {
        var axe = new GameObject(Obstacles.AxeAroundName);
        var blade = new GameObject("blade");
        blade.transform.SetParent(axe.transform, false);
        var spin = axe.AddComponent<ObstacleSpin>();
        spin.period = 2f;
        Assert.Same(blade.transform, spin.target); // the first child when none is set
        spin.Pose(t);
        Assert.Equal(y, blade.transform.localEulerAngles.y, 2);
    }

    /// <summary>
    /// No centre is set, so the swing runs about 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 80f)]   // a quarter period: full swing one way
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 280f)]  // the other way reads as 360 − 80
    public void A_pendulum_axe_swings_centre_plus_or_minus_its_amplitude(float t, float z)
    {
        var axe = new GameObject(Obstacles.AxeHalfName);
        var arm = new GameObject("arm");
        arm.transform.SetParent(axe.transform, false);
        var swing = axe.AddComponent<ObstacleSwing>();
        (swing.period, swing.amplitude) = (2f, 80f);
        swing.Pose(t);
        Assert.Equal(z, arm.transform.localEulerAngles.z, 2);
    }

    /// <summary>
    /// With a period of 4 the child is at −2.2 at 0 s, in the middle at 1 s and at 2.2 at 2 s. A
    /// phase of 2 is half a period, so time 0 then gives the opposite end.
    /// </summary>
    [Fact]
    public void A_moving_column_slides_its_move_child_between_its_ends_and_a_phase_shifts_it()
    {
        var col = new GameObject(Obstacles.ColumnMoveName);
        var foot = new GameObject("foot");
        foot.transform.SetParent(col.transform, false);
        var move = new GameObject(Obstacles.MoveChild);
        move.transform.SetParent(col.transform, false);
        var slide = col.AddComponent<ObstacleSlide>();
        // foot was added first, so taking the first child would fail here.
        Assert.Same(move.transform, slide.target); // "move", not the first child
        slide.period = 4f;
        Assert.Equal(new Vector3(-2.2f, 0, 0), slide.PositionAt(0f));
        Assert.True((slide.PositionAt(2f) - new Vector3(2.2f, 0, 0)).magnitude < 1e-5f);
        Assert.True(slide.PositionAt(1f).magnitude < 1e-5f);
        slide.phase = 2f;
        Assert.True((slide.PositionAt(0f) - new Vector3(2.2f, 0, 0)).magnitude < 1e-5f);
    }

    [Fact]
    public void Without_a_song_manager_obstacles_move_with_the_engine_clock_each_frame()
    {
        var gear = new GameObject(Obstacles.GearName);
        var wheel = new GameObject("wheel");
        wheel.transform.SetParent(gear.transform, false);
        var spin = gear.AddComponent<ObstacleSpin>();
        (spin.axis, spin.period) = (Vector3.forward, 1f);
        Host.StepSeconds(0.25f);
        // The expected angle is taken from the engine clock and cut to one turn, because Euler
        // angles read back below 360.
        Assert.Equal(spin.AngleAt(Time.time) % 360f, wheel.transform.localEulerAngles.z, 1);
        // Guards against both sides agreeing at 0: a quarter of the 1 s period should have turned
        // the wheel about 90°.
        Assert.True(wheel.transform.localEulerAngles.z > 45f);
    }

    [Fact]
    public void An_obstacle_past_the_views_reach_waits_and_takes_its_clock_pose_as_the_camera_nears()
    {
        var cam = MainCamera();
        cam.farClipPlane = 100f;
        var gear = new GameObject(Obstacles.GearName);
        var wheel = new GameObject("wheel");
        wheel.transform.SetParent(gear.transform, false);
        var spin = gear.AddComponent<ObstacleSpin>();
        (spin.axis, spin.period) = (Vector3.forward, 1f);
        // The camera stands at z = 0, so the gear is 5 units out of reach. Moving the camera 10
        // ahead later brings it 5 units inside.
        gear.transform.position = new Vector3(0f, 0f, 100f + ObstacleMotion.ReachPastView + 5f);
        Host.StepSeconds(0.3f);
        Assert.Equal(Quaternion.identity, wheel.transform.localRotation); // out of reach: never posed

        cam.transform.position = new Vector3(0f, 0f, 10f); // now just within reach
        Host.Step();
        // One step after coming into reach the wheel has the full angle for the current time, not
        // just one frame's turn: the pose follows the clock and does not add up frames.
        Assert.Equal(spin.AngleAt(Time.time) % 360f, wheel.transform.localEulerAngles.z, 1);
        Assert.True(wheel.transform.localEulerAngles.z > 45f);
    }

    /// <summary>
    /// With no period to divide the time by, the angle stays at the centre, 45. The amplitude is
    /// not zero, so any swing would show at one of the two times.
    /// </summary>
    [Fact]
    public void A_zero_period_holds_the_pose()
    {
        var go = new GameObject(Obstacles.HammerHalfName);
        var swing = go.AddComponent<ObstacleSwing>();
        (swing.period, swing.centre, swing.amplitude) = (0f, 45f, 45f);
        Assert.Equal(45f, swing.AngleAt(0.3f));
        Assert.Equal(45f, swing.AngleAt(7f));
    }

    [Fact]
    public void The_hurdle_tips_out_of_the_way_once_its_jump_plays()
    {
        var hurdle = new GameObject(Obstacles.JumpName);
        var bar = new GameObject("bar");
        bar.transform.SetParent(hurdle.transform, false);
        var anim = hurdle.AddComponent<Animator>();
        var leap = hurdle.AddComponent<ObsJumpController>();
        leap.JumpAnimator = anim;
        hurdle.AddComponent<LeapBarrier>();
        // With no player there yet the jump cannot play, so the bar must stay upright however many
        // frames pass.
        Host.Step(10);
        Assert.Equal(Quaternion.identity, bar.transform.localRotation);
        // The hurdle stands at the origin, so z = 1 is already past it and the set flag is enough
        // to start the jump.
        var player = Player(new Vector3(0, 0, 1));
        player.NeedObsJump = true;
        Host.StepSeconds(0.5f);
        Assert.True(leap.isPlayed);
        // A turn of −85° about x reads back as 360 − 85 = 275.
        Assert.Equal(275f, bar.transform.localEulerAngles.x, 1); // tipped by 85° toward the ground
    }

    /// <summary>
    /// The tag is what makes it the main camera. It stays at the origin looking along +z, so
    /// positive z is in front of it and negative z behind.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The building has no renderer of its own, so its child is switched off instead. The building
    /// itself must stay active, or its BuildingInfo would stop updating and could not show the
    /// child again.
    /// </summary>
    [Fact]
    public void A_building_shows_its_drawn_part_only_while_the_main_camera_sees_it()
    {
        MainCamera();
        var building = new GameObject("tower");
        building.transform.position = new Vector3(0, 0, 20);
        var shell = Primitives.Create(PrimitiveType.Cube, "shell", withCollider: false);
        shell.transform.SetParent(building.transform, false);
        var info = building.AddComponent<BuildingInfo>();
        Host.Step(2);
        Assert.Same(shell.GetComponent<MeshRenderer>(), info.childMeshRenderer);
        Assert.True(shell.activeSelf);

        building.transform.position = new Vector3(0, 0, -30); // behind the camera
        Host.Step();
        Assert.False(shell.activeSelf);
        Assert.True(building.activeSelf);

        building.transform.position = new Vector3(0, 0, 30);
        Host.Step();
        Assert.True(shell.activeSelf);
    }

    /// <summary>
    /// Here the renderer sits on the same object as BuildingInfo. Only the renderer may be
    /// disabled: deactivating the object would also stop the check that turns the drawing back on.
    /// </summary>
    [Fact]
    public void A_building_drawn_by_its_own_renderer_hides_the_drawing_and_keeps_checking()
    {
        MainCamera();
        var building = Primitives.Create(PrimitiveType.Cube, "tower", withCollider: false);
        building.transform.position = new Vector3(0, 0, -30);
        building.AddComponent<BuildingInfo>();
        var r = building.GetComponent<MeshRenderer>()!;
        Host.Step(2);
        Assert.False(r.enabled);
        Assert.True(building.activeSelf);
        building.transform.position = new Vector3(0, 0, 30);
        Host.Step();
        Assert.True(r.enabled);
    }
}
