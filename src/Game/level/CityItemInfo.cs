using Skyline.Engine;

namespace SkylineBeat;

public enum CityItemPointType
{
    /// <summary>Start point: the character leaves the ground here.</summary>
    起点 = 1,
    /// <summary>End point: the character lands here.</summary>
    终点 = 2,
}

public enum CityItemStartType
{
    /// <summary>Normal jump.</summary>
    普通跳 = 1,
    /// <summary>Rope swing.</summary>
    蛛丝跳 = 2,
    /// <summary>Jump off a wall run.</summary>
    滑墙跳 = 3,
}

public enum CityItemEndType
{
    /// <summary>Normal landing, running follows.</summary>
    正常落地 = 1,
    /// <summary>Landing on a wall, a wall run follows.</summary>
    滑墙落地 = 2,
}

/// <summary>
/// An authoring marker: a place where the character leaves the ground or lands, with the shape
/// of the air section that starts at it. Distances are scene units.
/// </summary>
public sealed class CityItemInfo : MonoBehaviour
{
    public CityItemPointType CCityItemPointType = CityItemPointType.起点;
    public CityItemStartType CCityItemStartType = CityItemStartType.普通跳;
    public CityItemEndType CCityItemEndType = CityItemEndType.正常落地;
    public float CJumpHeight;
    public float CSwingHieght;
    public float CSwingDown;
    public float CSwingStartDis;
    public float CSwingEndDis;
    public Animator? animator;

    protected override void Awake()
    {
        // markers are placed by hand and often scaled to be seen; their scale means nothing
        transform.localScale = Vector3.one;
    }

    /// <summary>The marker as the rebuild reads it, at its world position.</summary>
    public LevelMarker ToMarker() => new()
    {
        Position = transform.position,
        PointType = CCityItemPointType,
        StartType = CCityItemStartType,
        EndType = CCityItemEndType,
        JumpHeight = CJumpHeight,
        SwingHeight = CSwingHieght,
        SwingDown = CSwingDown,
        SwingStartDis = CSwingStartDis,
        SwingEndDis = CSwingEndDis,
        Source = this,
    };

    /// <summary>Copies a marker's settings onto this component (the generator writes markers this way).</summary>
    public void SetFrom(LevelMarker m)
    {
        CCityItemPointType = m.PointType;
        CCityItemStartType = m.StartType;
        CCityItemEndType = m.EndType;
        CJumpHeight = m.JumpHeight;
        CSwingHieght = m.SwingHeight;
        CSwingDown = m.SwingDown;
        CSwingStartDis = m.SwingStartDis;
        CSwingEndDis = m.SwingEndDis;
    }
}

/// <summary>A marker without its scene object: what the path rebuild and the level generator work on.</summary>
public sealed class LevelMarker
{
    public Vector3 Position;
    public CityItemPointType PointType = CityItemPointType.起点;
    public CityItemStartType StartType = CityItemStartType.普通跳;
    public CityItemEndType EndType = CityItemEndType.正常落地;
    public float JumpHeight;
    public float SwingHeight;
    public float SwingDown;
    public float SwingStartDis;
    public float SwingEndDis;
    /// <summary>The component it was read from, when it came from a scene.</summary>
    public CityItemInfo? Source;

    public static LevelMarker Start(Vector3 position, CityItemStartType type, float jumpHeight = 0f) =>
        new() { Position = position, PointType = CityItemPointType.起点, StartType = type, JumpHeight = jumpHeight };

    public static LevelMarker End(Vector3 position, CityItemEndType type) =>
        new() { Position = position, PointType = CityItemPointType.终点, EndType = type };

    public override string ToString() => $"{PointType} {Position} start {StartType} end {EndType}";
}
