/*
 * Checks whole levels: the plan of a song, the level object built from it, and the assets stored
 * for the game's songs. `Make` turns an id from `Songs` into a cached plan plus either prefab text
 * or an asset path, and `Load` turns that into a fresh scene object. The tests then compare its
 * timeline, path, gems, buildings and obstacles with the plan, where z is time * speed. `Cache` is
 * shared by the tests, so they have to leave its plans unchanged. `LevelAssetTests` writes a level
 * to a content folder and loads it back by path.
 */
using Skyline.Engine;
using Skyline.Testing;
using SkylineBeat;

namespace Game.Tests.Level;

public sealed class LevelPlanTests : EngineTest
{
    /// <summary>A level to check: the plan of its song, and where its asset comes from.</summary>
    private sealed record Made(LevelPlan Plan, string? Text, string? Asset);

    /// <summary>
    /// Keeps plans and prefab text, not scene objects, so a level moved or posed by one test does
    /// not reach the next.
    /// </summary>
    private static readonly Dictionary<string, Made> Cache = new();

    /// <summary>
    /// A level, for "fixture:KEY:LENGTH:BPM:DIFFICULTY" (a made-up song, planned and written as a
    /// prefab), "shipped:KEY" (a song of the game, from its beat file, audio, song table and gate
    /// table, planned and written here) or "baked:KEY" (the level the forge baked into the content
    /// for that song, with the plan its song gives now).
    /// </summary>
    private static Made Make(string id)
    {
        // Held while the level is made, so a second caller with the same id waits and gets the
        // finished entry instead of making its own.
        lock (Cache)
        {
            if (Cache.TryGetValue(id, out var made)) return made;
            var part = id.Split(':');
            // An id of the form "imported:BPM:SECONDS" goes through the song importer:
            // "imported:96:70" is a 70 s click track at 96 bpm. The importer hands back a finished
            // plan, not a song to plan, so this case returns before the code below.
            if (part[0] == "imported")
            {
                var imported = Imported(float.Parse(part[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(part[2], System.Globalization.CultureInfo.InvariantCulture));
                made = new Made(imported, Prefab.Write(LevelBuilder.Build(imported)), null);
                Cache[id] = made;
                return made;
            }
            // Numbers in an id are read with the invariant culture, as `Songs` writes them; a
            // locale with a decimal comma could otherwise misread 61.37.
            var song = part[0] is "shipped" or "baked"
                ? Shipped(part[1])
                : LevelGeneratorTests.Song(part[1], float.Parse(part[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(part[3], System.Globalization.CultureInfo.InvariantCulture), int.Parse(part[4]));
            var plan = LevelGenerator.Plan(song);
            // One of text and asset is set and the other is null, and `Load` chooses its way by
            // that. For "baked" the plan is made now while the level comes from the stored asset,
            // so a stale asset shows up as a mismatch between the two.
            made = part[0] == "baked" ? new Made(plan, null, LevelBuilder.LevelPath(part[1])) : new Made(plan, Prefab.Write(LevelBuilder.Build(plan)), null);
            Cache[id] = made;
            return made;
        }
    }

    private static string Text(string path) => Resources.Load<TextAsset>(path)!.text;

    private static IEnumerable<string[]> Rows(string path) =>
        TextTable.DataLines(TextTable.Grid(Text(path), TextTable.LF)).Where(TextTable.IsSongRow);

    /// <summary>
    /// Column 1 of the song table is the key. Test rows are built from it, so a song added to the
    /// table is tested without a change here.
    /// </summary>
    public static string[] ShippedKeys() => Rows("config/SongData").Select(r => r[1].Trim()).ToArray();

    internal static SongAnalysis Shipped(string key)
    {
        var row = Rows("config/SongData").Single(r => r[1].Trim() == key);
        // A clip in "Sound" wins over one of the same name in "cloud/sounds". The song's length is
        // the clip's, not a value from a table.
        var clip = Resources.Exists("Sound/" + key, typeof(AudioClip)) ? Resources.Load<AudioClip>("Sound/" + key) : Resources.Load<AudioClip>("cloud/sounds/" + key);
        var gates = Rows("config/DoorData").Where(r => r[0].Trim() == key).Select(r => TextTable.ParseFloat(r[1]));
        return SongAnalyzer.FromBeatFile(key, Text("data/" + key), clip!.length, TextTable.ParseInt(row[9]), gates);
    }

    /// <summary>The plan an import makes of a click track of the tempo and length.</summary>
    private static LevelPlan Imported(float bpm, float seconds)
    {
        // the file's name makes the song's key, and the level follows the key: one name, one level
        var dir = Path.Combine(Path.GetTempPath(), $"skyline-level-import-{Guid.NewGuid():N}");
        // The fresh folder name keeps calls apart, while the file name inside depends on tempo and
        // length alone, so repeated imports get the same key.
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"click {bpm} {seconds}.wav"));
        try
        {
            File.WriteAllBytes(path, Game.Tests.Songs.TestSignals.Wav(Game.Tests.Songs.TestSignals.ClickTrack(bpm, seconds, swing: 0.5).mono));
            return SongImporter.Prepare(path, Array.Empty<string>()).Plan!;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Both ways instantiate a template, so the caller gets a copy of its own. Text goes through
    /// `Prefab.Read`, so a planned level has been written and read back before a test looks at it.
    /// </summary>
    private static GameObject Load(Made made)
    {
        if (made.Asset is null) return Object.Instantiate(Prefab.Read(made.Text!, LevelBuilder.LevelPath(made.Plan.Song.Key)));
        var template = Resources.Load<GameObject>(made.Asset);
        Assert.True(template != null, $"no level asset at '{made.Asset}': run the forge's levels step");
        return Object.Instantiate(template!);
    }

    /// <summary>Made-up songs, a few songs of the game planned here, and every level the game ships.</summary>
    public static IEnumerable<object[]> Songs() =>
        LevelGeneratorTests.Songs().Select(s => new object[] { string.Format(System.Globalization.CultureInfo.InvariantCulture, "fixture:{0}:{1}:{2}:{3}", s) })
            .Concat(new[] { "rooftop", "neon", "voltage", "lantern", "drift", "aurora" }.Select(k => new object[] { "shipped:" + k }))
            .Concat(ShippedKeys().Select(k => new object[] { "baked:" + k }))
            .Concat(new[] { "imported:96:70", "imported:150:45" }.Select(k => new object[] { k }));

    private static bool IsAir(CC_PlayerStateEnum s) => s is CC_PlayerStateEnum.Jump or CC_PlayerStateEnum.Swing;

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_built_level_loads_with_its_timeline_and_a_path_from_the_start_to_speed_times_length(string key)
    {
        var made = Make(key);
        float length = made.Plan.Song.Length;
        int difficulty = made.Plan.Song.Difficulty;
        var level = Load(made);
        var info = level.GetComponent<CityInfo>()!;
        Assert.Equal(LevelGenerator.SpeedFor(difficulty), info.PlayerSpeed);
        var w = info.playerStateList;
        Assert.Equal(0f, w[0].StartTime);
        Assert.Equal(length, w[^1].EndTime);
        // Neighbours must share a border exactly, and air and ground take turns except around a
        // leap, which sits inside a run: run, leap, run is three windows in a row without a jump
        // or swing.
        for (int i = 1; i < w.Count; i++)
        {
            Assert.Equal(w[i - 1].EndTime, w[i].StartTime);
            Assert.False(IsAir(w[i - 1].PlayerStateEnum) && IsAir(w[i].PlayerStateEnum), $"two air windows meet at {w[i].StartTime}");
            if (w[i].PlayerStateEnum == CC_PlayerStateEnum.ObsJump)
                Assert.True(w[i - 1].PlayerStateEnum == CC_PlayerStateEnum.Run && w[i + 1].PlayerStateEnum == CC_PlayerStateEnum.Run, "a leap is a moment of a run");
            else if (w[i - 1].PlayerStateEnum != CC_PlayerStateEnum.ObsJump)
                Assert.NotEqual(IsAir(w[i - 1].PlayerStateEnum), IsAir(w[i].PlayerStateEnum));
        }
        var path = level.transform.Find("bezier")!.GetComponent<PathCreator>()!.path;
        Assert.True(path.GetPointAtTime(0f, EndOfPathInstruction.Stop).magnitude < 1e-3f);
        // `GetPointAtTime` takes a fraction of the path from 0 to 1, not seconds, so 1 is the end:
        // at speed 15 a 120 s song would end at z 1800.
        Assert.True((path.GetPointAtTime(1f, EndOfPathInstruction.Stop) - new Vector3(0, 0, info.PlayerSpeed * length)).magnitude < 1e-2f);
        foreach (var name in new[] { "city/buildings", "city/points", "items", "bars" }) Assert.NotNull(level.transform.Find(name));

        // the markers it keeps rebuild the same timeline, apart from the leaps added on runs
        var again = CityRebuild.Create(CityRebuild.ReadMarkers(level.transform.Find(LevelBuilder.MarkersChild)!), info.PlayerSpeed, length);
        // Runs are dropped from both sides and leaps from the built one, since a leap cuts one run
        // into two and the numbers of runs would differ.
        var airs = again.playerStateList.Where(x => x.PlayerStateEnum != CC_PlayerStateEnum.Run).ToList();
        var kept = w.Where(x => x.PlayerStateEnum is not (CC_PlayerStateEnum.Run or CC_PlayerStateEnum.ObsJump)).ToList();
        Assert.Equal(kept.Select(x => x.PlayerStateEnum), airs.Select(x => x.PlayerStateEnum));
        for (int i = 0; i < kept.Count; i++)
        {
            Assert.Equal(kept[i].StartTime, airs[i].StartTime, 1e-3f);
            Assert.Equal(kept[i].EndTime, airs[i].EndTime, 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_beat_has_a_gem_at_its_path_sample_inside_the_lane_and_the_hand_can_follow_them(string key)
    {
        var made = Make(key);
        float length = made.Plan.Song.Length;
        int difficulty = made.Plan.Song.Difficulty;
        var plan = made.Plan;
        var level = Load(made);
        var nodes = level.transform.Find("items")!.GetComponentsInChildren<NodeController>();
        // Times are compared as exact floats, so a gem's time has to be its beat's milliseconds /
        // 1000f, unrounded. The set merges beats listed twice.
        var beats = plan.Song.BeatsMs.Select(k => k / 1000f).ToHashSet();
        Assert.Equal(beats.Count, nodes.Select(n => n.Time).Distinct().Count());
        // the asset's own path is the plan's (the writer's rounding moves a sample by far less than a gem's tolerance)
        var path = level.transform.Find("bezier")!.GetComponent<PathCreator>()!.path;
        var own = PathSamples.GetPointList(path, length).Points;
        Assert.Equal(plan.Samples.Points.Count, own.Count);
        for (int i = 0; i < own.Count; i += 10) Assert.True((own[i] - plan.Samples.Points[i]).magnitude < 1e-2f, $"{key}: the path at {i / 100f} s is {own[i]}, planned {plan.Samples.Points[i]}");
        // A copy, so whatever the lookups do to it stays out of the cached plan.
        var samples = plan.Samples.Copy();
        float lastTime = -1f;
        Vector3 sample = default;
        foreach (var n in nodes.OrderBy(n => n.Time))
        {
            Assert.Equal(NodeController.GemType, n.Type);
            Assert.Contains(n.Time, beats);
            // Looked up once per distinct time, so the gems of a pair are held to the same sample.
            // Ordering by time puts them next to each other, and the starting value of -1 makes
            // the first gem look its sample up.
            if (n.Time != lastTime) sample = samples.GetCurPosWithZ(n.Time * level.GetComponent<CityInfo>()!.PlayerSpeed) + new Vector3(0, 0, PreviewGems.ForwardOffset);
            lastTime = n.Time;
            var p = n.transform.position;
            Assert.Equal(sample.z, p.z, 1e-2f);
            Assert.Equal(sample.y, p.y, 1e-2f);
            Assert.InRange(p.x, -LevelGenerator.Lane, LevelGenerator.Lane);
        }
        // one line through the rows: never faster sideways than the hand
        var rows = nodes.GroupBy(g => g.Time).Select(g => (t: g.Key, x: g.Average(n => n.transform.position.x))).OrderBy(r => r.t).ToList();
        for (int i = 1; i < rows.Count; i++)
            Assert.True(MathF.Abs(rows[i].x - rows[i - 1].x) <= LevelGenerator.HandSpeed * (rows[i].t - rows[i - 1].t) + 1e-3f, $"{key}: from {rows[i - 1]} to {rows[i]}");
        Assert.True(rows.Select(r => MathF.Round(r.x, 1)).Distinct().Count() >= 6, "the gems make patterns, not one line");
    }

    private static List<Bounds> Footprints(GameObject level) =>
        level.transform.Find("city/buildings")!.GetComponentsInChildren<BoxCollider>(true).Select(BuildingFootprint.Measure).ToList();

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_roof_stands_under_every_run_at_its_height_and_a_wall_beside_every_wall_run(string key)
    {
        var made = Make(key);
        float length = made.Plan.Song.Length;
        int difficulty = made.Plan.Song.Difficulty;
        var level = Load(made);
        var info = level.GetComponent<CityInfo>()!;
        float s = info.PlayerSpeed;
        var colliders = level.transform.Find("city/buildings")!.GetComponentsInChildren<BoxCollider>(true);
        BuildingType? Kind(BoxCollider c) { var b = c.GetComponent<BuildingInfo>(); return b != null ? b.MyType : null; }
        var roofs = colliders.Where(c => Kind(c) == BuildingType.普通楼).ToList();
        var walls = colliders.Where(c => Kind(c) == BuildingType.滑墙楼).ToList();
        var path = level.transform.Find("bezier")!.GetComponent<PathCreator>()!.path;
        foreach (var w in info.playerStateList)
            for (float t = w.StartTime; t <= w.EndTime; t += 0.25f)
            {
                float z = t * s;
                if (w.PlayerStateEnum == CC_PlayerStateEnum.Run)
                {
                    var under = roofs.FirstOrDefault(c => BuildingFootprint.CoversZ(BuildingFootprint.Measure(c), z));
                    Assert.True(under != null, $"{key}: nothing under the run at z {z}");
                    var f = BuildingFootprint.Measure(under!);
                    Assert.True(f.min.x <= -LevelGenerator.Lane && f.max.x >= LevelGenerator.Lane, "the roof is as wide as the lane");
                    // Within 0.3 s of a window's ends the height is not compared, which leaves the
                    // path room to bend into or out of the neighbouring stretch. The roof's top
                    // comes from `bounds`, as the footprint is flat and has no height.
                    if (t > w.StartTime + 0.3f && t < w.EndTime - 0.3f)
                        Assert.Equal(path.GetPointAtDistance(path.GetClosestDistanceAlongPath(new Vector3(0, under!.bounds.max.y, z))).y, under!.bounds.max.y, 1);
                }
                else if (w.PlayerStateEnum == CC_PlayerStateEnum.WallRun)
                    Assert.Contains(walls, c => BuildingFootprint.CoversZ(BuildingFootprint.Measure(c), z) && MathF.Abs(BuildingFootprint.Measure(c).center.x) > LevelGenerator.Lane);
            }
        var points = level.transform.Find("city/points")!;
        // Markers come in pairs, take-off and landing, and each pair has one point; the points
        // must also lie in order of z.
        Assert.Equal(level.transform.Find(LevelBuilder.MarkersChild)!.childCount / 2, points.childCount);
        for (int i = 1; i < points.childCount; i++) Assert.True(points.GetChild(i).position.z > points.GetChild(i - 1).position.z);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Obstacles_and_bars_stand_on_runs_away_from_gates_and_off_the_gem_line(string key)
    {
        var made = Make(key);
        float length = made.Plan.Song.Length;
        int difficulty = made.Plan.Song.Difficulty;
        var plan = made.Plan;
        var level = Load(made);
        var windows = level.GetComponent<CityInfo>()!.playerStateList;
        // a run split by a leap is still one run
        bool OnRun(float t)
        {
            // The start is exclusive and the end inclusive, so a time on a border belongs to the
            // earlier window and time 0 to none.
            int i = windows.FindIndex(w => w.StartTime < t && t <= w.EndTime);
            if (i < 0) return false;
            var w = windows[i];
            if (w.PlayerStateEnum == CC_PlayerStateEnum.ObsJump) return true;
            float start = w.StartTime, end = w.EndTime;
            // Joins the run on the far side of a leap, so the 0.5 s margin counts from the ends of
            // the whole run. With a run from 10 to 14, a leap to 15 and a run to 20, 15.2 s passes
            // because the start is 10, not 15. The indexes i - 2 and i + 2 rely on a leap having a
            // run on both sides.
            if (i > 0 && windows[i - 1].PlayerStateEnum == CC_PlayerStateEnum.ObsJump) start = windows[i - 2].StartTime;
            if (i + 1 < windows.Count && windows[i + 1].PlayerStateEnum == CC_PlayerStateEnum.ObsJump) end = windows[i + 2].EndTime;
            return w.PlayerStateEnum == CC_PlayerStateEnum.Run && start + 0.5f < t && t < end - 0.5f;
        }
        // Obstacles share their parent with the buildings and are told apart by name alone, so
        // renaming a model changes what is checked here.
        var obstacles = level.transform.Find("city/buildings")!.Cast<Transform>().Where(c => Obstacles.Classify(c.name) != ObstacleKind.None).ToList();
        Assert.Equal(plan.Obstacles.Count, obstacles.Count);
        Assert.True(obstacles.Count >= length / 15f, $"{key}: {obstacles.Count} obstacles");
        foreach (var o in obstacles)
        {
            Assert.True(OnRun(o.position.z / plan.Speed), $"{o.name} at z {o.position.z} is not on a run");
            var trigger = o.GetComponentsInChildren<Collider>(true);
            if (Obstacles.Classify(o.name) == ObstacleKind.Jump)
            {
                // the hurdle asks for a leap and must not kill: its trigger is untagged, and a leap window holds it
                Assert.Contains(trigger, c => c.isTrigger && !c.CompareTag(Obstacles.Tag));
                Assert.NotNull(o.GetComponent<ObsJumpController>()!.JumpAnimator);
                Assert.Contains(windows, w => w.PlayerStateEnum == CC_PlayerStateEnum.ObsJump && w.StartTime < o.position.z / plan.Speed && o.position.z / plan.Speed < w.EndTime);
                continue;
            }
            // For the other kinds the tag marks the trigger as deadly, the opposite of the hurdle
            // above.
            Assert.Contains(trigger, c => c.isTrigger && c.CompareTag(Obstacles.Tag));
            Assert.DoesNotContain(trigger, c => c is BoxCollider); // box colliders there are building footprints
        }
        foreach (var o in plan.Obstacles) Assert.True(LevelGenerator.Passable(plan, o), $"{o.Kind} at {o.Time} s");
        var bars = level.transform.Find("bars")!.GetComponentsInChildren<NodeController>();
        foreach (var b in bars)
        {
            var x = b.transform.position.x;
            Assert.True(OnRun(b.Time), $"bar at {b.Time} s");
            // `HandX` also answers between gem rows, so a bar that falls between two rows is
            // measured against the line joining them.
            Assert.True(MathF.Abs(x - plan.HandX(b.Time)) >= 1.5f, $"bar at {b.Time} s stands on the gem line");
            Assert.InRange(x, -LevelGenerator.Lane, LevelGenerator.Lane);
        }
        // For the game's songs these gates come from the gate table, not from the plan, so a gate
        // the plan does not know of is still checked.
        foreach (var g in GateTimes(key, plan).Where(g => g < length))
        {
            Assert.True(OnRun(g), $"gate at {g} s");
            Assert.DoesNotContain(obstacles, o => MathF.Abs(o.position.z / plan.Speed - g) < 1.5f);
            Assert.DoesNotContain(bars, b => MathF.Abs(b.Time - g) < 1.5f);
        }
        Assert.Equal(plan.Bars.Count, bars.Length);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_gem_beside_an_axe_is_in_reach_of_the_lane_edge_the_autopilot_holds_there(string key)
    {
        var plan = Make(key).Plan;
        var axes = plan.Obstacles.Where(o => o.Kind is ObstacleKind.AxeRotationHalf or ObstacleKind.AxeRotationAround).ToList();
        foreach (var o in axes)
            foreach (var g in plan.Gems.Where(g => MathF.Abs(g.Time - o.Time) < 1f))
            {
                // somewhere in its catch window the autopilot is free, or held within reach of it
                bool reachable = false;
                // Steps through the catch window at 60 a second, starting 0.02 s inside it, and
                // stops at the first moment that works, as one is enough. `AxeHold` gives null
                // when the axe leaves the autopilot free, else the x it is held at: with a hold at
                // 2 and a gem at 1.2 the reach has to be at least 0.8.
                for (float s = g.Time - GemCatch.WindowBefore + 0.02f; s < g.Time + GemCatch.WindowAfter && !reachable; s += 1f / 60f)
                {
                    var hold = LevelGenerator.AxeHold(o, s, plan.Speed);
                    reachable = hold is null || MathF.Abs(hold.Value - g.Position.x) <= GemCatch.Reach;
                }
                Assert.True(reachable, $"{key}: the gem at {g.Time:F2} s, x {g.Position.x:F2}, is out of reach while the {o.Kind} at {o.Time:F2} s holds the autopilot at an edge");
            }
    }

    public static IEnumerable<object[]> ShippedSongs() => ShippedKeys().Select(k => new object[] { k });

    /// <summary>
    /// Compares whole files as text, so a change to the generator, the builder or the prefab writer
    /// that alters the output fails here until the levels are baked again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedSongs))]
    public void Every_song_ships_the_level_and_atmosphere_the_generator_makes_for_it_now(string key)
    {
        var plan = Make("baked:" + key).Plan;
        void Same(string path, GameObject built)
        {
            var file = Path.Combine(Resources.ContentRoot, path + ".prefab.json");
            Assert.True(File.Exists(file), $"no '{path}': run the forge's levels step");
            Assert.True(File.ReadAllText(file) == Prefab.Write(built, indented: false) + "\n", $"'{path}' is out of date with the level generator: run the forge's levels step");
        }
        Same(LevelBuilder.LevelPath(key), LevelBuilder.Build(plan));
        Same(LevelBuilder.AtmospherePath(key), LevelBuilder.BuildAtmosphere(plan));
        var sky = Resources.Load<GameObject>(LevelBuilder.AtmospherePath(key));
        Assert.True(sky != null && sky.name == key + "_" && sky.transform.childCount == 2, $"the atmosphere scene of '{key}' does not load");
    }

    /// <summary>A made-up song's gates; for a song of the game, the gate table's times as the level manager reads them.</summary>
    private static IEnumerable<float> GateTimes(string id, LevelPlan plan)
    {
        if (id.StartsWith("fixture:", StringComparison.Ordinal)) return plan.Song.GateTimes;
        // Reads the gates through a real `MapManager`, so the test follows the table as the
        // manager does. A key the table lacks gives no gates, and `ToList` copies the times before
        // the manager is destroyed.
        var manager = new GameObject("MapManager").AddComponent<MapManager>();
        var times = manager.SceneDoorList.TryGetValue(plan.Song.Key, out var doors) ? doors.Select(d => d.Time).ToList() : new List<float>();
        Object.Destroy(manager.gameObject);
        return times;
    }

    [Fact]
    public void Harder_songs_get_more_bars_and_obstacles_and_every_obstacle_kind_is_used()
    {
        // Key, length and tempo are the same, so the difficulty is the one thing that can account
        // for the different counts.
        var easy = Make("fixture:same:150:128:1").Plan;
        var hard = Make("fixture:same:150:128:3").Plan;
        Assert.True(hard.Bars.Count > easy.Bars.Count, $"{easy.Bars.Count} bars easy, {hard.Bars.Count} hard");
        Assert.True(hard.Obstacles.Count > easy.Obstacles.Count, $"{easy.Obstacles.Count} obstacles easy, {hard.Obstacles.Count} hard");
        // The eight kinds have to turn up across the levels taken together; one song need not hold
        // them all.
        var kinds = Songs().Select(s => Make((string)s[0]).Plan).Append(hard)
            .SelectMany(p => p.Obstacles).Select(o => o.Kind).ToHashSet();
        Assert.Equal(8, kinds.Count);
    }

    [Fact]
    public void The_same_song_builds_the_same_asset_and_songs_differ_in_look()
    {
        // Planned twice from new songs, past `Make`, whose cache would hand back the first result
        // and prove nothing.
        var a = Prefab.Write(LevelBuilder.Build(LevelGenerator.Plan(LevelGeneratorTests.Song("rain"))));
        var b = Prefab.Write(LevelBuilder.Build(LevelGenerator.Plan(LevelGeneratorTests.Song("rain"))));
        Assert.Equal(a, b);
        var rain = LevelGenerator.Plan(LevelGeneratorTests.Song("rain")).Look;
        var neon = LevelGenerator.Plan(LevelGeneratorTests.Song("neon")).Look;
        Assert.NotEqual(rain.Shades[0], neon.Shades[0]);
        var sky = Prefab.Write(LevelBuilder.BuildAtmosphere(LevelGenerator.Plan(LevelGeneratorTests.Song("rain"))));
        Assert.Equal("rain_", Prefab.Read(sky).name);
    }

    [Fact]
    public void Obstacle_models_move_their_deadly_parts_where_the_plan_says()
    {
        var made = Make("fixture:fast:150:160:3");
        var level = Load(made);
        var b = level.transform.Find("city/buildings")!;
        int checkedParts = 0;
        foreach (var o in made.Plan.Obstacles)
        {
            var root = b.Cast<Transform>().First(c => Obstacles.Classify(c.name) == o.Kind && MathF.Abs(c.position.z - o.Position.z) < 1e-3f);
            var motion = root.GetComponent<ObstacleMotion>();
            // Looks before, at and after the obstacle's own time, so a model that agrees with the
            // plan at one moment only does not pass.
            foreach (var t in new[] { o.Time - 0.2f, o.Time, o.Time + 0.37f })
            {
                if (motion != null) motion.Pose(t);
                var expected = o.Parts(t).Select(p => new Vector3(o.Position.x + p.x, 0, o.Position.z + p.z)).ToList();
                // Picks the part whose place is compared for each kind. Kinds not listed give null
                // and are skipped, and the count at the end makes sure that the test compared
                // something.
                Transform? part = o.Kind switch
                {
                    ObstacleKind.AxeRotationHalf => root.Find("arm/blade"),
                    ObstacleKind.AxeRotationAround => root.Find("arm/blade"),
                    ObstacleKind.ColumnMove => root.Find("move"),
                    ObstacleKind.Column => root,
                    _ => null,
                };
                if (part == null) continue;
                var at = part.position;
                Assert.Contains(expected, e => MathF.Abs(e.x - at.x) < 0.05f && MathF.Abs(e.z - at.z) < 0.05f);
                checkedParts++;
            }
        }
        Assert.True(checkedParts > 0);
    }

    [Fact]
    public void A_pendulum_model_s_blade_collider_is_as_high_and_as_big_as_the_threat_measure_meets_it()
    {
        var made = Make("fixture:fast:150:160:3");
        var level = Load(made);
        var b = level.transform.Find("city/buildings")!;
        var pendulums = made.Plan.Obstacles.Where(o => o.Kind == ObstacleKind.AxeRotationHalf).ToList();
        Assert.NotEmpty(pendulums);
        foreach (var o in pendulums)
        {
            var root = b.Cast<Transform>().First(c => Obstacles.Classify(c.name) == o.Kind && MathF.Abs(c.position.z - o.Position.z) < 1e-3f);
            var blade = root.Find("arm/blade")!;
            var ball = blade.GetComponent<SphereCollider>()!;
            var scale = blade.lossyScale;
            // A sphere collider grows with the largest of the axis scales: a radius of 0.5 at
            // scale (1, 2, 1) is 1 in the world.
            Assert.Equal(PlannedObstacle.BladeRadius, ball.radius * MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z))), 3);
            foreach (var t in new[] { o.Time - 0.3f, o.Time, o.Time + 0.21f })
            {
                root.GetComponent<ObstacleMotion>()!.Pose(t);
                // `Blade` measures x from the obstacle's position and y from the foot of the
                // model, so the root's height is taken off before y is compared.
                var (x, y) = o.Blade(t);
                var at = blade.TransformPoint(ball.center);
                Assert.Equal(o.Position.x + x, at.x, 2);
                Assert.Equal(y, at.y - root.position.y, 2);
            }
        }
    }

    /// <summary>
    /// The footprint is the upright box around the turned top face: at 45 degrees a 2 by 2 square
    /// reaches its diagonal, 2 * 1.4142 = 2.8284, along both axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 6f, 4f, 6f)]   // unturned: its true size, where the two-corner reading gives 0
    [InlineData(90f, 4f, 6f, 6f, 4f)]  // a quarter turn swaps the sides
    [InlineData(45f, 2f, 2f, 2.8284f, 2.8284f)]
    public void A_footprint_is_the_top_face_of_the_collider_in_world_space(float turn, float sx, float sz, float w, float d)
    {
        var go = new GameObject("roof");
        go.transform.position = new Vector3(3, 10, 50);
        go.transform.rotation = Quaternion.Euler(0, turn, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(sx, 8, sz);
        // Half the height down, so the top face lies at the object's own y: the box goes from 2 to
        // 10.
        box.center = new Vector3(0, -4, 0);
        var f = BuildingFootprint.Measure(box);
        Assert.Equal(w, f.size.x, 3);
        Assert.Equal(d, f.size.z, 3);
        Assert.Equal(3f, f.center.x, 3);
        Assert.Equal(50f, f.center.z, 3);
        Assert.Equal(0f, f.center.y);
        // With a depth of 6 around z 50, both 47 and 53 count and 53.01 does not.
        Assert.True(BuildingFootprint.CoversZ(f, 50f + d / 2f) && BuildingFootprint.CoversZ(f, 50f - d / 2f), "both ends count");
        Assert.False(BuildingFootprint.CoversZ(f, 50f + d / 2f + 0.01f));
    }

}

public sealed class LevelAssetTests : FixtureContentTest
{
    [Fact]
    public void A_written_level_loads_by_its_asset_paths_and_copies_into_a_scene()
    {
        var plan = LevelGenerator.Plan(LevelGeneratorTests.Song("rain", 60f));
        var (levelFile, skyFile) = LevelBuilder.WriteAssets(plan, ContentDir);
        Assert.EndsWith(Path.Combine("scene", "rain.prefab.json"), levelFile);
        Assert.EndsWith(Path.Combine("scene", "rain_.prefab.json"), skyFile);
        // Without this a load could return something cached before the files were written.
        Resources.ClearCache();

        var template = Resources.Load<GameObject>("scene/rain");
        var sky = Resources.Load<GameObject>("scene/rain_");
        Assert.NotNull(template);
        Assert.NotNull(sky);
        var level = Object.Instantiate(template!);
        Object.Instantiate(sky!);
        // A few frames let the components set themselves up before the renderers are checked.
        Host.Step(3);
        Assert.Equal(plan.Gems.Count, level.transform.Find("items")!.childCount);
        // the shapes are built and every building found its drawn part
        Assert.All(level.GetComponentsInChildren<BuildingInfo>(), b => Assert.True(b.childMeshRenderer != null, b.name));
        Assert.True(level.GetComponentsInChildren<MeshRenderer>().Length > 100);
        Assert.DoesNotContain(LogLines(LogType.Error), l => l.Contains("rain"));
    }
}
