/*
 * Builds two object trees from a LevelPlan: Build makes the playable level, BuildAtmosphere the
 * distant skyline. WriteAssets runs both and writes the results to the paths that LevelPath and
 * AtmospherePath give, which LevelAssets also uses to find them again. Inside Build, the helpers
 * Building, Road, Scenery and Obstacle fill one shared "buildings" parent in a fixed order, and
 * they rest on two primitives: Child makes a placed empty object, Shape adds a visible form to
 * one. No state is kept between calls; random choices come from generators seeded with the song
 * key and a purpose string.
 */
using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Turns a level plan into the level asset's objects, laid out as the level manager reads them:
/// the level's CityInfo, "bezier", "city/buildings" (roofs with footprint colliders, road
/// pieces with splines, walls, scenery, then obstacles), "city/points", "items" and "bars";
/// and its atmosphere scene, the far skyline. Both are templates, ready to be written as
/// prefabs or copied into a scene.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Walks the plan once and only adds objects, so the sibling order under "buildings" is the
    /// order of the loops below: roofs, roads, walls, scenery, obstacles. Moving a loop changes
    /// that order in the saved asset.
    /// </summary>
    public static GameObject Build(LevelPlan plan)
    {
        var level = GameObject.CreateTemplate(plan.Song.Key);
        var info = level.AddComponent<CityInfo>();
        info.PlayerSpeed = plan.Speed;
        // New state objects and, below, a new list of path points are made so that the level
        // shares neither with the plan; editing the level later leaves the plan as it was.
        info.playerStateList = plan.Rebuild.playerStateList.Select(w => new CC_PlayerState(w.StartTime, w.EndTime, w.PlayerStateEnum)).ToList();
        var bezier = Child(level.transform, "bezier", Vector3.zero);
        bezier.AddComponent<PathCreator>().anchors = new List<Vector3>(plan.Rebuild.bezierPoints);

        var city = Child(level.transform, "city", Vector3.zero);
        var buildings = Child(city.transform, "buildings", Vector3.zero).transform;
        var look = plan.Look;
        foreach (var roof in plan.Roofs) Building(buildings, roof, look);
        // Roads are siblings of the roofs, not their children, so the shared index is the link
        // between them: "road3" lies on plan.Roofs[3].
        for (int i = 0; i < plan.Roofs.Count; i++) Road(buildings, plan.Roofs[i], i, look);
        foreach (var wall in plan.Walls) Building(buildings, wall, look);
        // The seed holds the block's own name, so a block draws its dressing independently of its
        // neighbours: adding or removing one does not shift the draws of the next, while renaming
        // a block changes its seed.
        foreach (var block in plan.Scenery) Scenery(buildings, block, look, new LevelRandom("dress/" + plan.Song.Key + "/" + block.Name));
        for (int i = 0; i < plan.Obstacles.Count; i++) Obstacle(buildings, plan.Obstacles[i], i, look);

        WritePoints(Child(city.transform, "points", Vector3.zero).transform, plan.Points);

        Nodes(Child(level.transform, "items", Vector3.zero).transform, "gem", plan.Gems);
        Nodes(Child(level.transform, "bars", Vector3.zero).transform, "bar", plan.Bars);

        // the markers the path was rebuilt from, so the authoring scene can move them and rebuild
        WriteMarkers(Child(level.transform, MarkersChild, Vector3.zero).transform, plan.Markers);
        return level;
    }

    /// <summary>One child per marker under <paramref name="parent"/>, in path order, each with its settings.</summary>
    public static void WriteMarkers(Transform parent, IReadOnlyList<LevelMarker> markers)
    {
        // Only adds children. On a parent that already holds markers the result is a second set
        // after the first, so a caller that rewrites them has to empty the parent beforehand.
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            Child(parent, MarkerName(m, i), m.Position).AddComponent<CityItemInfo>().SetFrom(m);
        }
    }

    /// <summary>
    /// The index counts through the whole list, not per type: a start marker at 4 followed by
    /// another type gives "start4" and "end5". Any type other than the start one is named "end".
    /// </summary>
    public static string MarkerName(LevelMarker m, int index) => (m.PointType == CityItemPointType.起点 ? "start" : "end") + index;

    /// <summary>The landing points under "city/points": point0, point1 … at <paramref name="points"/>.</summary>
    public static void WritePoints(Transform parent, IReadOnlyList<Vector3> points)
    {
        // The number in the name is the position in the list, counted from 0 without gaps, so
        // names and child order agree when the parent starts out empty.
        for (int i = 0; i < points.Count; i++) Child(parent, "point" + i, points[i]);
    }

    /// <summary>The level's child that keeps its markers, in path order.</summary>
    public const string MarkersChild = "markers";

    /// <summary>Where a song's level and its atmosphere scene live among the assets.</summary>
    public static string LevelPath(string key) => "scene/" + key;
    /// <summary>
    /// The trailing underscore is what keeps the two assets of one song apart. BuildAtmosphere
    /// gives its root the same suffix, and LevelAssets.Release evicts by both paths.
    /// </summary>
    public static string AtmospherePath(string key) => "scene/" + key + "_";

    /// <summary>
    /// Writes the level and its atmosphere scene as prefabs under <paramref name="contentRoot"/>,
    /// where the level manager and the authoring scene load them; answers the two files.
    /// </summary>
    public static (string level, string atmosphere) WriteAssets(LevelPlan plan, string contentRoot)
    {
        var key = plan.Song.Key;
        // The suffix has to stay equal to LevelAssets.Extension: ContentFile there composes the
        // same name when it reports or saves a song's content asset.
        var level = Path.Combine(contentRoot, LevelPath(key) + ".prefab.json");
        var atmosphere = Path.Combine(contentRoot, AtmospherePath(key) + ".prefab.json");
        // a level runs to megabytes: written on one line, it reads faster and diffs no worse
        Prefab.WriteFile(Build(plan), level, indented: false);
        Prefab.WriteFile(BuildAtmosphere(plan), atmosphere, indented: false);
        return (level, atmosphere);
    }

    /// <summary>The atmosphere scene: a far skyline on both sides, in the level's colours.</summary>
    public static GameObject BuildAtmosphere(LevelPlan plan)
    {
        var root = GameObject.CreateTemplate(plan.Song.Key + "_");
        // One generator serves both sides in turn, so the right side continues where the left one
        // stopped; an extra draw anywhere in the loops changes what comes after it.
        var rng = new LevelRandom("skyline/" + plan.Song.Key);
        // The side roots start at z -100, so the 300 extra units leave room both before the track
        // and past its end. With EndZ 500 the length is 800 and the offsets run 0, 80 … 720, which
        // is -100 to 620 in the level's z.
        int length = (int)plan.EndZ + 300;
        // close enough that its nearest blocks meet the level's outer row of scenery: no bare ground between
        for (int side = -1; side <= 1; side += 2)
        {
            var rootSide = Child(root.transform, side < 0 ? "left" : "right", new Vector3(side * 85f, LevelGenerator.Ground, -100f)).transform;
            // Counts the blocks really placed, and starts again for the other side, so "far0"
            // exists under both "left" and "right".
            int n = 0;
            foreach (var b in CityCreator.Plan(-40, 40, 20, 30f, 90f + 60f * plan.Look.Tall, 14f, 14f, rng.Value))
            {
                // the square of the filler, stretched along the whole track
                for (int z = 0; z < length; z += 80)
                {
                    // Drawn before the height and the shade, so a skipped copy uses up a single
                    // draw. About half of the planned copies are left out, which breaks up the
                    // repetition of the square along z.
                    if (!rng.Chance(0.5f)) continue;
                    float h = b.LocalScale.y * rng.Range(0.6f, 1.2f);
                    // The centre is raised by half the new height, so the block's foot stays at
                    // the side root's level whatever height was drawn.
                    Shape(rootSide, "far" + n++, PrimitiveType.Cube, new Vector3(b.LocalPosition.x, h / 2f, b.LocalPosition.z + z), new Vector3(b.LocalScale.x, h, b.LocalScale.z), Dim(Shade(plan.Look, rng.Range(0, 3)), 0.7f), false);
                }
            }
        }
        return root;
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha, so a darker tone does not become more
    /// transparent. A k of 0.6 turns a channel of 0.7 into 0.42.
    /// </summary>
    private static Color Dim(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>
    /// Wraps any index into the palette, negative ones too, since % keeps the sign in C#. With 4
    /// shades, 5 gives 1, and -1 gives -1 + 4 = 3. The palette needs at least one entry, else the
    /// remainder by zero throws.
    /// </summary>
    private static Color Shade(LevelLook look, int i) => look.Shades[((i % look.Shades.Length) + look.Shades.Length) % look.Shades.Length];

    /// <summary>
    /// SetParent with false keeps local values, so the position is read in the parent's space. A
    /// parent's scale therefore acts on the child as well, which Scenery has to cancel out and the
    /// hammer uses for mirroring.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Purely visual: no collider is added here, so whatever should be touched gets its collider
    /// from the caller. The scale is set on the new object itself, and anything hung below it is
    /// scaled too.
    /// </summary>
    private static GameObject Shape(Transform parent, string name, PrimitiveType type, Vector3 localPosition, Vector3 localScale, Color color, bool emissive, Quaternion? rotation = null)
    {
        var go = Child(parent, name, localPosition);
        go.transform.localScale = localScale;
        if (rotation is { } r) go.transform.localRotation = r;
        var s = go.AddComponent<ProceduralShape>();
        s.shape = type;
        s.color = color;
        s.emissive = emissive;
        return go;
    }

    /// <summary>
    /// The size goes into the collider and the shell while the root keeps scale 1, so further
    /// children such as the stripe can be placed in plain units.
    /// </summary>
    private static void Building(Transform parent, PlannedBox b, LevelLook look)
    {
        var go = Child(parent, b.Name, b.Centre);
        var box = go.AddComponent<BoxCollider>();
        box.size = b.Size;
        var info = go.AddComponent<BuildingInfo>();
        info.MyType = b.Type;
        Shape(go.transform, "shell", PrimitiveType.Cube, Vector3.zero, b.Size, Shade(look, b.Shade), false);
        // The sign points the stripe toward x = 0: a wall at x 6 that is 4 wide gets face -2.02,
        // which is x 3.98 in the level. Being 0.04 thick, the stripe starts right at the shell's
        // surface. The wall's centre must lie off x = 0, where the sign would be 0.
        if (b.Type == BuildingType.滑墙楼)
        {
            // a glowing stripe along the face the character runs on
            float face = -MathF.Sign(b.Centre.x) * (b.Size.x / 2f + 0.02f);
            Shape(go.transform, "stripe", PrimitiveType.Cube, new Vector3(face, b.Size.y / 2f - 3.5f, 0f), new Vector3(0.04f, 0.3f, b.Size.z), look.Accent, true);
        }
    }

    /// <summary>
    /// The road runs along x = 0 whatever the roof's own x is, at the height of the roof's top and
    /// over its full length.
    /// </summary>
    private static void Road(Transform parent, PlannedBox roof, int index, LevelLook look)
    {
        float top = roof.TopY, z0 = roof.Centre.z - roof.Size.z / 2f, z1 = roof.Centre.z + roof.Size.z / 2f;
        var go = Child(parent, "road" + index, new Vector3(0f, top, roof.Centre.z));
        // Spline points are local to the road object, hence the subtraction. A roof centred at z
        // 50 and 40 long spans 30 to 70 and gives points at -20 and 20.
        go.AddComponent<BezierSpline>().points = new List<Vector3> { new(0f, 0f, z0 - roof.Centre.z), new(0f, 0f, z1 - roof.Centre.z) };
        // At 0.06 thick and centred 0.03 up, the surface rests exactly on the roof. Its half width
        // is Lane + 0.4, which is where the glowing edges begin, so the numbers here and in the
        // loop below belong together.
        Shape(go.transform, "surface", PrimitiveType.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(LevelGenerator.Lane * 2f + 0.8f, 0.06f, roof.Size.z), look.Road, false);
        for (int side = -1; side <= 1; side += 2)
            Shape(go.transform, side < 0 ? "edgeL" : "edgeR", PrimitiveType.Cube, new Vector3(side * (LevelGenerator.Lane + 0.45f), 0.08f, 0f), new Vector3(0.1f, 0.06f, roof.Size.z), look.Accent, true);
    }

    private static void Scenery(Transform parent, PlannedBox b, LevelLook look, LevelRandom rng)
    {
        var block = Shape(parent, b.Name, PrimitiveType.Cube, b.Centre, b.Size, Shade(look, b.Shade), false).transform;
        float top = b.TopY;
        // dressing hangs below the block, in its scaled space: positions and sizes as shares of it
        Vector3 Local(Vector3 world) => new((world.x - b.Centre.x) / b.Size.x, (world.y - b.Centre.y) / b.Size.y, (world.z - b.Centre.z) / b.Size.z);
        // Sizes are only divided, while Local also subtracts the centre. On a block 10 wide
        // centred at x 20, a face at 14.98 becomes -0.502 and a thickness of 0.04 becomes 0.004.
        // No component of b.Size may be zero.
        Vector3 Share(Vector3 size) => new(size.x / b.Size.x, size.y / b.Size.y, size.z / b.Size.z);
        // lit windows on the face toward the track
        float face = b.Centre.x - MathF.Sign(b.Centre.x) * (b.Size.x / 2f + 0.02f);
        // One row per 4 units of top height, four at most, rounded down. A top at 18 gives 4 rows,
        // at 15.5, 11.5, 7.5 and 3.5; a top below 4 gives none. A row that fails its chance leaves
        // a gap in the window numbers.
        int rows = Math.Min(4, (int)(top / 4f));
        for (int r = 0; r < rows; r++)
            if (rng.Chance(0.6f))
                Shape(block, "window" + r, PrimitiveType.Cube, Local(new Vector3(face, top - 2.5f - 4f * r, b.Centre.z)), Share(new Vector3(0.04f, 1.2f, b.Size.z * rng.Range(0.4f, 0.85f))), look.Window, true);
        // The height is tested before the chance, so a draw is used only where the height allows
        // the ornament. Tops from 16 to 24 get neither one. The antenna is 6 units tall at scale
        // 3, so a centre 3 above the roof stands it on the roof.
        if (top > 24f && rng.Chance(0.5f))
            Shape(block, "antenna", PrimitiveType.Cylinder, Local(new Vector3(b.Centre.x, top + 3f, b.Centre.z)), Share(new Vector3(0.2f, 3f, 0.2f)), look.Accent, true);
        else if (top < 16f && rng.Chance(0.3f))
            // a cylinder is two units tall at scale 1: this one sits on the roof
            Shape(block, "watertower", PrimitiveType.Cylinder, Local(new Vector3(b.Centre.x, top + 1.1f, b.Centre.z)), Share(new Vector3(2.2f, 1.1f, 2.2f)), Shade(look, b.Shade + 1), false);
    }

    /// <summary>
    /// Serves both gems and bars. The prefix only names the objects; what a node is comes from the
    /// Type in the plan, which is also what TrackRules.ShouldGiveBack tells bars by.
    /// </summary>
    private static void Nodes(Transform parent, string prefix, List<PlannedNode> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var node = Child(parent, prefix + i, n.Position).AddComponent<NodeController>();
            node.Type = n.Type;
            node.Time = n.Time;
        }
    }

    /// <summary>
    /// Goes on the very object that carries the trigger collider. For obstacles whose collider
    /// moves, that is the moving part and not the root.
    /// </summary>
    private static void Deadly(GameObject go) => go.tag = Obstacles.Tag;

    /// <summary>
    /// Shapes are laid out around o.Position with y = 0 as the foot. Where something moves, it
    /// hangs under a child of its own, and a component on the root receives that child as target
    /// along with the planned period and phase. A kind without a case yields just the named, empty
    /// root.
    /// </summary>
    private static void Obstacle(Transform parent, PlannedObstacle o, int index, LevelLook look)
    {
        var root = Child(parent, "o" + index + Obstacles.NameFragment(o.Kind), o.Position);
        var metal = new Color(0.7f, 0.72f, 0.78f);
        var t = root.transform;
        switch (o.Kind)
        {
            case ObstacleKind.Column:
            {
                // A cylinder is 2 units tall at scale 1, so scale 2 centred at 2 reaches from 0 to
                // 4. The capsule below repeats this with height 4 and radius 0.55, half the width
                // of 1.1; change them together.
                Shape(t, "pillar", PrimitiveType.Cylinder, new Vector3(0, 2f, 0), new Vector3(1.1f, 2f, 1.1f), look.Accent, false);
                var c = root.AddComponent<CapsuleCollider>();
                (c.center, c.radius, c.height, c.isTrigger) = (new Vector3(0, 2f, 0), 0.55f, 4f, true);
                Deadly(root);
                break;
            }
            case ObstacleKind.Spike:
            {
                Shape(t, "plank", PrimitiveType.Cube, new Vector3(0, 0.08f, 0), new Vector3(2f * o.Size + 0.4f, 0.16f, 0.7f), Dim(metal, 0.6f), false);
                int k = 0;
                // The small tolerance keeps the last spike when the repeated additions of 0.4 end
                // slightly above the size. A size of 1.2 gives 7 spikes, from -1.2 to 1.2.
                for (float x = -o.Size; x <= o.Size + 1e-3f; x += 0.4f)
                    Shape(t, "spike" + k++, PrimitiveType.Cylinder, new Vector3(x, 0.45f, 0), new Vector3(0.16f, 0.3f, 0.16f), look.Accent, true);
                // Direction 0 lays the capsule along x, across the track. For a size of 1.2 it is
                // 3 long, a little more than the plank's 2.8.
                var c = root.AddComponent<CapsuleCollider>();
                (c.center, c.radius, c.height, c.direction, c.isTrigger) = (new Vector3(0, 0.4f, 0), 0.3f, 2f * o.Size + 0.6f, 0, true);
                Deadly(root);
                break;
            }
            case ObstacleKind.Gear:
            {
                // Disc and teeth hang side by side on an unscaled wheel. Under the disc, the teeth
                // would take on its flattening scale and its quarter turn.
                var wheel = Child(t, "wheel", new Vector3(0, 1.3f, 0));
                Shape(wheel.transform, "disc", PrimitiveType.Cylinder, Vector3.zero, new Vector3(2f * o.Size, 0.15f, 2f * o.Size), metal, false, Quaternion.Euler(90f, 0f, 0f));
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth at steps of 45 degrees, each turned by its own angle to point
                    // outward: tooth 2 sits at (0, size) and is turned by 90 degrees.
                    float a = i * MathF.PI / 4f;
                    Shape(wheel.transform, "tooth" + i, PrimitiveType.Cube, new Vector3(MathF.Cos(a) * o.Size, MathF.Sin(a) * o.Size, 0), new Vector3(0.35f, 0.35f, 0.3f), Dim(metal, 0.8f), false, Quaternion.Euler(0f, 0f, i * 45f));
                }
                var spin = root.AddComponent<ObstacleSpin>();
                (spin.target, spin.axis, spin.period, spin.phase) = (wheel.transform, Vector3.forward, o.Period, o.Phase);
                // The collider sits on the root, so it does not turn with the wheel: a level
                // capsule from 0.6 to 1.4 high, reaching 0.4 past the gear's size on both sides.
                var c = root.AddComponent<CapsuleCollider>();
                (c.center, c.radius, c.height, c.direction, c.isTrigger) = (new Vector3(0, 1.0f, 0), 0.4f, 2f * o.Size + 0.8f, 0, true);
                Deadly(root);
                break;
            }
            case ObstacleKind.ColumnMove:
            {
                // The rail covers the whole slide: at either end the pillar reaches SlideReach +
                // 0.55, and the rail ends at SlideReach + 0.6.
                Shape(t, "rail", PrimitiveType.Cube, new Vector3(0, 0.05f, 0), new Vector3(2f * PlannedObstacle.SlideReach + 1.2f, 0.1f, 0.4f), Dim(metal, 0.6f), false);
                var move = Child(t, Obstacles.MoveChild, Vector3.zero);
                Shape(move.transform, "pillar", PrimitiveType.Cylinder, new Vector3(0, 2f, 0), new Vector3(1.1f, 2f, 1.1f), look.Accent, false);
                // Placed on the sliding child so that the deadly zone travels with the pillar; on
                // the root it would stay in the middle.
                var c = move.AddComponent<CapsuleCollider>();
                (c.center, c.radius, c.height, c.isTrigger) = (new Vector3(0, 2f, 0), 0.55f, 4f, true);
                Deadly(move);
                var slide = root.AddComponent<ObstacleSlide>();
                (slide.target, slide.from, slide.to, slide.period, slide.phase) = (move.transform, new Vector3(-PlannedObstacle.SlideReach, 0, 0), new Vector3(PlannedObstacle.SlideReach, 0, 0), o.Period, o.Phase);
                break;
            }
            case ObstacleKind.HammerRotationHalf:
            {
                // The parts below are laid out with the post at x 2.9, and the scale mirrors them:
                // a Side of -1 puts the post at -2.9 with the arm reaching the other way. A Side
                // of 0 would flatten the obstacle.
                t.localScale = new Vector3(o.Side, 1f, 1f);
                Shape(t, "post", PrimitiveType.Cube, new Vector3(2.9f, 1.7f, 0), new Vector3(0.4f, 3.4f, 0.4f), Dim(metal, 0.6f), false);
                var arm = Child(t, "arm", new Vector3(2.9f, 3.2f, 0));
                Shape(arm.transform, "handle", PrimitiveType.Cube, new Vector3(-1.3f, 0, 0), new Vector3(2.6f, 0.22f, 0.22f), metal, false);
                var head = Shape(arm.transform, "head", PrimitiveType.Cube, new Vector3(-2.6f, 0, 0), new Vector3(0.9f, 0.9f, 0.9f), look.Accent, false);
                var c = head.AddComponent<SphereCollider>();
                (c.radius, c.isTrigger) = (0.6f, true);
                Deadly(head);
                // A centre of 35 with an amplitude of 35 spans 0 to 70 degrees, so the arm moves
                // to one side of level only, unlike the axe below, which is centred on 0.
                var swing = root.AddComponent<ObstacleSwing>();
                (swing.target, swing.axis, swing.centre, swing.amplitude, swing.period, swing.phase) = (arm.transform, Vector3.forward, 35f, 35f, o.Period, o.Phase);
                // the arm hangs first in the hierarchy so that child 0 is the moving part
                arm.transform.SetSiblingIndex(0);
                break;
            }
            case ObstacleKind.AxeRotationHalf:
            {
                // Created before the base, so the moving arm is child 0 without the reordering the
                // hammer needs.
                var arm = Child(t, "arm", new Vector3(0, PlannedObstacle.PendulumPivot, 0));
                Shape(t, "base", PrimitiveType.Cube, new Vector3(0, 0.1f, 0), new Vector3(0.8f, 0.2f, 0.8f), Dim(metal, 0.6f), false);
                Shape(arm.transform, "handle", PrimitiveType.Cube, new Vector3(0, 1f, 0), new Vector3(0.15f, 2f, 0.15f), metal, false);
                var blade = Shape(arm.transform, "blade", PrimitiveType.Cube, new Vector3(0, PlannedObstacle.PendulumReach, 0), new Vector3(0.9f, 0.6f, 0.12f), look.Accent, true);
                var c = blade.AddComponent<SphereCollider>();
                (c.radius, c.isTrigger) = (0.6f, true);
                Deadly(blade);
                var swing = root.AddComponent<ObstacleSwing>();
                (swing.target, swing.axis, swing.centre, swing.amplitude, swing.period, swing.phase) = (arm.transform, Vector3.forward, 0f, PlannedObstacle.PendulumSwing, o.Period, o.Phase);
                break;
            }
            case ObstacleKind.Jump:
            {
                // a hurdle across the lane: touching it asks for the leap, it is not deadly itself
                var bar = Child(t, "bar", new Vector3(0, 0.15f, 0));
                // The rail hangs under "bar", the part handed to LeapBarrier, while the posts hang
                // on the root and stay put. The offsets add up to a rail 1 unit above the foot.
                Shape(bar.transform, "rail", PrimitiveType.Cube, new Vector3(0, 0.85f, 0), new Vector3(2f * LevelGenerator.Lane + 0.6f, 0.25f, 0.25f), look.Accent, true);
                for (int side = -1; side <= 1; side += 2)
                    Shape(t, side < 0 ? "postL" : "postR", PrimitiveType.Cube, new Vector3(side * (LevelGenerator.Lane + 0.4f), 0.55f, 0), new Vector3(0.2f, 1.1f, 0.2f), metal, false);
                // ObsJumpController and LeapBarrier are given the same Animator, which is how the
                // leap on the one side and the bar on the other are tied together.
                var anim = root.AddComponent<Animator>();
                var leap = root.AddComponent<ObsJumpController>();
                leap.JumpAnimator = anim;
                var barrier = root.AddComponent<LeapBarrier>();
                (barrier.animator, barrier.target) = (anim, bar.transform);
                // The trigger spans z -3 to 0, entirely on the near side of the hurdle, so contact
                // comes up to 3 units before the bar itself.
                var c = root.AddComponent<BoxCollider>();
                (c.center, c.size, c.isTrigger) = (new Vector3(0, 0.6f, -1.5f), new Vector3(2f * LevelGenerator.Lane + 0.6f, 1.2f, 3f), true);
                break;
            }
            case ObstacleKind.AxeRotationAround:
            {
                var arm = Child(t, "arm", new Vector3(0, 1f, 0));
                Shape(t, "post", PrimitiveType.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.4f, 0.5f, 0.4f), Dim(metal, 0.6f), false);
                Shape(arm.transform, "bar", PrimitiveType.Cube, new Vector3(-PlannedObstacle.ArmReach / 2f, 0, 0), new Vector3(PlannedObstacle.ArmReach, 0.15f, 0.15f), metal, false);
                Shape(arm.transform, "blade", PrimitiveType.Cube, new Vector3(-PlannedObstacle.ArmReach, 0, 0), new Vector3(0.5f, 0.7f, 0.12f), look.Accent, true);
                // The capsule follows the one-sided arm and turns with it. With a reach of 3 it
                // would be centred at -1.7 and 3.5 long, from 0.05 to -3.45, just past the blade's
                // outer edge at -3.25.
                var c = arm.AddComponent<CapsuleCollider>();
                (c.center, c.radius, c.height, c.direction, c.isTrigger) = (new Vector3(-(PlannedObstacle.ArmReach + 0.4f) / 2f, 0, 0), 0.45f, PlannedObstacle.ArmReach + 0.5f, 0, true);
                Deadly(arm);
                var spin = root.AddComponent<ObstacleSpin>();
                (spin.target, spin.axis, spin.period, spin.phase) = (arm.transform, Vector3.up, o.Period, o.Phase);
                break;
            }
        }
    }
}
