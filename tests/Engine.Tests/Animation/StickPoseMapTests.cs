/*
 * Checks how a figure's pose is chosen when the engine's default reading is in force, and how that
 * reading can be replaced. StickPoseMap holds its settings statically, so they outlast a single
 * test. The tests play a state, run a few frames and read the pose or run phase from the rig.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Animation;

/// <summary>The engine's own reading of a figure's animator, with no game registered.</summary>
public sealed class StickPoseMapTests : EngineTest
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this clears whatever reading or speed
    /// parameter an earlier one registered.
    /// </summary>
    public StickPoseMapTests() { StickPoseMap.UseDefaults(); }

    [Theory]
    [InlineData("Run", StickPose.Run)]
    [InlineData("Jump", StickPose.Jump)]
    [InlineData("Dance", StickPose.Dance)]
    [InlineData("Layer 0/Wave", StickPose.Idle)] // only a pose's own name counts
    [InlineData("3", StickPose.Idle)]            // not a pose's number
    [InlineData("Sprint", StickPose.Idle)]
    public void A_state_named_like_a_pose_takes_it_and_anything_else_stands_idle(string state, StickPose expected)
    {
        var fig = StickFigureBuilder.Build();
        var a = fig.GetComponent<Animator>()!;
        a.SetBool("Dancing", true); // a game's parameter means nothing to the engine
        a.Play(state);
        Host.Step(2);
        Assert.Equal(expected, fig.GetComponent<StickFigureRig>()!.currentPose);
    }

    [Fact]
    public void A_registered_reading_and_a_figure_of_its_own_both_decide()
    {
        var fig = StickFigureBuilder.Build();
        var rig = fig.GetComponent<StickFigureRig>()!;
        var a = fig.GetComponent<Animator>()!;
        a.Play("Run");
        StickPoseMap.Choose = _ => StickPose.Cheer;
        Host.Step(2);
        Assert.Equal(StickPose.Cheer, rig.currentPose);

        // Choose still answers Cheer at this point; the rig's own function takes precedence over
        // it.
        rig.choosePose = StickPoseMap.ByStateName;
        Host.Step(2);
        Assert.Equal(StickPose.Run, rig.currentPose);
    }

    [Fact]
    public void The_stride_follows_the_registered_speed_parameter()
    {
        // With "Pace" as the speed parameter and its value at 0, the stride stands still. With an
        // empty name the value is not consulted and the run phase advances.
        float Phase(string speedParameter)
        {
            StickPoseMap.RunSpeedParameter = speedParameter;
            var fig = StickFigureBuilder.Build();
            var a = fig.GetComponent<Animator>()!;
            a.Play("Run");
            a.SetFloat("Pace", 0f);
            Host.FrameTime = 0.05f;
            Host.Step(5);
            return fig.GetComponent<StickFigureRig>()!.runPhase;
        }
        Assert.Equal(0f, Phase("Pace"));
        Assert.NotEqual(0f, Phase(""));
    }
}
