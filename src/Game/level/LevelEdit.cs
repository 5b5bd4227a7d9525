using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// A level template with a rebuilt path and timeline written in: its markers, speed, path and
/// timeline replaced, its landing points moved to the new end markers, and every gem and bar
/// node carried along with the path so that it keeps its place beside the path at its song
/// time. Buildings, obstacles and scenery stay where they were placed.
/// </summary>
public static class LevelEdit
{
    /// <summary>
    /// A new template: <paramref name="template"/> copied, with <paramref name="rebuild"/> (made
    /// from <paramref name="markers"/>) written in. Null, with a log line, when the template is not
    /// a level (no CityInfo or "bezier" path).
    /// </summary>
    public static GameObject? Apply(GameObject template, CityRebuild rebuild, IReadOnlyList<LevelMarker> markers)
    {
        // a copy through the prefab text: a template again, with nothing woken or built for drawing
        var level = Prefab.Read(Prefab.Write(template, indented: false), template.name);
        level.name = template.name;
        var info = level.GetComponent<CityInfo>();
        var bezier = level.transform.Find("bezier");
        var creator = bezier != null ? bezier.GetComponent<PathCreator>() : null;
        if (info == null || creator == null)
        {
            Debug.LogError($"'{template.name}' is not a level (it needs a CityInfo and a \"bezier\" path); nothing was written into it");
            Object.DestroyImmediate(level);
            return null;
        }
        float oldSpeed = info.PlayerSpeed;
        var oldSamples = PathSamples.GetPointList(creator.path, rebuild.SongLength);
        if (!rebuild.ApplyTo(level)) { Object.DestroyImmediate(level); return null; }
        var newSamples = PathSamples.GetPointList(creator.path, rebuild.SongLength);

        foreach (var group in new[] { "items", "bars" })
        {
            var parent = level.transform.Find(group);
            if (parent != null) Reseat(parent, oldSamples, oldSpeed, newSamples, rebuild.PlayerSpeed);
        }

        var points = Replace(level.transform, "city/points");
        var ends = new List<Vector3>();
        foreach (var m in markers) if (m.PointType == CityItemPointType.终点) ends.Add(m.Position);
        LevelBuilder.WritePoints(points, ends);
        LevelBuilder.WriteMarkers(Replace(level.transform, LevelBuilder.MarkersChild), markers);
        return level;
    }

    /// <summary>
    /// Splits the timeline's runs around each leap obstacle of <paramref name="level"/> (under
    /// "city/buildings"), at the song time the character reaches it at <paramref name="speed"/>:
    /// the markers know nothing of obstacles, so a rebuild from them alone would run into these.
    /// </summary>
    public static void KeepLeaps(GameObject level, List<CC_PlayerState> timeline, float speed)
    {
        var buildings = level.transform.Find("city/buildings");
        if (buildings == null || !(speed > 0f)) return;
        var fragment = Obstacles.NameFragment(ObstacleKind.Jump);
        for (int i = 0; i < buildings.childCount; i++)
        {
            var b = buildings.GetChild(i);
            if (b.name.Contains(fragment, StringComparison.Ordinal)) LevelGenerator.AddLeapWindow(timeline, b.position.z / speed);
        }
    }

    /// <summary>
    /// Moves every node below <paramref name="parent"/> by how far the path's sample at its song
    /// time moved, so its offset from the path stays. Nodes are taken in time order, since a
    /// sample cursor only walks forward.
    /// </summary>
    public static void Reseat(Transform parent, PathSamples oldSamples, float oldSpeed, PathSamples newSamples, float newSpeed)
    {
        var nodes = parent.GetComponentsInChildren<NodeController>(true);
        var ordered = nodes.OrderBy(n => n.Time).ToList();
        var before = oldSamples.Copy();
        var after = newSamples.Copy();
        foreach (var n in ordered)
        {
            var a = before.GetCurPosWithZ(n.Time * oldSpeed);
            var b = after.GetCurPosWithZ(n.Time * newSpeed);
            // past either path's last sample there is no point to follow: only the distance changes
            var shift = before.Remaining == 0 || after.Remaining == 0 ? new Vector3(0f, 0f, n.Time * (newSpeed - oldSpeed)) : b - a;
            n.transform.position += shift;
        }
    }

    /// <summary>The child at <paramref name="path"/> emptied (made when missing).</summary>
    private static Transform Replace(Transform root, string path)
    {
        var t = root.Find(path);
        if (t == null)
        {
            var parent = root;
            var slash = path.LastIndexOf('/');
            var above = slash >= 0 ? root.Find(path[..slash]) : null;
            if (above != null) parent = above;
            var go = GameObject.CreateTemplate(path[(slash + 1)..]);
            go.transform.SetParent(parent, false);
            return go.transform;
        }
        for (int i = t.childCount - 1; i >= 0; i--) Object.DestroyImmediate(t.GetChild(i).gameObject);
        return t;
    }
}
