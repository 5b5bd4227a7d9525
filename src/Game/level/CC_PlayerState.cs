namespace SkylineBeat;

/// <summary>What the character does inside a window of the level's timeline.</summary>
public enum CC_PlayerStateEnum
{
    None = 0,
    Run = 1,
    Jump = 2,
    Swing = 3,
    WallRun = 4,
    SwingDown = 5,
    ObsJump = 6,
    ObsSlip = 7,
    ObsUp = 8,
    Ending = 9,
}

/// <summary>
/// One window of a level's timeline. It covers a song time t when StartTime &lt; t &lt; EndTime:
/// both ends are open, so back-to-back windows never both cover their shared edge.
/// </summary>
[Serializable]
public sealed class CC_PlayerState
{
    public float StartTime;
    public float EndTime;
    public CC_PlayerStateEnum PlayerStateEnum;

    // the prefab reader and the copier make records through a parameterless constructor
    public CC_PlayerState() { }

    public CC_PlayerState(float startTime, float endTime, CC_PlayerStateEnum playerStateEnum)
    {
        StartTime = startTime;
        EndTime = endTime;
        PlayerStateEnum = playerStateEnum;
    }

    public bool Covers(float time) => StartTime < time && time < EndTime;

    public override string ToString() => $"[{StartTime}, {EndTime}] {PlayerStateEnum}";
}
