/*
 * Exercises the animator, the stick figure and the keyframe animation by setting parameters or
 * playing states, then running frames through Host and reading back state, pose or transform.
 * Host.FrameTime and Host.Step decide how much time passes, so the expected numbers are frame
 * count times frame time divided by state length. The figure tests set animator parameters, let
 * frames run so that the rig reads them, and then inspect the rig's pose or bones. Pose and Runner
 * serve the culling tests, which compare figures bone by bone and so need them started alike.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    [Fact]
    public void ParametersKeepTheirValuesAndTriggersAreConsumedOnce()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.SetBool("On Air", true);
        a.SetFloat("Move", -1f);
        a.SetInteger("Step", 3);
        a.SetTrigger("Hit");
        Assert.True(a.GetBool("On Air"));
        // A name that was never set reads as false instead of throwing.
        Assert.False(a.GetBool("Never set"));
        Assert.Equal(-1f, a.GetFloat("Move"));
        Assert.Equal(3, a.GetInteger("Step"));
        // The first read takes the trigger away, so the second one finds nothing; unlike the bool,
        // a trigger does not stay set.
        Assert.True(a.ConsumeTrigger("Hit"));
        Assert.False(a.ConsumeTrigger("Hit"));
    }

    [Fact]
    public void PlayOnANamedLayerAndNormalizedTimeAdvanceWithScaledTime()
    {
        var controller = new AnimatorController();
        controller.layers[0].name = "Base Layer";
        // BGMInfo lasts 2 s, which scales the normalized times checked below. The state put on
        // layer 1 also brings that layer into being, so it can be named afterwards.
        controller.AddState("Idle").AddState("BGMInfo", length: 2f, loop: true);
        controller.AddState("BGMInfo001", length: 1f, layer: 1);
        controller.layers[1].name = "New Layer";
        var go = new GameObject("row");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;

        a.Play("Base Layer/BGMInfo");
        a.Play("New Layer/BGMInfo001");
        // A state answers to its bare name and to its layer-qualified name alike.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("BGMInfo"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer/BGMInfo"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("BGMInfo001"));

        Host.FrameTime = 0.05f;
        // Ten frames of 0.05 s make 0.5 s, a quarter of the 2 s state, hence 0.25.
        Host.Step(10);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);

        // With the time scale at zero, ten more frames add nothing. It is put back to 1 so that it
        // does not hold up the steps after it.
        Time.timeScale = 0f;
        Host.Step(10);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        Time.timeScale = 1f;

        a.Play("BGMInfo", 0, 0.75f);
        // An update of zero seconds lets the requested start time take effect without moving past
        // it.
        a.Update(0f);
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // The controller has no such state, so the request is logged and the layer stays on
        // BGMInfo.
        a.Play("Missing");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("BGMInfo"));
        Assert.True(Logged("State could not be found"));
    }

    [Fact]
    public void ReplayingTheCurrentStateWithoutATimeLeavesItRunning()
    {
        // There is no controller here, and Run is accepted although nobody declared it. It behaves
        // as a state of 1 s: three frames of 0.1 s give 0.3.
        var a = new GameObject("a").AddComponent<Animator>();
        a.Play("Run", 0, 0f);
        Host.FrameTime = 0.1f;
        Host.Step(3);
        // Playing the state that is already running, with no time given, must not rewind it.
        // Passing 0f, as further down, is an explicit request to restart, even for the same state.
        a.Play("Run");
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        a.Play("Run", 0, 0f);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void ADisabledAnimatorDoesNotAdvance()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.Play("Idle", 0, 0f);
        a.enabled = false;
        Host.Step(30);
        // Compared without a tolerance: the time must not have moved at all over the 30 frames.
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    // what the game sets for each action, and the pose the figure must take
    public static TheoryData<string, StickPose> Actions => new()
    {
        { "Move=-1", StickPose.Idle },
        { "Move=0", StickPose.Run },
        { "On Air;Jump;Move=0", StickPose.Jump },
        { "On Air;Zipline;Attack", StickPose.Swing },
        { "On Air;Wall Run L;Wall Run R", StickPose.WallRun },
        { "On Air", StickPose.Fall },
        { "Move=0.6", StickPose.Slide },
        { "On Air;JumpType=0.375", StickPose.Climb },
        { "Dancing;Move=-1", StickPose.Dance },
        { "Selected", StickPose.Wave },
        { "IsDead", StickPose.Dead },
    };

    /// <summary>
    /// Each row is a list split at semicolons. A part with an equals sign becomes a float and any
    /// other part a bool set to true, so "On Air;JumpType=0.375" calls SetBool("On Air", true) and
    /// SetFloat("JumpType", 0.375). Note that Move=0 means running and Move=-1 standing, which the
    /// later tests rely on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void TheFigurePicksItsPoseFromTheParameters(string parameters, StickPose expected)
    {
        var fig = StickFigureBuilder.Build();
        var a = fig.GetComponent<Animator>()!;
        foreach (var p in parameters.Split(';'))
        {
            var kv = p.Split('=');
            // The invariant culture keeps "0.375" readable on a machine whose decimal sign is a
            // comma.
            if (kv.Length == 2) a.SetFloat(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            else a.SetBool(kv[0], true);
        }
        // The pose is read after frames have run, since setting a parameter does not itself pose
        // the figure.
        Host.Step(2);
        Assert.Equal(expected, fig.GetComponent<StickFigureRig>()!.currentPose);
    }

    [Fact]
    public void TheGameFindsTheHandsByTheirBonePaths()
    {
        var fig = StickFigureBuilder.Build();
        foreach (var side in new[] { "Left", "Right" })
        {
            // Find follows exact child names from the figure's root, so renaming a bone or putting
            // another between two of these breaks the lookup.
            var hand = fig.transform.Find($"mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:{side}Shoulder/mixamorig:{side}Arm/mixamorig:{side}ForeArm/mixamorig:{side}Hand");
            Assert.NotNull(hand);
            Assert.Equal(0, hand!.childCount); // free for the hand trails
        }
        Assert.NotNull(fig.transform.Find("mixamorig:Hips/mixamorig:LeftUpLeg/mixamorig:LeftLeg/mixamorig:LeftFoot"));
        Assert.NotNull(fig.transform.Find("mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:Neck/mixamorig:Head"));
    }

    [Fact]
    public void RunningSwingsTheLegsAndSwingingRaisesTheLeftHandAboveTheHead()
    {
        var fig = StickFigureBuilder.Build();
        var rig = fig.GetComponent<StickFigureRig>()!;
        var a = fig.GetComponent<Animator>()!;
        var leftFoot = rig.GetBone(StickFigureRig.Bone.LeftFoot)!;
        var rightFoot = rig.GetBone(StickFigureRig.Bone.RightFoot)!;
        a.SetFloat("Move", 0f);
        Host.FrameTime = 1f / 60f;
        // The gap is signed, left foot minus right along z. Starting from the extreme values lets
        // the first frame set both bounds. Over one second (60 frames of 1/60 s) it must pass both
        // -0.3 and 0.3, which proves that each foot leads in turn and not just that the feet are
        // apart.
        float minGap = float.MaxValue, maxGap = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            float gap = leftFoot.position.z - rightFoot.position.z;
            minGap = MathF.Min(minGap, gap); maxGap = MathF.Max(maxGap, gap);
        }
        Assert.True(minGap < -0.3f && maxGap > 0.3f, $"feet only moved between {minGap} and {maxGap}");

        // Move is still 0, so the zipline pose has to win over running. Half a second gives the
        // blend time to finish before the hand is measured.
        a.SetBool("Zipline", true);
        Host.StepSeconds(0.5f);
        var hand = rig.GetBone(StickFigureRig.Bone.LeftHand)!.position;
        var head = rig.GetBone(StickFigureRig.Bone.Head)!.position;
        Assert.True(hand.y > head.y + 0.2f, $"hand at {hand}, head at {head}");
    }

    [Fact]
    public void APoseChangeBlendsRatherThanSnaps()
    {
        var fig = StickFigureBuilder.Build();
        var rig = fig.GetComponent<StickFigureRig>()!;
        var a = fig.GetComponent<Animator>()!;
        a.SetFloat("Move", -1f);
        // Lets the idle pose settle first, so that the rotation saved below is a resting one and
        // not part of an earlier blend.
        Host.StepSeconds(0.5f);
        var arm = rig.GetBone(StickFigureRig.Bone.LeftArm)!;
        var idle = arm.localRotation;
        a.SetBool("Dancing", true);
        Host.FrameTime = 1f / 60f;
        // Two frames are about 0.033 s, in which the arm may turn less than 30 degrees. After a
        // further 0.3 s it must be more than 45 degrees from idle, so a blend that is too fast
        // fails the first check and one that is too slow the second.
        Host.Step(2);
        var early = arm.localRotation;
        Host.StepSeconds(0.3f);
        Assert.True(Quaternion.Angle(idle, early) < 30f, "jumped straight to the dance");
        Assert.True(Quaternion.Angle(idle, arm.localRotation) > 45f, "never reached the dance");
    }

    [Fact]
    public void AKeyframedPopScalesUpAndBackAndStops()
    {
        var go = new GameObject("label");
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.playAutomatically = false;
        // The empty path addresses the object that holds the animation, and Uniform drives x, y
        // and z from one curve. The peak at 0.15 s falls on the third frame of 0.05 s.
        anim.AddClip(new KeyframeClip("ScaleChange", 0.3f)
            .Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Polyline((0f, 1f), (0.15f, 1.5f), (0.3f, 1f))), "ScaleChange");
        Assert.True(anim.Play("ScaleChange"));
        Host.FrameTime = 0.05f;
        Host.Step(3);
        Assert.Equal(1.5f, go.transform.localScale.x, 2);
        // Seven frames make 0.35 s, past the 0.3 s clip, so it has stopped and left its last
        // value, exactly 1, on all three axes.
        Host.Step(4);
        Assert.False(anim.isPlaying);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Theory]
    [InlineData("Grow", 2f)]    // the default clip
    [InlineData("Shrink", 0.5f)] // a later one, found by its name
    [InlineData("Missing", 1f)]  // none: nothing moves
    public void AClipPlaysByItsNameAndAMissingNameMovesNothing(string name, float scale)
    {
        // No frame is stepped in this test, so Play itself must apply the clip's first value. The
        // constant curves make that value 2 or 0.5, and an untouched object keeps its scale of 1.
        var go = new GameObject("pop");
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.playAutomatically = false;
        anim.AddClip(new KeyframeClip("Grow", 0.1f).Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Constant(0f, 0.1f, 2f)), "Grow");
        anim.AddClip(new KeyframeClip("Shrink", 0.1f).Uniform("", AnimatedProperty.LocalScale, AnimationCurve.Constant(0f, 0.1f, 0.5f)), "Shrink");
        Assert.Equal(name != "Missing", anim.Play(name));
        Assert.Equal(name != "Missing", anim.GetClip(name) != null);
        Assert.Equal(scale, go.transform.localScale.x, 3);
    }

    [Fact]
    public void ACopiedFigureHasItsOwnBonesAndParameters()
    {
        var template = StickFigureBuilder.Build();
        var copy = Object.Instantiate(template);
        var rig = copy.GetComponent<StickFigureRig>()!;
        // The copy's rig must point at bones beneath the copy. References still leading to the
        // template would make both animators move one skeleton.
        Assert.All(rig.bones, b => Assert.True(b!.IsChildOf(copy.transform)));
        // Set after copying, so a parameter store shared by the two would show up in the copy.
        template.GetComponent<Animator>()!.SetBool("Dancing", true);
        Assert.False(copy.GetComponent<Animator>()!.GetBool("Dancing"));
    }

    /// <summary>
    /// Takes a snapshot of the bones' rotations in rig order. ToArray reads them now; a lazy
    /// sequence would read the bones again at the time of comparison and hide any change.
    /// </summary>
    private static Quaternion[] Pose(GameObject fig) =>
        fig.GetComponent<StickFigureRig>()!.bones.Select(b => b!.localRotation).ToArray();

    /// <summary>
    /// Builds a running figure. Figures made before the same step start their run together, so
    /// their poses can be compared exactly.
    /// </summary>
    private static GameObject Runner(string name, Vector3 at, AnimatorCullingMode mode)
    {
        var fig = StickFigureBuilder.Build(name: name);
        fig.transform.position = at;
        var a = fig.GetComponent<Animator>()!;
        a.cullingMode = mode;
        a.SetFloat("Move", 0f);
        return fig;
    }

    /// <summary>
    /// A culling figure out of every camera's view keeps its bones still while its state runs on;
    /// once it is drawn again it stands exactly where a figure that never stopped stands. A figure
    /// in view, or one that always animates, is posed every frame.
    /// </summary>
    [Fact]
    public void AFigureOutOfViewIsPosedAgainWhereItGotToOnceItIsSeen()
    {
        Host.FrameTime = 1f / 60f;
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        // The camera stands at z -6 and looks along +z, so the figure at the origin is in view and
        // the two at z -40 are behind it. Those two differ in culling mode alone, which makes the
        // twin the reference for where the hidden one should have got to.
        cam.transform.position = new Vector3(0f, 1f, -6f);
        var seen = Runner("seen", Vector3.zero, AnimatorCullingMode.CullUpdateTransforms);
        var hidden = Runner("hidden", new Vector3(0f, 0f, -40f), AnimatorCullingMode.CullUpdateTransforms);
        var twin = Runner("twin", new Vector3(0f, 0f, -40f), AnimatorCullingMode.AlwaysAnimate);
        var still = Pose(hidden);

        Host.Step(20);
        Assert.Equal(still, Pose(hidden));
        Assert.NotEqual(still, Pose(twin));
        Assert.Equal(Pose(twin), Pose(seen));
        // Equal clocks show that culling held back the bones but not the time, without which the
        // figure could not catch up later.
        Assert.Equal(twin.GetComponent<Animator>()!.clock, hidden.GetComponent<Animator>()!.clock);

        // the camera turns round: the hidden figure is drawn, and posed on the frame after
        cam.transform.eulerAngles = new Vector3(0f, 180f, 0f);
        Host.Step(2);
        Assert.Equal(Pose(twin), Pose(hidden));
        // Further frames check that the figure keeps being posed after its first catch-up.
        Host.Step(7);
        Assert.Equal(Pose(twin), Pose(hidden));
    }

    /// <summary>A culling figure with nothing drawn (no renderer in it) is never out of view.</summary>
    [Fact]
    public void ACullingFigureThatDrawsNothingAnimatesAsEver()
    {
        var fig = Runner("bare", new Vector3(0f, 0f, -40f), AnimatorCullingMode.CullUpdateTransforms);
        // DestroyImmediate removes the renderers at once, so they are gone when the culling mode
        // is set again on the next line. The true argument includes those on inactive children.
        foreach (var r in fig.GetComponentsInChildren<Renderer>(true)) Object.DestroyImmediate(r);
        fig.GetComponent<Animator>()!.cullingMode = AnimatorCullingMode.CullUpdateTransforms; // gathers its renderers afresh
        var still = Pose(fig);
        Host.Step(10);
        Assert.NotEqual(still, Pose(fig));
    }
}
