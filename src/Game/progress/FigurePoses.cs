/*
 * Turns an animator's parameters and its layer 0 state into one StickPose through a ladder of
 * tests. The first test that matches wins, so their order is the priority between poses: a dancing
 * figure dances even while IsDead is set. Nothing is kept between calls.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>How the game's figures read the parameters and states its animators are given.</summary>
public static class FigurePoses
{
    public const string RunSpeed = "RunSpeed";

    public static StickPose Choose(Animator a)
    {
        if (a.GetBool("Dancing")) return StickPose.Dance;
        if (a.GetBool("IsDead")) return StickPose.Dead;
        var state = a.GetCurrentAnimatorStateInfo(0);
        if (state.IsName("Finish")) return StickPose.Cheer;
        // the tutorial's leap onto the track: up, a moment aloft, down, and the landing
        if (state.IsName("Base Layer/Jump")) return StickPose.Jump;
        if (state.IsName("Base Layer/Stay")) return a.GetBool("Jump2Down") ? StickPose.Fall : StickPose.OnAir;
        if (state.IsName("Base Layer/Ground")) return StickPose.Cheer;
        if (a.GetBool("Selected")) return StickPose.Wave;
        if (a.GetBool("Zipline") || a.GetBool("Attack")) return StickPose.Swing;
        if (a.GetBool("Wall Run L") || a.GetBool("Wall Run R")) return StickPose.WallRun;
        if (state.IsName("CrossDoor") && a.GetStateTime(0) < 0.5f) return StickPose.CrossDoor;
        if (a.GetBool("On Air"))
        {
            // A band rather than an equality, as JumpType is a float: 0.35 climbs, 0.5 falls
            // through to the jump or fall below.
            if (MathF.Abs(a.GetFloat("JumpType") - 0.375f) < 0.05f) return StickPose.Climb;
            return a.GetBool("Jump") || state.IsName("On Air/Jump") ? StickPose.Jump : StickPose.Fall;
        }
        // Animators without a Move parameter are judged by state name alone, before Move is read.
        if (!a.HasParameter("Move")) return state.IsName("Run") ? StickPose.Run : StickPose.Idle;
        float move = a.GetFloat("Move");
        if (move > 0.3f) return StickPose.Slide;
        // Move 0.3 still runs, 0.31 slides, and -0.5 exactly is already idle.
        return move > -0.5f ? StickPose.Run : StickPose.Idle;
    }
}
