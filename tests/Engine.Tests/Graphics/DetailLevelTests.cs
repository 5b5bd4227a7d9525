using Skyline.Engine;

namespace Engine.Tests.Graphics;

/// <summary>Round meshes draw coarser stand-ins when small on screen; everything but the drawing keeps the authored mesh.</summary>
public sealed class DetailLevelTests : RecordingTest
{
    private static int Triangles(Mesh m) => m.TrianglesRef.Length / 3;

    /// <summary>How far from a perspective camera a thing of diameter <paramref name="size"/> spans <paramref name="pixels"/> of the screen's height.</summary>
    private static float DistanceFor(Camera cam, float pixels, float size = 1f) =>
        size * cam.pixelHeight / (2f * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f)) / pixels;

    /// <summary>The mesh the one merged call or single draw of the frame drew.</summary>
    private Mesh DrawnMesh()
    {
        var draws = Rec.OfKind(DrawRecordKind.DynamicBatch).Concat(Rec.OfKind(DrawRecordKind.Mesh)).ToList();
        return Assert.Single(draws).mesh!;
    }

    public static TheoryData<PrimitiveType, float, int> Sizes => new()
    {
        // the level is named by the stand-in drawn: 0 the authored mesh, 1 the middle, 2 the coarsest
        { PrimitiveType.Sphere, 200f, 0 },
        { PrimitiveType.Sphere, 30f, 1 },
        { PrimitiveType.Sphere, 6f, 2 },
        { PrimitiveType.Cylinder, 30f, 1 },
        { PrimitiveType.Cylinder, 6f, 2 },
        { PrimitiveType.Capsule, 200f, 0 },
        { PrimitiveType.Capsule, 6f, 2 },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void A_round_primitive_draws_the_detail_its_width_on_screen_asks_for(PrimitiveType type, float pixelsWide, int level)
    {
        var cam = MakeCamera(Vector3.zero);
        var full = Mesh.GetPrimitive(type);
        var r = Thing(new Vector3(0, 0, DistanceFor(cam, pixelsWide)), new Material(Shader.Standard), full);
        Host.Step();

        var expected = level == 0 ? full : full.lods[level - 1].mesh;
        Assert.Same(expected, DrawnMesh());
        Assert.Equal(Triangles(expected), RenderStats.triangles);
        Assert.Equal(expected.vertexCount, RenderStats.batchedVertices);
        if (level > 0) Assert.True(Triangles(expected) * level < Triangles(full), $"{type} stand-in {level} is hardly coarser");
        // the authored mesh stays the renderer's: its filter, its bounds
        Assert.Same(full, r.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(full.bounds.size, r.bounds.size);
    }

    [Fact]
    public void An_orthographic_camera_measures_by_its_view_height_not_by_distance()
    {
        var cam = MakeCamera(Vector3.zero);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        float pixelsPerUnit = cam.pixelHeight / 10f;
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        var mat = new Material(Shader.Standard);
        // far from the camera yet large in its view, then near yet small
        var r = Thing(new Vector3(0, 0, 400f), mat, sphere);
        r.transform.localScale = Vector3.one * (200f / pixelsPerUnit);
        Host.Step();
        Assert.Same(sphere, DrawnMesh());

        r.transform.position = new Vector3(0, 0, 2f);
        r.transform.localScale = Vector3.one * (6f / pixelsPerUnit);
        Host.Step();
        Assert.Same(sphere.lods[^1].mesh, DrawnMesh());
    }

    [Fact]
    public void A_size_hovering_at_a_threshold_keeps_its_level_until_it_clearly_crosses()
    {
        var cam = MakeCamera(Vector3.zero);
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        var middle = sphere.lods[0].mesh;
        var r = Thing(Vector3.zero, new Material(Shader.Standard), sphere);
        float at = Mesh.FullDetailPixels;
        // pixels wide each frame, and what it draws: a few pixels either side of the threshold hold the level
        var steps = new (float pixels, Mesh drawn)[]
        {
            (at + 3f, sphere), (at - 3f, middle), (at + 3f, middle), (at - 3f, middle),
            (at * 1.3f, sphere), (at - 1f, middle), (at + 1f, middle), (at * 1.3f, sphere),
        };
        foreach (var (pixels, drawn) in steps)
        {
            r.transform.position = new Vector3(0, 0, DistanceFor(cam, pixels));
            Host.Step();
            Assert.True(ReferenceEquals(drawn, DrawnMesh()), $"at {pixels} px it drew {DrawnMesh().name}, not {drawn.name}");
        }
    }

    [Fact]
    public void A_kept_run_whose_member_changed_level_is_filled_afresh_with_the_new_mesh()
    {
        var cam = MakeCamera(Vector3.zero);
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        var mat = new Material(Shader.Standard);
        var list = new List<Renderer>
        {
            Thing(new Vector3(-1, 0, DistanceFor(cam, 100f)), mat, sphere),
            Thing(new Vector3(1, 0, DistanceFor(cam, 100f)), mat, sphere),
        };
        Host.Step();
        var batch = new DynamicBatch();
        Assert.NotNull(batch.Find(list, 0, 2, frame: 1, out _));
        Assert.NotNull(batch.Find(list, 0, 2, frame: 2, out var kept));
        Assert.Equal(DynamicBatch.Kept.All, kept);

        // neither member moves: the camera backs away until both are a few pixels wide
        cam.transform.position = new Vector3(0, 0, -DistanceFor(cam, 6f));
        Host.Step();
        var coarse = sphere.lods[^1].mesh;
        Assert.Equal(2 * coarse.vertexCount, RenderStats.batchedVertices);
        Assert.NotNull(batch.Find(list, 0, 2, frame: 3, out kept));
        Assert.Equal(DynamicBatch.Kept.Nothing, kept);
        var v = batch.Fill(list, 0, 2);
        Assert.Equal(2 * coarse.vertexCount * GpuMesh.FloatsPerVertex, v.Length);
        // the second member's first vertex is the coarse mesh's, placed where that member stands
        var p = System.Numerics.Vector3.Transform(coarse.VerticesRef[0], list[1].WorldMatrix);
        int o = coarse.vertexCount * GpuMesh.FloatsPerVertex;
        Assert.Equal(new Vector3(p.X, p.Y, p.Z), new Vector3(v[o], v[o + 1], v[o + 2]));
    }

    [Fact]
    public void A_mesh_without_stand_ins_and_a_see_through_one_draw_themselves_however_small()
    {
        var cam = MakeCamera(Vector3.zero);
        var custom = Mesh.CreateSphere(0.5f, 16, 12);
        var far = DistanceFor(cam, 4f);
        Thing(new Vector3(0, 0, far), new Material(Shader.Standard), custom);
        // an edited copy of a primitive is a mesh of its own: the primitive's stand-ins are not its shape
        var copy = Thing(new Vector3(1, 0, far), new Material(Shader.Unlit), Mesh.GetPrimitive(PrimitiveType.Sphere));
        var own = copy.GetComponent<MeshFilter>()!.mesh!;
        var glass = Thing(new Vector3(-1, 0, far), new Material(Shader.Unlit) { renderQueue = 3000 }, Mesh.GetPrimitive(PrimitiveType.Sphere));
        Host.Step();

        var drawn = Rec.OfKind(DrawRecordKind.DynamicBatch).Concat(Rec.OfKind(DrawRecordKind.Mesh)).Select(d => d.mesh).ToList();
        Assert.Contains(custom, drawn);
        Assert.Contains(own, drawn);
        var see = Assert.Single(Rec.OfKind(DrawRecordKind.Mesh), d => d.transparent);
        Assert.Same(glass.GetComponent<MeshFilter>()!.sharedMesh, see.mesh);
        Assert.Equal(Triangles(custom) + Triangles(own) + Triangles(Mesh.GetPrimitive(PrimitiveType.Sphere)), RenderStats.triangles);
    }

    [Fact]
    public void A_static_batch_keeps_full_detail()
    {
        var cam = MakeCamera(Vector3.zero);
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        var root = new GameObject("city");
        var mat = new Material(Shader.Standard);
        for (int i = 0; i < 3; i++) Thing(new Vector3(i, 0, DistanceFor(cam, 4f)), mat, sphere).transform.SetParent(root.transform, true);
        StaticBatchingUtility.Combine(root);
        Host.Step();
        Assert.Single(Rec.OfKind(DrawRecordKind.StaticBatch));
        Assert.Equal(3 * Triangles(sphere), RenderStats.triangles);
    }

    [Fact]
    public void A_far_figure_draws_its_limbs_coarsest_and_a_near_one_finer()
    {
        var cam = MakeCamera(new Vector3(0, 1f, 0));
        var fig = StickFigureBuilder.Build();
        var limbs = fig.GetComponentsInChildren<MeshRenderer>().Where(r => r.name == "limb").ToList();
        Assert.NotEmpty(limbs);

        static Mesh Coarsest(MeshRenderer l) => l.GetComponent<MeshFilter>()!.sharedMesh!.lods[^1].mesh;
        // near, a limb is some thirty pixels wide: finer than the coarsest, though its length fills far more
        fig.transform.position = new Vector3(0, 0, 2.5f);
        Host.Step();
        int near = RenderStats.triangles;
        Assert.All(limbs, l => Assert.NotSame(Coarsest(l), l.DrawnMesh));

        fig.transform.position = new Vector3(0, 0, 40f);
        Host.Step();
        Assert.All(limbs, l => Assert.Same(Coarsest(l), l.DrawnMesh));
        Assert.True(RenderStats.triangles < near / 2, $"far {RenderStats.triangles} against near {near}");
    }

    /// <summary>A mesh's width across its y axis, averaged over the directions round that axis it can be seen from.</summary>
    private static float MeanWidth(Mesh m)
    {
        float sum = 0f;
        const int Directions = 90;
        for (int k = 0; k < Directions; k++)
        {
            float a = MathF.PI * k / Directions;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var v in m.VerticesRef) { float p = Vector3.Dot(v, d); lo = MathF.Min(lo, p); hi = MathF.Max(hi, p); }
            sum += hi - lo;
        }
        return sum / Directions;
    }

    public static TheoryData<string> RoundMeshes => new() { "Sphere", "Capsule", "Cylinder", "limb" };

    [Theory, MemberData(nameof(RoundMeshes))]
    public void Stand_ins_look_as_thick_and_as_long_as_the_mesh_they_stand_in_for(string which)
    {
        var full = which == "limb"
            ? StickFigureBuilder.Build().GetComponentsInChildren<MeshFilter>().First(f => f.name == "limb").sharedMesh!
            : Mesh.GetPrimitive(Enum.Parse<PrimitiveType>(which));
        Assert.Equal(2, full.lods.Length);
        foreach (var lod in full.lods)
        {
            // as thick as the round shape (its bounds' x: a vertex sits on the circle there); a polygon
            // inside the circle would look thinner, a hexagon by 4.5%
            Assert.InRange(MeanWidth(lod.mesh) / full.bounds.size.x, 0.99f, 1.01f);
            Assert.Equal(full.bounds.size.y, lod.mesh.bounds.size.y, 1);
        }
    }

    public static TheoryData<string, float[]> BadChains => new()
    {
        { "growing sizes", new[] { 10f, 20f } },
        { "equal sizes", new[] { 10f, 10f } },
        { "no size", new[] { 0f } },
    };

    [Theory, MemberData(nameof(BadChains))]
    public void Stand_ins_must_get_smaller_in_turn(string why, float[] sizes)
    {
        var m = Mesh.CreateSphere(0.5f, 8, 6);
        Assert.Throws<ArgumentException>(() => m.lods = sizes.Select(s => new MeshLod(Mesh.CreateSphere(0.5f, 4, 3), s)).ToArray());
        Assert.True(m.lods.Length == 0, why);
    }
}
