using Skyline.Engine;
using SkylineBeat;
using S = SkylineBeat.CC_PlayerStateEnum;

namespace Game.Tests.Run;

/// <summary>The distance, the easing, the sampled path and the timeline lookups of a run.</summary>
public sealed class PlayerMotionTests
{
    [Theory]
    [InlineData(0f, 0f, 15f, 0f)]      // standing at the start before the song plays
    [InlineData(0f, 2f, 15f, 30f)]     // song time × speed
    [InlineData(30f, 2.5f, 15f, 37.5f)]
    [InlineData(0f, 4f, 16.5f, 66f)]
    [InlineData(1350f, 0f, 15f, 1350f)] // the song has stopped at its end: the character stays where it is
    [InlineData(-0.5f, 0f, 15f, -0.5f)]
    public void The_distance_is_song_time_times_speed_unless_the_song_reads_zero_after_the_start(float currentZ, float songTime, float speed, float expected)
    {
        Assert.Equal(expected, PlayerMotion.GetCurZ(currentZ, songTime, speed));
    }

    [Fact]
    public void Two_frames_at_the_same_song_time_keep_the_distance_and_close_a_fifth_of_the_height_each()
    {
        float z0 = PlayerMotion.GetCurZ(30f, 2f, 15f), z1 = PlayerMotion.GetCurZ(30f, 2f, 15f);
        Assert.Equal(z0, z1);
        float y = 0f;
        var heights = new List<float>();
        for (int i = 0; i < 3; i++) heights.Add(y = PlayerMotion.Ease(y, 10f));
        Assert.Equal(new[] { 2f, 3.6f, 4.88f }, heights.Select(h => MathF.Round(h, 4)));
    }

    private static VertexPath Straight(float length) => new(new BezierPath(new[] { Vector3.zero, new Vector3(0f, 0f, length) }));

    [Theory]
    [InlineData(10f, 15f)]
    [InlineData(93.7f, 15f)]
    [InlineData(60.05f, 18f)]
    public void A_song_gives_a_sample_every_tenth_of_a_second_and_one_point_further_on(float length, float speed)
    {
        var samples = PlayerMotion.Sample(Straight(length * speed), length, speed);
        int expected = 0;
        for (float a = 0f; a / length < 1f; a += 0.1f) expected++;
        var points = samples.Points;
        Assert.Equal(expected + 1, points.Count);
        Assert.InRange(expected, (int)(length * 10f), (int)(length * 10f) + 1);
        Assert.Equal(0f, points[0].z, 3);
        Assert.True(points[^2].z < length * speed);
        Assert.Equal(points[^2].z + 1.2f * speed, points[^1].z, 3);
        Assert.Equal((points[^2].x, points[^2].y), (points[^1].x, points[^1].y));
        for (int i = 1; i < points.Count; i++) Assert.True(points[i].z > points[i - 1].z, $"sample {i} is not ahead of the one before");
        // the samples stand where the song time puts them: sample k at 0.1 k seconds of running
        Assert.Equal(50 * 0.1f * speed, points[50].z, 1);
    }

    [Fact]
    public void The_next_sample_is_the_first_ahead_and_the_height_comes_from_it()
    {
        var rising = new VertexPath(new BezierPath(new[] { Vector3.zero, new Vector3(0f, 30f, 300f) }));
        var samples = PlayerMotion.Sample(rising, 20f, 15f);
        var p = samples.GetCurPosWithZ(45f);
        Assert.True(p.z > 45f && p.z < 45f + 1.6f, $"next sample at {p.z}");
        Assert.Equal(p.z / 10f, p.y, 1);
        // past the extra point nothing is left: the height target falls to 0
        Assert.Equal(Vector3.zero, samples.GetCurPosWithZ(10000f));
        Assert.Equal(0, samples.Remaining);
    }

    private static readonly List<CC_PlayerState> Timeline = new()
    {
        new(0f, 10f, S.Run),
        new(10f, 12f, S.Jump),
        new(12f, 20f, S.Run),
        new(20f, 23f, S.ObsJump),
        new(22f, 30f, S.Swing), // overlaps the leap: the leap comes first in the list
        new(30f, 40f, S.WallRun),
    };

    [Theory]
    [InlineData(0f, false, null)]        // both ends are open: the first window does not cover 0
    [InlineData(5f, false, S.Run)]
    [InlineData(10f, false, null)]       // the shared edge of two windows is covered by neither
    [InlineData(10.001f, false, S.Jump)]
    [InlineData(11.999f, false, S.Jump)]
    [InlineData(12f, false, null)]
    [InlineData(21f, false, null)]       // a leap no obstacle asked for changes nothing
    [InlineData(21f, true, S.ObsJump)]
    [InlineData(22.5f, false, null)]     // the first window in order decides, even where a later one also covers
    [InlineData(25f, false, S.Swing)]
    [InlineData(39.9f, false, S.WallRun)]
    [InlineData(45f, false, null)]       // after the last window the action stays
    public void The_window_covering_the_song_time_decides_the_action(float time, bool needObsJump, S? expected)
    {
        Assert.Equal(expected, PlayerTimeline.ActionAt(Timeline, time, needObsJump));
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(10f, true)]
    [InlineData(11f, false)]
    [InlineData(25f, false)]
    [InlineData(21f, true)]    // only the leap covers it
    [InlineData(22.5f, false)] // the leap comes first, but the swing covers the time as well
    [InlineData(35f, true)]
    public void The_character_is_off_the_ground_only_inside_jumps_and_swings(float time, bool onGround)
    {
        Assert.Equal(onGround, PlayerTimeline.CheckOnGround(Timeline, time));
    }

    [Theory]
    [InlineData(15f, 449f, 0)]
    [InlineData(15f, 450f, 0)] // exactly at the last window's start
    [InlineData(15f, 451f, 1)]
    [InlineData(15f, 599f, 1)]
    [InlineData(15f, 600f, 0)]
    [InlineData(20f, 601f, 1)]
    public void The_last_window_is_found_from_the_distance_run(float speed, float z, int expected)
    {
        Assert.Equal(expected, PlayerTimeline.GetLastJumpState(Timeline, z, speed));
        Assert.Equal(0, PlayerTimeline.GetLastJumpState(new List<CC_PlayerState>(), z, speed));
    }

    [Theory]
    [InlineData(21f, false, 5f, 1.5f)]  // an unasked leap: the height holds where it is
    [InlineData(21f, true, 5f, 5f)]     // an asked leap follows the path
    [InlineData(5f, false, 5f, 5f)]
    public void The_height_target_holds_through_a_leap_nobody_asked_for(float time, bool needObsJump, float sampleY, float expected)
    {
        Assert.Equal(expected, PlayerMotion.HeightTarget(sampleY, time * 15f, 900f, 0f, 1.5f, Timeline, time, needObsJump));
    }

    [Fact]
    public void At_the_very_end_of_the_road_the_height_target_is_the_runner_roots()
    {
        Assert.Equal(0.25f, PlayerMotion.HeightTarget(4f, 900f, 900f, 0.25f, 1.5f, Timeline, 60f, false));
        Assert.Equal(4f, PlayerMotion.HeightTarget(4f, 899.9f, 900f, 0.25f, 1.5f, Timeline, 60f, false));
    }
}

/// <summary>The autopilot's lane and blade choices.</summary>
public sealed class AutoPilotTests
{
    [Theory]
    [InlineData(0f, new[] { -0.733333f }, 2.2f)]           // −2.2 and 0.733333 are only 1.47 away from the blocker
    [InlineData(0f, new[] { 2.6f }, 0f)]                   // nothing within 2.5: the aim stays
    [InlineData(1f, new[] { 2.2f }, -2.2f)]
    [InlineData(0f, new[] { -2.2f, 2.2f }, 0f)]            // no lane is 2 from both: it stays
    [InlineData(-2f, new[] { -2.2f, 0.733333f }, -2f)]     // blocked, yet every lane is within 2 of one of them
    [InlineData(0.5f, new[] { 0.733333f }, -2.2f)]
    [InlineData(0f, new float[0], 0f)]
    public void A_blocked_aim_moves_to_the_first_lane_clear_of_every_blocker(float safeX, float[] blockers, float expected)
    {
        Assert.Equal(expected, AutoPilot.Dodge(safeX, blockers));
    }

    [Theory]
    [InlineData(200f, 5f, -2.2f)]
    [InlineData(300f, 5f, 2.2f)]
    [InlineData(40f, 5f, null)]   // the near arc reaches only 4 ahead
    [InlineData(40f, 3.9f, 2.2f)]
    [InlineData(100f, 3.9f, -2.2f)]
    [InlineData(0f, 1f, null)]    // 0 itself is in no arc
    [InlineData(250f, -3f, null)]
    public void A_spinning_axe_is_passed_on_the_side_its_arm_leaves_open(float angle, float ahead, float? expected)
    {
        Assert.Equal(expected, AutoPilot.AxeAround(angle, ahead));
    }

    [Theory]
    [InlineData(0f, 2f, 2.2f)]
    [InlineData(90f, 2f, 2.2f)]
    [InlineData(180f, 2f, null)]
    [InlineData(270f, 2f, -2.2f)]
    [InlineData(45f, 6f, null)]
    public void A_swinging_axe_is_passed_on_the_side_its_arm_leaves_open(float angle, float ahead, float? expected)
    {
        Assert.Equal(expected, AutoPilot.AxeHalf(angle, ahead));
    }

    [Theory]
    [InlineData(-1.5f, 0.5f)]
    [InlineData(0.5f, -1.5f)] // two to the right would be past the edge
    [InlineData(0.19f, 2.19f)]
    public void A_moving_column_is_passed_two_units_to_its_side(float column, float expected)
    {
        Assert.Equal(expected, AutoPilot.PastColumn(column), 4);
    }
}
