namespace Skyline.Engine;

/// <summary>
/// How a stick figure reads its animator: which pose the states and parameters ask for, and which
/// float speeds the run cycle. A game registers its own at start; without one, a state named like a
/// pose ("Run", "Jump") takes that pose and anything else stands idle.
/// </summary>
public static class StickPoseMap
{
    public static Func<Animator, StickPose> Choose { get; set; } = ByStateName;

    /// <summary>The float parameter that scales the stride; empty for a fixed stride.</summary>
    public static string RunSpeedParameter { get; set; } = "";

    public static StickPose ByStateName(Animator a)
    {
        var state = a.GetCurrentStateName(0);
        return Enum.TryParse<StickPose>(state, out var pose) && Enum.IsDefined(pose) && !char.IsDigit(state[0]) ? pose : StickPose.Idle;
    }

    /// <summary>Back to the engine's own reading (tests that register another).</summary>
    public static void UseDefaults()
    {
        Choose = ByStateName;
        RunSpeedParameter = "";
    }
}
