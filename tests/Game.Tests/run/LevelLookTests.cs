using Skyline.Engine;
using SkylineBeat;

namespace Game.Tests.Run;

/// <summary>Each level look tints the built level's road surface and its city, and every block keeps its own shade.</summary>
public sealed class LevelLookTests : GameSceneTest
{
    private Transform Buildings => Map.curCityObj!.transform.Find("city/buildings")!;

    /// <summary>The lit parts of road pieces: the surface the runner runs on.</summary>
    private List<MeshRenderer> RoadSurfaces() =>
        Enumerable.Range(0, Buildings.childCount).Select(Buildings.GetChild).Where(c => c.GetComponent<BezierSpline>() != null)
            .SelectMany(c => c.GetComponentsInChildren<MeshRenderer>(true)).Where(Lit).ToList();

    private static bool Lit(MeshRenderer r)
    {
        var shape = r.GetComponent<ProceduralShape>();
        return shape != null && !shape.emissive;
    }

    /// <summary>The lit shells of the level's buildings and scenery blocks, and of the far skyline.</summary>
    private List<MeshRenderer> CityBlocks()
    {
        var near = Enumerable.Range(0, Buildings.childCount).Select(Buildings.GetChild)
            .Where(c => c.GetComponent<BuildingInfo>() != null || c.GetComponent<ProceduralShape>() != null)
            .SelectMany(c => c.GetComponentsInChildren<MeshRenderer>(true));
        var far = Map.curAtmosphereObj!.GetComponentsInChildren<MeshRenderer>(true);
        return near.Concat(far).Where(Lit).ToList();
    }

    [Fact]
    public void Every_look_tints_the_road_surface_and_the_city_and_each_block_keeps_its_own_shade()
    {
        Boot();
        var roads = RoadSurfaces();
        var blocks = CityBlocks();
        Assert.NotEmpty(roads);
        Assert.True(blocks.Count > 100, $"only {blocks.Count} city blocks");
        var seenRoad = new HashSet<Color>();
        var seenCity = new HashSet<Color>();
        for (int k = 0; k < Game.SkyBoxArray.Count; k++)
        {
            Game.SkyBoxIdx = k;
            Game.ChangeLevelRenderSetting();
            var look = Game.SkyBoxArray[k];
            foreach (var r in roads)
            {
                // drawn by the two-colour road shader, the only one that paints "_ColorB"
                var m = r.sharedMaterial!;
                Assert.Equal(ShaderKind.TwoColor, m.kind);
                Assert.Equal(look.RoadColor, m.GetColor("_ColorB"));
                Assert.Equal(r.GetComponent<ProceduralShape>()!.color, m.color); // the level's own asphalt under the tint
                Assert.NotNull(m.mainTexture);
            }
            foreach (var b in blocks)
            {
                Assert.Equal(look.CityColor, b.sharedMaterial!.color);
                // the block's shade rides in its vertices: drawn as shade × city colour
                var shade = b.GetComponent<ProceduralShape>()!.color;
                var mesh = b.GetComponent<MeshFilter>()!.sharedMesh!;
                Assert.All(mesh.colors, c => Assert.Equal(shade, c));
                // a round one (a water tower) keeps its stand-ins, in its own shade
                var source = Mesh.GetPrimitive(b.GetComponent<ProceduralShape>()!.shape);
                Assert.Equal(source.lods.Length, mesh.lods.Length);
                Assert.All(mesh.lods, l => Assert.All(l.mesh.colors, c => Assert.Equal(shade, c)));
            }
            Assert.Equal(look.CityColor, Map.CityMate!.color);
            seenRoad.Add(look.RoadColor);
            seenCity.Add(look.CityColor);
        }
        Assert.True(Game.SkyBoxArray.Count >= 6);
        Assert.Equal(Game.SkyBoxArray.Count, seenRoad.Count);
        Assert.Equal(Game.SkyBoxArray.Count, seenCity.Count);
        // not one washed-out colour: the blocks keep the level's several shades
        Assert.True(blocks.Select(b => b.GetComponent<MeshFilter>()!.sharedMesh!.colors[0]).Distinct().Count() >= 3);
        Assert.Empty(UnexpectedErrors());
    }

    [Fact]
    public void The_city_blocks_and_road_pieces_draw_in_a_few_calls_whatever_their_shades()
    {
        Boot();
        // every near block's own copy looks alike once its shade is in its vertices
        var nearKeys = CityBlocks().Where(b => b.transform.IsChildOf(Buildings)).Select(b => b.sharedMaterial!.BatchKey).Distinct().Count();
        Assert.Equal(1, nearKeys);
        var roadKeys = RoadSurfaces().Select(r => r.sharedMaterial!.BatchKey).Distinct().Count();
        Assert.Equal(1, roadKeys);
    }
}

/// <summary>A built level has made what its run would otherwise make on first use.</summary>
public sealed class RunWarmUpTests : GameSceneTest
{
    [Theory]
    [InlineData(new float[0], 60f, 0)]
    [InlineData(new[] { 10f }, 60f, 1)]
    [InlineData(new[] { 0f, 30f, 60f, 61f, 200f }, 60f, 3)]   // both ends of a stretch count
    [InlineData(new[] { 5f, 1f, 3f, 2f }, 1.5f, 2)]             // in any order
    public void The_most_nodes_at_once_is_the_fullest_stretch_of_the_window(float[] z, float window, int most)
    {
        var nodes = z.Select(v => { var go = new GameObject("n"); go.transform.position = new Vector3(0, 0, v); return go; }).ToArray();
        Assert.Equal(most, MapManager.MostAtOnce(nodes, window));
    }

    [Fact]
    public void A_whole_autopilot_run_lends_and_bursts_from_what_the_level_build_made()
    {
        Boot();
        int gems = Map.EnemyPoolRoot!.transform.childCount, bars = Map.BoomPoolRoot!.transform.childCount, bursts = Map.checkBooms.Count;
        Assert.True(gems >= MapManager.MostAtOnce(Map.EnemyObjs, TrackRules.LendAhead - TrackRules.GemGiveBackBehind));
        Assert.True(bursts > MapManager.SpareReady, $"{bursts} bursts waiting");
        Assert.All(Map.checkBooms, b => Assert.DoesNotContain(b.GetComponentsInChildren<ParticleSystem>(true), ps => ps.isPlaying));
        Player.gameObject.AddComponent<AutoPlay>();
        Assert.True(Game.TryStartGame());
        Host.Step(3);
        int players = Audio.EffectPlayerPool?.Count ?? 0;
        Assert.True(players > 0, "no effect players were made with the level");
        int most = 0;
        Assert.True(Host.StepUntil(() =>
        {
            int lent = Map.EnemyPool!.Values.Count(i => i.IsUsed);
            most = Math.Max(most, lent);
            return !Game.IsGameStart;
        }, 60 * 60 * 5), "the run never ended");
        Assert.True(most > 0, "no gem was ever lent");
        // nothing was made mid-run: every lend and burst came from the build
        Assert.Equal(gems, Map.EnemyPool!.Count);
        Assert.Equal(bars, Map.BoomPool!.Count);
        Assert.Equal(bursts, Map.checkBooms.Count);
        Assert.Equal(players, Audio.EffectPlayerPool!.Count);
        Assert.DoesNotContain(LogLines(LogType.Warning), l => l.Contains("busy"));
        Assert.False(Player.isDead);
    }
}

/// <summary>A built level's still parts draw through static batches; what moves stays loose.</summary>
public sealed class CityBatchTests : GameSceneTest
{
    [Fact]
    public void The_still_city_is_batched_what_moves_is_not_and_a_rebuild_drops_the_old_batches()
    {
        Boot();
        var buildings = Map.curCityObj!.transform.Find("city/buildings")!;
        var children = Enumerable.Range(0, buildings.childCount).Select(buildings.GetChild).ToList();
        bool Still(Transform c) => c.GetComponent<BezierSpline>() != null || c.GetComponent<BuildingInfo>() != null || c.GetComponent<ProceduralShape>() != null;
        var still = children.Where(Still).SelectMany(c => c.GetComponentsInChildren<MeshRenderer>(false))
            .Concat(Map.curAtmosphereObj!.GetComponentsInChildren<MeshRenderer>(false)).ToList();
        var moving = children.Where(c => !Still(c)).SelectMany(c => c.GetComponentsInChildren<MeshRenderer>(true)).ToList();
        Assert.NotEmpty(moving); // obstacles and gates
        Assert.True(still.Count(r => r.isPartOfStaticBatch) > still.Count * 9 / 10, $"{still.Count(r => r.isPartOfStaticBatch)} of {still.Count} still renderers batched");
        Assert.DoesNotContain(moving, r => r.isPartOfStaticBatch);
        int batches = StaticBatch.All.Count;

        Game.CreateCity();
        Host.Step();
        // the old level's batches went with it; the new level has as many
        Assert.Equal(batches, StaticBatch.All.Count);
        var far = Map.curAtmosphereObj!.GetComponentsInChildren<MeshRenderer>(false);
        // a block alone in its patch of ground is left to draw on its own
        Assert.True(far.Count(r => r.isPartOfStaticBatch) > far.Length * 9 / 10);
        Assert.Empty(UnexpectedErrors());
    }
}
