using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Where the character is and how it moves, as arithmetic on the song clock: the distance run,
/// the per-frame easing, and the path sampled for a run. The player component only applies it.
/// </summary>
public static class PlayerMotion
{
    /// <summary>Share of the remaining distance closed each frame; fixed per frame at 60 frames a second.</summary>
    public const float Follow = 0.2f;
    /// <summary>A run's path is sampled once per tenth of a second of song.</summary>
    public const float SampleStep = 0.1f;
    /// <summary>The point after the last sample stands this many seconds of running further on.</summary>
    public const float TailSeconds = 1.2f;

    /// <summary>
    /// The distance the character should have run: song time × speed, except when the song reads
    /// exactly 0 while the character has already left the start (the song has stopped at its end):
    /// then it stays where it is.
    /// </summary>
    public static float GetCurZ(float currentZ, float songTime, float speed) =>
        currentZ != 0f && songTime == 0f ? currentZ : songTime * speed;

    /// <summary>One frame of easing from <paramref name="current"/> toward <paramref name="target"/>.</summary>
    public static float Ease(float current, float target) => current + Follow * (target - current);

    public static Vector3 Ease(Vector3 current, Vector3 target) => current + (target - current) * Follow;

    /// <summary>
    /// The samples a run walks: one per tenth of a second of a song of length
    /// <paramref name="songLength"/>, then one extra point 1.2 × speed further along z than the
    /// last, so the character has a sample ahead until the very end.
    /// </summary>
    public static PathSamples Sample(VertexPath path, float songLength, float speed)
    {
        var samples = PathSamples.GetPointList(path, songLength, SampleStep);
        var list = new List<Vector3>(samples.Points.Count + 1);
        list.AddRange(samples.Points);
        if (list.Count > 0)
        {
            var last = list[^1];
            list.Add(new Vector3(last.x, last.y, last.z + TailSeconds * speed));
        }
        return new PathSamples(list);
    }

    /// <summary>
    /// The height the player object eases toward this frame: the next sample's, except at the
    /// very end of the road (the runner root's own height) and inside a leap window that no
    /// obstacle has asked for (the player object's own height: it holds instead of following the
    /// path into the leap).
    /// </summary>
    public static float HeightTarget(float sampleY, float z, float roadEnd, float rootY, float playerLocalY,
        IReadOnlyList<CC_PlayerState> timeline, float songTime, bool needObsJump)
    {
        float h = sampleY;
        if (z == roadEnd) h = rootY;
        if (!needObsJump)
            for (int i = 0; i < timeline.Count; i++)
            {
                var w = timeline[i];
                if (w != null && w.PlayerStateEnum == CC_PlayerStateEnum.ObsJump && w.Covers(songTime)) { h = playerLocalY; break; }
            }
        return h;
    }
}

/// <summary>Questions asked of a level's timeline: the windows are open at both ends, the first in list order decides.</summary>
public static class PlayerTimeline
{
    /// <summary>Index of the first window covering <paramref name="time"/>; -1 in a gap (the current action then stays).</summary>
    public static int IndexAt(IReadOnlyList<CC_PlayerState> timeline, float time)
    {
        for (int i = 0; i < timeline.Count; i++)
        {
            var w = timeline[i];
            if (w != null && w.Covers(time)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The action the timeline asks for at <paramref name="time"/>, or null when it asks for no change:
    /// a gap, or a leap window no obstacle has asked for.
    /// </summary>
    public static CC_PlayerStateEnum? ActionAt(IReadOnlyList<CC_PlayerState> timeline, float time, bool needObsJump)
    {
        int i = IndexAt(timeline, time);
        if (i < 0) return null;
        var action = timeline[i].PlayerStateEnum;
        if (action == CC_PlayerStateEnum.ObsJump && !needObsJump) return null;
        return action;
    }

    /// <summary>False inside a Jump or Swing window (the first window covering the time that is one), else true.</summary>
    public static bool CheckOnGround(IReadOnlyList<CC_PlayerState> timeline, float time)
    {
        for (int i = 0; i < timeline.Count; i++)
        {
            var w = timeline[i];
            if (w != null && w.Covers(time) && w.PlayerStateEnum is CC_PlayerStateEnum.Jump or CC_PlayerStateEnum.Swing) return false;
        }
        return true;
    }

    /// <summary>1 while the distance <paramref name="z"/> at <paramref name="speed"/> falls inside the timeline's last window, else 0.</summary>
    public static int GetLastJumpState(IReadOnlyList<CC_PlayerState> timeline, float z, float speed)
    {
        if (timeline.Count == 0) return 0;
        var last = timeline[^1];
        return last != null && last.Covers(z / speed) ? 1 : 0;
    }
}
