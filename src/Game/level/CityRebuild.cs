using System.Globalization;
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Turns a level's markers into its path and timeline. Every marker becomes a doubled anchor (a
/// corner in the path); between a start point and the next end point the path rises over a jump
/// or hangs from a rope, and the timeline gets one window per stretch, from Run at 0 to Run at
/// the end of the song. Plain logic: the authoring scene and the level generator both use it.
/// </summary>
public sealed class CityRebuild
{
    /// <summary>Anchor points of the rebuilt path, in order.</summary>
    public readonly List<Vector3> bezierPoints = new();
    /// <summary>One entry per anchor: the marker it came from, or null for a point between markers.</summary>
    public readonly List<LevelMarker?> itemInfoList = new();
    public readonly List<CC_PlayerState> playerStateList = new();

    public float PlayerSpeed { get; }
    /// <summary>The song length L in seconds.</summary>
    public float SongLength { get; }

    public CityRebuild(float playerSpeed, float songLength)
    {
        PlayerSpeed = playerSpeed;
        SongLength = songLength;
    }

    /// <summary>Steps 1 to 3 of the rebuild: the anchors and the timeline from the markers, in path order.</summary>
    public static CityRebuild Create(IReadOnlyList<LevelMarker> markers, float playerSpeed, float songLength)
    {
        Debug.Log("create city");
        var r = new CityRebuild(playerSpeed, songLength);
        if (!(playerSpeed > 0f)) Debug.LogError($"Level speed {playerSpeed} is not above 0; the timeline's times will not be numbers");
        r.bezierPoints.Add(Vector3.zero);
        r.itemInfoList.Add(null);
        for (int i = 0; i < markers.Count; i++) r.GetPathPoint(markers[i], i, i == markers.Count - 1);
        r.bezierPoints.Add(new Vector3(0f, 0f, playerSpeed * songLength));
        r.itemInfoList.Add(null);
        return r;
    }

    /// <summary>Adds marker <paramref name="m"/>, number <paramref name="i"/> in path order.</summary>
    public void GetPathPoint(LevelMarker m, int i, bool isLast)
    {
        float s = PlayerSpeed;
        var p = m.Position;
        var q = itemInfoList[^1];
        var b = bezierPoints[^1];

        if (i > 0 && m.PointType == CityItemPointType.终点 && q is not null)
        {
            Debug.Log(itemInfoList.Count.ToString(CultureInfo.InvariantCulture));
            switch (q.StartType)
            {
                case CityItemStartType.普通跳:
                case CityItemStartType.滑墙跳:
                    Add(b + (p - b) * 0.5f + new Vector3(0f, q.JumpHeight, 0f));
                    break;
                case CityItemStartType.蛛丝跳:
                {
                    float h = q.SwingHeight;
                    var a = new Vector3(b.x, b.y + h, b.z + q.SwingStartDis);
                    var e = new Vector3(p.x, p.y + h, p.z - q.SwingEndDis);
                    Add(a);
                    Add(a);
                    Add(new Vector3(b.x + (p.x - b.x) * 0.5f, b.y + h - q.SwingDown, a.z + (e.z - a.z) * 0.5f));
                    Add(e);
                    Add(e);
                    break;
                }
            }
            if (playerStateList.Count == 0) playerStateList.Add(new CC_PlayerState(0f, q.Position.z / s, CC_PlayerStateEnum.Run));
            var air = q.StartType switch
            {
                CityItemStartType.普通跳 or CityItemStartType.滑墙跳 => CC_PlayerStateEnum.Jump,
                CityItemStartType.蛛丝跳 => CC_PlayerStateEnum.Swing,
                _ => CC_PlayerStateEnum.None,
            };
            if (air != CC_PlayerStateEnum.None) playerStateList.Add(new CC_PlayerState(q.Position.z / s, p.z / s, air));
        }
        else if (i > 0 && m.PointType == CityItemPointType.起点 && q is not null)
        {
            var ground = q.EndType switch
            {
                CityItemEndType.滑墙落地 => CC_PlayerStateEnum.WallRun,
                CityItemEndType.正常落地 => CC_PlayerStateEnum.Run,
                _ => CC_PlayerStateEnum.None,
            };
            if (ground != CC_PlayerStateEnum.None) playerStateList.Add(new CC_PlayerState(q.Position.z / s, p.z / s, ground));
        }

        if (isLast) playerStateList.Add(new CC_PlayerState(p.z / s, SongLength, CC_PlayerStateEnum.Run));

        itemInfoList.Add(m);
        itemInfoList.Add(m);
        bezierPoints.Add(p);
        bezierPoints.Add(p);
    }

    private void Add(Vector3 point)
    {
        bezierPoints.Add(point);
        itemInfoList.Add(null);
    }

    /// <summary>Step 4: the open path through the anchors, its handles placed by the path library.</summary>
    public BezierPath BuildPath() => new(bezierPoints, false, PathSpace.xyz);

    /// <summary>The sampled path in the space it was built in.</summary>
    public VertexPath BuildVertexPath() => new(BuildPath());

    // --- scene side -----------------------------------------------------------------------------

    /// <summary>The markers below <paramref name="items"/>, in child order; a child without a marker is logged and left out.</summary>
    public static List<LevelMarker> ReadMarkers(Transform items)
    {
        var list = new List<LevelMarker>(items.childCount);
        for (int i = 0; i < items.childCount; i++)
        {
            var child = items.GetChild(i);
            var info = child.GetComponent<CityItemInfo>();
            if (info == null) { Debug.LogWarning($"'{child.name}' under '{items.name}' has no CityItemInfo; it is not a marker"); continue; }
            list.Add(info.ToMarker());
        }
        return list;
    }

    /// <summary>
    /// Writes the rebuilt path into the level's "bezier" object and the timeline and speed into
    /// its CityInfo. Answers false, with a log line, when the level lacks either.
    /// </summary>
    public bool ApplyTo(GameObject level)
    {
        var bezier = level.transform.Find("bezier");
        var creator = bezier != null ? bezier.GetComponent<PathCreator>() : null;
        var info = level.GetComponent<CityInfo>();
        if (creator == null || info == null)
        {
            Debug.LogError($"Level '{level.name}' needs a \"bezier\" child with a path and a CityInfo to take a rebuilt path");
            return false;
        }
        creator.anchors = new List<Vector3>(bezierPoints.Count);
        foreach (var p in bezierPoints) creator.anchors.Add(creator.transform.InverseTransformPoint(p));
        creator.closed = false;
        creator.Rebuild();
        info.PlayerSpeed = PlayerSpeed;
        info.playerStateList = new List<CC_PlayerState>(playerStateList.Count);
        foreach (var w in playerStateList) info.playerStateList.Add(new CC_PlayerState(w.StartTime, w.EndTime, w.PlayerStateEnum));
        return true;
    }
}
