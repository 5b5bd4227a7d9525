/*
 * Builds small scenes with cameras and renderers, steps a headless host, and checks the records
 * its drawing device kept. RecordingTest selects the recording device and supplies the scene
 * builders; DrawListTests adds the cases on batching, sorting, culling, sky and interface. Each
 * test creates its objects first, then calls Host.Step, and only then reads Rec, since the draws
 * come from stepping. Rec.OfKind picks records by kind, while Rec.DrawsOf narrows them to one
 * camera. Both are read as lists in drawing order, so many assertions compare whole sequences of
 * names.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Graphics;

/// <summary>A headless engine whose drawing is recorded, with a few scene builders.</summary>
public abstract class RecordingTest : EngineTest
{
    /// <summary>
    /// Choosing the recording device here is what lets Rec drop the null check on Host.Recorder.
    /// </summary>
    protected RecordingTest() : base(new HostOptions { Drawing = DrawDeviceKind.Recording }) { }

    protected RecordingDrawDevice Rec => Host.Recorder!;

    /// <summary>
    /// The default mask of -1 has every bit set, so the camera sees all 32 layers. It clears to a
    /// solid colour, so a test that wants the sky must change clearFlags itself.
    /// </summary>
    protected static Camera MakeCamera(Vector3 pos, int mask = -1, float depth = 0f)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = pos;
        var cam = go.AddComponent<Camera>();
        cam.cullingMask = mask;
        cam.depth = depth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0.25f);
        return cam;
    }

    /// <summary>
    /// Mesh and material are assigned through the shared properties, so several things can hold the
    /// very same Material instance. The grouping and batching tests compare materials by reference
    /// and depend on that.
    /// </summary>
    protected static MeshRenderer Thing(Vector3 pos, Material mat, Mesh mesh, int layer = 0, string name = "thing")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    // more vertices than the dynamic batch takes: each draws on its own
    protected static readonly Mesh Big = Mesh.CreateSphere(0.5f, 32, 24);
    /// <summary>
    /// Few enough vertices for the dynamic batch: six cubes of one material are expected back as a
    /// single record. Use Big where a test needs one Mesh record per renderer.
    /// </summary>
    protected static Mesh Small => Mesh.GetPrimitive(PrimitiveType.Cube);
}

/// <summary>What the renderer hands the drawing device, read back from the recording device.</summary>
public sealed class DrawListTests : RecordingTest
{
    [Fact]
    public void Opaque_objects_are_drawn_grouped_by_material()
    {
        MakeCamera(Vector3.zero);
        var mats = new[] { new Material(Shader.Standard), new Material(Shader.Unlit), new Material(Shader.Road) };
        // The materials alternate both in creation order and in depth (z runs from 10 to 18), so
        // neither order alone would group them. Drawn unsorted, the nine objects would make nine
        // runs.
        for (int i = 0; i < 9; i++) Thing(new Vector3((i % 3) - 1, 0, 10 + i), mats[i % 3], Big);
        Host.Step();
        var meshes = Rec.OfKind(DrawRecordKind.Mesh);
        Assert.Equal(9, meshes.Count);
        // each material forms one unbroken run
        var runs = new List<Material>();
        // A new entry is added only when the material differs from the one just before. A material
        // that came back later would be entered twice: A, B, A gives three entries but two
        // distinct ones, which is why both counts are checked below.
        foreach (var m in meshes) if (runs.Count == 0 || !ReferenceEquals(runs[^1], m.material)) runs.Add(m.material!);
        Assert.Equal(3, runs.Count);
        Assert.Equal(3, runs.Distinct().Count());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(300, 2000)]    // past the lists' first room and the registry's
    public void Every_seen_renderer_is_drawn_when_a_frame_sees_more_than_any_before(int first, int then)
    {
        MakeCamera(Vector3.zero);
        // The queue of 3000 puts this Unlit material in the transparent pass, so the two materials
        // fill both the transparent and the opaque list.
        var glass = new Material(Shader.Unlit) { renderQueue = 3000 };
        var wall = new Material(Shader.Standard);
        // Adds one glass and one wall for each index in the half-open range from..to, so the total
        // of each kind equals the last "to" given.
        void Add(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                // Integer division lays the indices out in layers of 20 by 20. Index 0 lands at
                // (-6, -6, 30), index 399 at (5.4, 5.4, 30), and index 400 starts the next layer
                // at z 31. With 2000 indices the glass fills z 30 to 34 and the walls, 5 further
                // back, z 35 to 39, all narrow enough to stay in view.
                var p = new Vector3((i % 20 - 10) * 0.6f, (i / 20 % 20 - 10) * 0.6f, 30f + i / 400);
                Thing(p, glass, Big, name: "glass");
                Thing(p + new Vector3(0, 0, 5f), wall, Big, name: "wall");
            }
        }
        Add(0, first);
        Host.Step();
        Assert.Equal(first, Rec.OfKind(DrawRecordKind.Mesh).Count(r => r.transparent));
        // Continues from where the first call ended, with the earlier objects still in the scene.
        // The 300 and 2000 case ends with 2000 of each kind; the 1 and 1 case adds nothing and
        // checks that a second frame repeats the first.
        Add(first, then);
        Host.Step();
        var meshes = Rec.OfKind(DrawRecordKind.Mesh);
        Assert.Equal(then, meshes.Count(r => r.transparent));
        Assert.Equal(then, meshes.Count(r => !r.transparent));
    }

    [Fact]
    public void Small_meshes_of_one_material_go_in_one_call_and_a_static_batch_draws_its_members_in_one()
    {
        MakeCamera(Vector3.zero);
        var gem = new Material(Shader.Unlit);
        for (int i = 0; i < 6; i++) Thing(new Vector3(i - 3, 0, 12), gem, Small);
        var city = new GameObject("city");
        var wall = new Material(Shader.Standard);
        var members = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            // one patch of ground (patches are 48 units, from 0)
            var r = Thing(new Vector3(i + 1, 3, 20), wall, Big);
            r.transform.SetParent(city.transform);
            members.Add(r);
        }
        // Combine is given just the root, so the members must already be its children when it
        // runs.
        StaticBatch.Combine(city);
        Host.Step();

        var dyn = Assert.Single(Rec.OfKind(DrawRecordKind.DynamicBatch));
        Assert.Equal(6, dyn.count);
        Assert.Same(gem, dyn.material);
        var sb = Assert.Single(Rec.OfKind(DrawRecordKind.StaticBatch));
        Assert.Equal(5, sb.count);
        Assert.Same(wall, sb.material);
        Assert.Empty(Rec.OfKind(DrawRecordKind.Mesh)); // nobody drew on their own

        // The batch is not combined again: switching one member off must lower the count of the
        // existing batch from 5 to 4 on the next step.
        members[1].gameObject.SetActive(false);
        Host.Step();
        Assert.Equal(4, Assert.Single(Rec.OfKind(DrawRecordKind.StaticBatch)).count);
    }

    [Fact]
    public void Opaque_looks_and_static_batches_draw_nearest_first_within_their_queue()
    {
        var cam = MakeCamera(Vector3.zero);
        var stone = new Material(Shader.Standard);
        // two renderers of one look, far apart: the look counts as near as its nearest member
        Thing(new Vector3(0, 0, 80), stone, Big, name: "stone far");
        Thing(new Vector3(1, 0, 20), stone, Big, name: "stone near");
        Thing(new Vector3(0, 0, 5), new Material(Shader.Unlit), Big, name: "glow");
        Thing(new Vector3(0, 0, 60), new Material(Shader.Road), Big, name: "road");
        var city = new GameObject("city");
        var wall = new Material(Shader.Standard) { color = Color.red };
        // Both walls share one material of their own at z 40, so the batch should sort between the
        // stones, whose nearest is at 20, and the road at 60.
        for (int i = 0; i < 2; i++) Thing(new Vector3(i * 2, 0, 40), wall, Big).transform.SetParent(city.transform);
        StaticBatch.Combine(city);
        // an earlier queue draws first, however far away
        Thing(new Vector3(0, 0, 150), new Material(Shader.Standard) { renderQueue = 1900 }, Big, name: "early");
        Host.Step();

        // A static batch stands for several renderers, so it gets a fixed label instead of one
        // member's name.
        var order = Rec.DrawsOf(cam).Select(r => r.kind == DrawRecordKind.StaticBatch ? "city" : r.renderer!.name).ToList();
        Assert.Equal("early", order[0]);
        Assert.Equal("glow", order[1]);
        // The order of the two stones between themselves is left open, so their names are sorted
        // before comparing. Only their place as a pair, after the glow at 5 and before the city at
        // 40, is fixed.
        Assert.Equal(new[] { "stone far", "stone near" }, order.Skip(2).Take(2).Order());
        Assert.Equal(new[] { "city", "road" }, order.Skip(4));
    }

    [Fact]
    public void A_particle_system_is_handed_to_the_device_only_while_it_has_particles()
    {
        var cam = MakeCamera(Vector3.zero);
        var go = new GameObject("sparks");
        go.transform.position = new Vector3(0, 0, 10);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear); // it plays on waking
        ps.rateOverTime = 60f;
        Host.Step();
        Assert.Equal(0, ps.particleCount);
        Assert.Empty(Rec.OfKind(DrawRecordKind.Custom));
        Assert.True(ps.isVisible); // still seen: only the empty draw is left out

        ps.Play();
        // Emission needs time to pass, so the system is stepped further than the single step used
        // elsewhere.
        Host.Step(5);
        Assert.True(ps.particleCount > 0);
        Assert.Same(ps, Assert.Single(Rec.DrawsOf(cam), r => r.kind == DrawRecordKind.Custom).renderer);

        // Clearing matters here: particles left alive by a plain stop would still give the device
        // something to draw.
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Host.Step();
        Assert.Empty(Rec.OfKind(DrawRecordKind.Custom));
    }

    [Fact]
    public void Transparent_objects_draw_after_the_opaque_ones_back_to_front_then_by_queue()
    {
        MakeCamera(Vector3.zero);
        var glass = new Material(Shader.Transparent);
        // Created in the order near, far, mid, so creation order matches neither sorting
        // direction.
        var near = Thing(new Vector3(0, 0, 5), glass, Big, name: "near");
        var far = Thing(new Vector3(0, 0, 30), glass, Big, name: "far");
        var mid = Thing(new Vector3(0, 0, 15), glass, Big, name: "mid");
        // a later queue draws after, however far away
        var overlay = new Material(Shader.Transparent) { renderQueue = 3002 };
        var top = Thing(new Vector3(0, 0, 40), overlay, Big, name: "top");
        var solid = Thing(new Vector3(0, 0, 50), new Material(Shader.Standard), Big, name: "solid");
        // an opaque material with a later queue still draws before the transparent pass, after the geometry
        var late = Thing(new Vector3(0, 0, 8), new Material(Shader.Standard) { renderQueue = 2450 }, Big, name: "late");
        Host.Step();

        var order = Rec.OfKind(DrawRecordKind.Mesh).Select(r => r.renderer!.name).ToList();
        // Queue is compared before distance. "top" at 40 is the farthest transparent object yet
        // comes last because of its queue 3002, and "late" at 8 follows "solid" at 50 because 2450
        // is above 2000.
        Assert.Equal(new[] { "solid", "late", "far", "mid", "near", "top" }, order);
        var meshes = Rec.OfKind(DrawRecordKind.Mesh);
        Assert.All(meshes.Take(2), r => Assert.False(r.transparent));
        Assert.All(meshes.Skip(2), r => Assert.True(r.transparent));
        Assert.Equal(new[] { 2000, 2450, 3000, 3000, 3000, 3002 }, meshes.Select(r => r.renderQueue));
    }

    [Fact]
    public void Each_camera_draws_only_the_layers_of_its_mask_and_what_is_in_its_view()
    {
        const int props = 8, ui = 5;
        // The two masks complement each other: this one holds every layer but 5, the overlay's
        // holds layer 5 alone, so no object can be drawn by both cameras.
        var world = MakeCamera(Vector3.zero, ~(1 << ui), depth: 0);
        var overlay = MakeCamera(new Vector3(0, 0, -1), 1 << ui, depth: 1);
        // Clearing depth only keeps the first camera's picture; the solid colour set by MakeCamera
        // would paint over it.
        overlay.clearFlags = CameraClearFlags.Depth;
        var mat = new Material(Shader.Standard);
        var crate = Thing(new Vector3(0, 0, 10), mat, Big, props, "crate");
        var badge = Thing(new Vector3(0, 0, 10), mat, Big, ui, "badge");
        // At z -20 it lies behind both cameras, which stand at 0 and -1. "aside" is in front but
        // 200 units to the side, so the two cover different edges of the view.
        var behind = Thing(new Vector3(0, 0, -20), mat, Big, props, "behind");
        var aside = Thing(new Vector3(200, 0, 10), mat, Big, props, "aside");
        Host.Step();

        Assert.Equal(new[] { "crate" }, Rec.DrawsOf(world).Select(r => r.renderer!.name));
        Assert.Equal(new[] { "badge" }, Rec.DrawsOf(overlay).Select(r => r.renderer!.name));
        // cameras in depth order, the later one drawing over the earlier
        var cams = Rec.OfKind(DrawRecordKind.Camera).Select(r => r.camera).ToList();
        Assert.Equal(new[] { world, overlay }, cams);
        Assert.False(behind.isVisible);
        Assert.False(aside.isVisible);
        Assert.True(crate.isVisible && badge.isVisible);
    }

    [Fact]
    public void The_interface_is_drawn_after_every_camera()
    {
        MakeCamera(Vector3.zero);
        // Transparent objects come last within a camera's draws, which makes this the latest scene
        // record the interface has to follow.
        Thing(new Vector3(0, 0, 10), new Material(Shader.Transparent), Big);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var img = UiBuild.Rect(canvas.transform, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(100, 50)).gameObject.AddComponent<Image>();
        img.color = Color.red;
        Host.Step();

        var all = Rec.records.ToList();
        int lastScene = all.FindLastIndex(r => r.kind is DrawRecordKind.Mesh or DrawRecordKind.Camera);
        int firstUi = all.FindIndex(r => r.kind == DrawRecordKind.UIQuads);
        // FindLastIndex and FindIndex give -1 when nothing matches. The first condition rules out
        // an empty scene, and a missing interface record fails the second.
        Assert.True(lastScene >= 0 && firstUi > lastScene, $"scene up to {lastScene}, interface from {firstUi}");
        var quad = all[firstUi];
        Assert.Same(img, quad.graphic);
        Assert.Equal(1, quad.count);
        // the quad sits in the middle of the screen, 100 by 50 pixels
        var v = Rec.Vertices(quad).ToArray();
        // Corners 0 and 2 are opposite each other. Their middle is (270, 480), the centre of a 540
        // by 960 screen, from which 50 and 25 pixels are taken or added.
        Assert.Equal(new Vector2(220, 455), v[0]);
        Assert.Equal(new Vector2(320, 505), v[2]);
    }

    [Fact]
    public void The_sky_is_drawn_after_the_opaque_objects_and_before_the_transparent_ones()
    {
        var cam = MakeCamera(Vector3.zero);
        // Replaces the solid colour from MakeCamera; the sky is expected only with this clear
        // mode.
        cam.clearFlags = CameraClearFlags.Skybox;
        RenderSettings.skybox = RenderSettings.CreateGradientSky(Color.blue, Color.white, Color.gray);
        Thing(new Vector3(0, 0, 10), new Material(Shader.Standard), Big, name: "solid");
        // The glass stands behind the solid object, so the expected order comes from the passes
        // and not from distance.
        Thing(new Vector3(0, 0, 12), new Material(Shader.Transparent), Big, name: "glass");
        Host.Step();
        var kinds = Rec.DrawsOf(cam).Select(r => r.kind == DrawRecordKind.Sky ? "sky" : r.renderer!.name);
        Assert.Equal(new[] { "solid", "sky", "glass" }, kinds);
    }
}
