using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Building the run for a song: the level and its atmosphere placed under the city root, the
/// player given the level's speed, path and timeline, the buildings measured, the ground
/// segments the camera follows, the finish line and the road materials the look colours.
/// </summary>
public partial class MapManager
{
    public const float NoBuilding = -999f;

    public GameObject? CityPathRoot;
    public GameObject? curCityObj;
    /// <summary>The atmosphere scene of the level built last (the far skyline), under the city root with it.</summary>
    public GameObject? curAtmosphereObj;
    public string cur_bgm_str = "";
    public GameObject? FinishLane;
    public GameObject? EndingObj;
    public Camera? EndingCamera;
    public GameObject? LevelNumObj;
    public Material? CityMate;
    public GameObject[] AllQualityObj = System.Array.Empty<GameObject>();
    public GameObject? CloudObj;
    public DevicePerformanceLevel devicePerformanceLevel;
    public List<Bounds> buildingRects = new();
    public List<JumpPosInfo> jumpPosList = new();
    public List<Material> roadMateList = new();
    public GameObject[] EnemyObjs = System.Array.Empty<GameObject>();
    public GameObject[] BoomObjs = System.Array.Empty<GameObject>();
    public int MaxCoinCount;
    public List<GameObject> checkBooms = new();

    /// <summary>Material copies the level's renderers own; they go when their level goes.</summary>
    [NonSerialized] private readonly List<Material> _levelMaterialCopies = new();
    /// <summary>Levels made by the generator for songs without a level asset, made once per song.</summary>
    [NonSerialized] private readonly Dictionary<string, (GameObject level, GameObject atmosphere)> _generated = new();

    /// <summary>At creation, before any other part uses the manager.</summary>
    private void InitLevelAssembly()
    {
        devicePerformanceLevel = DevicePerformanceUtil.GetDevicePerformanceLevel();
        bool all = SystemInfo.supportsInstancing && devicePerformanceLevel == DevicePerformanceLevel.High;
        foreach (var o in AllQualityObj) if (o != null) o.SetActive(all);
        if (CloudObj != null) CloudObj.SetActive(true);
        checkBooms = new List<GameObject>();
    }

    // --- building a level -------------------------------------------------------------------------

    public void CreateCity(string bgmStr)
    {
        var player = PlayerController.Instance;
        if (player == null)
        {
            Debug.LogWarning($"No player to build the level of '{LogText.Safe(bgmStr)}' for");
            return;
        }
        string previous = cur_bgm_str;
        if (bgmStr != cur_bgm_str) GameManager.Instance.OrNull()?.ChangeSkyBoxIdx();
        cur_bgm_str = bgmStr;

        foreach (var fx in checkBooms) if (fx != null) DestroyImmediate(fx);
        checkBooms = new List<GameObject>();

        DestroyOldCity();
        if (!string.IsNullOrEmpty(previous) && previous != bgmStr) ReleaseLevel(previous);

        var (level, atmosphere) = LoadLevel(bgmStr);
        if (level == null || CityPathRoot == null)
        {
            if (CityPathRoot == null) Debug.LogError("The level manager has no city root to build under");
            return;
        }
        curCityObj = Instantiate(level, CityPathRoot.transform);
        curCityObj.transform.position = Vector3.zero;
        curCityObj.name = bgmStr;
        if (atmosphere != null)
        {
            curAtmosphereObj = Instantiate(atmosphere, CityPathRoot.transform);
            curAtmosphereObj.transform.position = Vector3.zero;
            curAtmosphereObj.name = bgmStr + "_";
        }

        PrepareLookMaterials();

        CheckBuildingRects();

        var info = curCityObj.GetComponent<CityInfo>();
        var bezier = curCityObj.transform.Find("bezier");
        var creator = bezier != null ? bezier.GetComponent<PathCreator>() : null;
        if (info == null || creator == null) Debug.LogError($"Level '{LogText.Safe(bgmStr)}' lacks its CityInfo or its \"bezier\" path; the player keeps running on the old one");
        else player.SetLevel(info.PlayerSpeed, creator.path, info.playerStateList);

        CheckAllItems();

        if (AudioManager.Instance.OrNull()?.BGMAudio.OrNull()?.clip != null) SetFinishLanePos();

        PlaceDoors();

        SetJumpListAndEndList();

        float roadEnd = GatherRoadMaterials();
        if (EndingObj != null)
        {
            var p = EndingObj.transform.position;
            EndingObj.transform.position = new Vector3(p.x, p.y, roadEnd);
        }

        GameManager.Instance.OrNull()?.ChangeLevelRenderSetting();

        ResetPlayerScale(player);

        // the run makes nothing on first use: pools, bursts and particle stores are made now
        WarmUp();
        BatchStillCity();
    }

    /// <summary>Places the song's gates from the gate table under "city/buildings" (gates).</summary>
    partial void PlaceDoors();

    /// <summary>Pools, bursts and particle stores made ahead of the run (track nodes and pools).</summary>
    partial void WarmUp();

    /// <summary>Takes the pooled gems and bars back before their level goes (track nodes and pools).</summary>
    partial void ReturnPooledObjects();

    /// <summary>The player's model scale and label height back to level 0 (level, pickups and hazards).</summary>
    partial void ResetPlayerScale(PlayerController player);

    /// <summary>Takes the old level down: pooled objects back, then everything under the city root, and the material copies its renderers owned.</summary>
    public void DestroyOldCity()
    {
        ReturnPooledObjects();
        if (CityPathRoot != null)
            for (int i = CityPathRoot.transform.childCount - 1; i >= 0; i--)
                DestroyImmediate(CityPathRoot.transform.GetChild(i).gameObject);
        foreach (var m in _levelMaterialCopies) DestroyImmediate(m);
        _levelMaterialCopies.Clear();
        _cityCopies.Clear();
        curCityObj = null;
        curAtmosphereObj = null;
    }

    /// <summary>
    /// The level and atmosphere templates of a song: its assets when they exist, else the
    /// generator's level made from the song's beat file (what an imported song has).
    /// </summary>
    /// <summary>
    /// Lets go of the templates of a song whose level is no longer built: a level template is as big
    /// as the level, and keeping every song's would grow with each song played. It is read again if
    /// the song comes back.
    /// </summary>
    private void ReleaseLevel(string key)
    {
        if (_generated.Remove(key, out var made))
        {
            if (made.level != null) DestroyImmediate(made.level);
            if (made.atmosphere != null) DestroyImmediate(made.atmosphere);
        }
        LevelAssets.Release(key);
    }

    private (GameObject? level, GameObject? atmosphere) LoadLevel(string key)
    {
        var path = LevelBuilder.LevelPath(key);
        // a level saved by the authoring scene into the data folder wins over the shipped one
        var level = LevelAssets.LoadLevel(key, out _);
        if (level != null)
        {
            var atmospherePath = LevelBuilder.AtmospherePath(key);
            var atmosphere = Resources.Exists(atmospherePath, typeof(GameObject)) ? Resources.Load<GameObject>(atmospherePath) : null;
            if (atmosphere == null) Debug.LogWarning($"Level '{LogText.Safe(key)}' has no atmosphere asset '{LogText.Safe(atmospherePath)}'");
            return (level, atmosphere);
        }
        if (_generated.TryGetValue(key, out var made)) return made;
        Debug.Log($"There is no level asset '{LogText.Safe(path)}'; the level is generated from the song's beat file");
        var song = SongAnalyzer.FromContent(key);
        if (song is null)
        {
            Debug.LogError($"No level can be made for '{LogText.Safe(key)}'");
            return (null, null);
        }
        var plan = LevelGenerator.Plan(song);
        made = (LevelBuilder.Build(plan), LevelBuilder.BuildAtmosphere(plan));
        _generated[key] = made;
        return made;
    }

    /// <summary>The footprints of the level's buildings: every box collider under "city/buildings", made a trigger.</summary>
    public void CheckBuildingRects()
    {
        buildingRects = new List<Bounds>();
        var buildings = curCityObj != null ? curCityObj.transform.Find("city/buildings") : null;
        if (buildings != null)
            foreach (var box in buildings.GetComponentsInChildren<BoxCollider>(true))
            {
                box.isTrigger = true;
                buildingRects.Add(BuildingFootprint.Measure(box));
            }
        Debug.Log($"buildingRects: {buildingRects.Count}");
    }

    /// <summary>The level's gem and bar nodes, in child order.</summary>
    public void CheckAllItems()
    {
        EnemyObjs = Children(curCityObj != null ? curCityObj.transform.Find("items") : null);
        MaxCoinCount = EnemyObjs.Length;
        BoomObjs = Children(curCityObj != null ? curCityObj.transform.Find("bars") : null);
        // each node holds one lent object at a time: its room is made with the level, not on the first lend
        foreach (var n in EnemyObjs) n.transform.ReserveChildren(1);
        foreach (var n in BoomObjs) n.transform.ReserveChildren(1);
        // every catch shows the next level's label; gates add levels too
        RunScore.WarmLabels(2 * MaxCoinCount + 200);
    }

    private static GameObject[] Children(Transform? parent)
    {
        if (parent == null) return System.Array.Empty<GameObject>();
        var list = new GameObject[parent.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = parent.GetChild(i).gameObject;
        return list;
    }

    /// <summary>Ground segments from the start to each landing point, each end over the building below it.</summary>
    public void SetJumpListAndEndList()
    {
        jumpPosList = new List<JumpPosInfo>();
        var points = curCityObj != null ? curCityObj.transform.Find("city/points") : null;
        if (points == null || points.childCount == 0) return;
        var positions = new Vector3[points.childCount];
        for (int i = 0; i < positions.Length; i++) positions[i] = points.GetChild(i).position;
        jumpPosList = GroundSegments.Build(positions, CheckBuildingPointX);
    }

    /// <summary>
    /// The road materials: the own material of every renderer on each child of "city/buildings"
    /// and below, then the finale area's first. Answers the road's end: the furthest z of the
    /// road pieces' control points.
    /// </summary>
    private float GatherRoadMaterials()
    {
        roadMateList = new List<Material>();
        float roadEnd = 0f;
        var buildings = curCityObj != null ? curCityObj.transform.Find("city/buildings") : null;
        if (buildings != null)
            for (int i = 0; i < buildings.childCount; i++)
            {
                var child = buildings.GetChild(i);
                var spline = child.GetComponent<BezierSpline>();
                if (spline != null)
                    foreach (var p in spline.WorldControlPoints()) if (p.z > roadEnd) roadEnd = p.z;
                foreach (var r in child.GetComponentsInChildren<MeshRenderer>(true))
                {
                    bool city = CityMate != null && ReferenceEquals(r.sharedMaterial, CityMate);
                    var m = r.material;
                    if (m == null) continue;
                    roadMateList.Add(m);
                    _levelMaterialCopies.Add(m);
                    if (city) _cityCopies.Add(m);
                }
            }
        var ending = EndingObj != null ? EndingObj.GetComponent<MeshRenderer>() : null;
        var endingMaterial = ending != null ? ending.material : null;
        if (endingMaterial != null) roadMateList.Add(endingMaterial);
        return roadEnd;
    }

    public void SetFinishLanePos()
    {
        var player = PlayerController.Instance;
        if (player == null || FinishLane == null) return;
        FinishLane.SetActive(true);
        float length = AudioManager.Instance.OrNull()?.GetBGMAllTime() ?? 0f;
        FinishLane.transform.position = new Vector3(0f, 0f, length * player.playerSpeed);
    }

    /// <summary>The centre x of the first footprint whose z range, ends included, holds <paramref name="posZ"/>; −999 when none does.</summary>
    public float CheckBuildingPointX(float posZ)
    {
        foreach (var r in buildingRects)
            if (BuildingFootprint.CoversZ(r, posZ)) return r.center.x;
        return NoBuilding;
    }

    /// <summary>The last segment, in list order, that starts before <paramref name="posZ"/>; null when none does.</summary>
    public JumpPosInfo? GetJumpPosInfo(float posZ) => GroundSegments.At(jumpPosList, posZ);

    public void ChangeRoadMaterialColor(Color color)
    {
        foreach (var m in roadMateList) if (m != null) m.SetColor("_ColorB", color);
    }
}

/// <summary>The ground segments between a level's landing points, as the camera follows them.</summary>
public static class GroundSegments
{
    /// <summary>
    /// One segment per point: from (0, 0, 0) to the first, then from each point to the next.
    /// Every point enters with its x replaced by <paramref name="pointX"/> of its own z.
    /// </summary>
    public static List<JumpPosInfo> Build(IReadOnlyList<Vector3> points, Func<float, float> pointX)
    {
        var list = new List<JumpPosInfo>(points.Count);
        Vector3 At(int i) => new(pointX(points[i].z), points[i].y, points[i].z);
        for (int i = 0; i < points.Count; i++)
            list.Add(new JumpPosInfo(i == 0 ? Vector3.zero : At(i - 1), At(i)));
        return list;
    }

    public static JumpPosInfo? At(IReadOnlyList<JumpPosInfo> segments, float posZ)
    {
        for (int i = segments.Count - 1; i >= 0; i--)
            if (segments[i].Start.z < posZ) return segments[i];
        return null;
    }
}
