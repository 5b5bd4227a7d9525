/*
 * Checks which renderers are merged into one draw call and how much of a merged vertex buffer
 * survives to the next frame. A material's BatchKey decides who may share a call; for the standard
 * shader it ignores the main colour, which DynamicBatch.Fill multiplies into the vertices instead.
 * The first class mostly steps a scene and reads the recorder, or compares keys directly. The
 * second calls DynamicBatch.Find with frame numbers of its own and reads from its out value
 * whether a run was kept whole (All), placed again in part (Members) or filled afresh (Nothing).
 */
using Skyline.Engine;

namespace Engine.Tests.Graphics;

/// <summary>Materials that differ only in colour draw in one call, each object keeping its colour in its vertices.</summary>
public sealed class ColourMergeTests : RecordingTest
{
    private static readonly Color Red = new(1f, 0.1f, 0.1f), Green = new(0.1f, 0.9f, 0.2f), Blue = new(0.2f, 0.3f, 1f);

    [Fact]
    public void Own_materials_of_many_colours_go_in_one_call_and_each_member_keeps_its_colour()
    {
        MakeCamera(Vector3.zero);
        var colours = new[] { Red, Green, Blue, Red };
        var things = new List<MeshRenderer>();
        for (int i = 0; i < colours.Length; i++)
        {
            // the game's way: a shared material, then each renderer's own copy recoloured
            var r = Thing(new Vector3(i - 2, 0, 12), new Material(Shader.Standard), Small);
            r.material!.color = colours[i];
            things.Add(r);
        }
        Host.Step();

        var batch = Assert.Single(Rec.OfKind(DrawRecordKind.DynamicBatch));
        Assert.Equal(4, batch.count);
        var members = Rec.Members(batch).ToArray();
        // Both sides are sorted by instance id because the test asks who is in the batch, not in
        // which order.
        Assert.Equal(things.OrderBy(t => t.GetInstanceID()), members.Select(m => (MeshRenderer)m.renderer).OrderBy(t => t.GetInstanceID()));
        foreach (var m in members) Assert.Equal(m.renderer.sharedMaterial!.color, m.colour);
        // With no single mesh drawn, the four things appear in the batch and not a second time on
        // their own.
        Assert.Empty(Rec.OfKind(DrawRecordKind.Mesh));
    }

    [Fact]
    public void The_merged_vertices_carry_mesh_colour_times_material_colour()
    {
        var painted = new Mesh { name = "painted" };
        painted.vertices = new[] { Vector3.zero, Vector3.right, Vector3.up };
        painted.colors = new[] { new Color(0.5f, 1f, 1f), Color.white, new Color(1f, 1f, 0.25f) };
        painted.triangles = new[] { 0, 1, 2 };
        var a = Thing(new Vector3(0, 0, 10), new Material(Shader.Standard) { color = Red }, painted);
        var b = Thing(new Vector3(1, 0, 10), new Material(Shader.Standard) { color = Blue }, painted);
        var list = new List<Renderer> { a, b };
        var v = new DynamicBatch().Fill(list, 0, 2).ToArray();
        const int F = GpuMesh.FloatsPerVertex;
        Assert.Equal(6 * F, v.Length);
        // A vertex takes F floats, with its colour in floats 8 to 11 as r, g, b, a; vertex 5
        // therefore has its red at 5 × F + 8.
        Color At(int vertex) => new(v[vertex * F + 8], v[vertex * F + 9], v[vertex * F + 10], v[vertex * F + 11]);
        Assert.Equal(new Color(0.5f, 1f, 1f) * Red, At(0));
        Assert.Equal(Red, At(1));
        // Vertices 0 to 2 come from a and 3 to 5 from b, in list order. Vertex 5 is the last
        // corner of b: (1, 1, 0.25) times Blue (0.2, 0.3, 1) gives (0.2, 0.3, 0.25).
        Assert.Equal(new Color(1f, 1f, 0.25f) * Blue, At(5));
        // a two-colour material mixes its colours in the shader: its vertices are left alone
        var road = Thing(new Vector3(2, 0, 10), new Material(Shader.Road) { color = Green }, painted);
        var w = new DynamicBatch().Fill(new List<Renderer> { road }, 0, 1);
        // Float 9 is the green of vertex 0, which is 1 in the mesh. Had the material's Green been
        // multiplied in, it would read 0.9.
        Assert.Equal(1f, w[8 + 1]);
    }

    /// <summary>
    /// The flag says whether the copy still shares its source's key. It holds for the main colour
    /// alone, set through the property or as _Color; any other change here alters how the shader
    /// draws, which the vertices cannot carry.
    /// </summary>
    public static TheoryData<string, Action<Material>, bool> Changes => new()
    {
        { "colour", m => m.color = Red, true },
        { "colour by name", m => m.SetColor("_Color", Green), true },
        { "second colour", m => m.SetColor("_ColorB", Green), false },
        { "emission", m => m.SetColor("_EmissionColor", Red), false },
        { "shader", m => m.shader = Shader.Unlit, false },
        { "glossiness", m => m.SetFloat("_Glossiness", 0.9f), false },
        { "queue", m => m.renderQueue = 2100, false },
        { "scrolled picture", m => m.mainTextureOffset = new Vector2(0.25f, 0f), false },
        { "picture", m => m.mainTexture = new Texture2D(2, 2), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_batches_with_its_source_unless_it_changes_more_than_its_colour(string what, Action<Material> change, bool stillTogether)
    {
        var source = new Material(Shader.Standard) { color = Blue };
        var copy = new Material(source);
        // The keys are equal before the change, so a difference afterwards can come only from the
        // change.
        Assert.Equal(source.BatchKey, copy.BatchKey);
        change(copy);
        Assert.True(stillTogether == (source.BatchKey == copy.BatchKey), what);
    }

    [Theory]
    [InlineData(ShaderKind.TwoColor)]
    [InlineData(ShaderKind.Transparent)]
    public void Materials_whose_colour_does_not_travel_in_the_vertices_stay_apart_by_colour(ShaderKind kind)
    {
        var shader = kind == ShaderKind.TwoColor ? Shader.Road : Shader.Transparent;
        var a = new Material(shader) { color = Red };
        var b = new Material(shader) { color = Blue };
        // VertexColour stays white for these kinds, so the vertices cannot tell the two colours
        // apart. The key has to, or both objects would be drawn with the colour of one material.
        Assert.NotEqual(a.BatchKey, b.BatchKey);
        Assert.Equal(Color.white, a.VertexColour);
    }

    [Fact]
    public void A_look_change_between_frames_regroups_what_the_camera_already_saw()
    {
        MakeCamera(Vector3.zero);
        var plain = new Material(Shader.Standard);
        var odd = new Material(Shader.Standard) { color = Green };
        odd.SetFloat("_Glossiness", 0.9f);
        var r1 = Thing(new Vector3(-1, 0, 12), plain, Small, name: "a");
        var r2 = Thing(new Vector3(0, 0, 12), odd, Small, name: "b");
        var r3 = Thing(new Vector3(1, 0, 12), new Material(plain) { color = Red }, Small, name: "c");
        Host.Step();
        // "a" and "c" differ only in colour and share a call; the glossiness of "b" puts it in a
        // call of its own.
        Assert.Equal(2, Rec.OfKind(DrawRecordKind.DynamicBatch).Count);
        Host.Step(); // the same sight: last frame's order
        Assert.Equal(2, Rec.OfKind(DrawRecordKind.DynamicBatch).Count);

        // "a" now looks like "b" and no longer like "c": the same three in view, grouped anew
        plain.SetFloat("_Glossiness", 0.9f);
        Host.Step();
        var batches = Rec.OfKind(DrawRecordKind.DynamicBatch);
        Assert.Equal(2, batches.Count);
        var pair = Assert.Single(batches, b => b.count == 2);
        Assert.Equal(new[] { "a", "b" }, Rec.Members(pair).ToArray().Select(m => m.renderer.name).OrderBy(n => n));
        // Sharing a call with the white "a" does not cost "b" its green, which still travels with
        // its own vertices.
        Assert.Equal(Green, Rec.Members(pair).ToArray().Single(m => m.renderer == r2).colour);
        Assert.Equal(r3, Rec.Members(Assert.Single(batches, b => b.count == 1)).ToArray()[0].renderer);
    }
}

/// <summary>A merged run keeps its vertex buffer from one frame to the next, placing again only what changed.</summary>
public sealed class KeptRunTests : RecordingTest
{
    /// <summary>
    /// All gems but the last use the shared Small mesh. The last one's own mesh can be edited in
    /// place by a test without touching Small and whatever else is built on it.
    /// </summary>
    private static List<Renderer> Gems(int n, Material mat)
    {
        var list = new List<Renderer>();
        // the last one on a mesh of its own
        for (int i = 0; i < n; i++) list.Add(Thing(new Vector3(i, 0, 10), mat, i == n - 1 ? Mesh.CreateBox(Vector3.one) : Small, name: "gem" + i));
        return list;
    }

    /// <summary>
    /// The string names the DynamicBatch.Kept value expected from the next Find. A move or a new
    /// colour leaves the same members on the same meshes, so they are placed again inside the kept
    /// run. A change of who is in the run, of their order or of a mesh gives Nothing, since the old
    /// vertices no longer line up with the members.
    /// </summary>
    public static TheoryData<string, Action<List<Renderer>>, string> Changes => new()
    {
        { "nothing", _ => { }, "All" },
        { "one moved", l => l[1].transform.position += Vector3.up, "Members" },
        { "one recoloured through its own material", l => l[2].material!.color = Color.red, "Members" },
        { "the shared material recoloured", l => l[0].sharedMaterial!.color = Color.blue, "Members" },
        { "a member replaced", l => l[1] = Thing(new Vector3(5, 0, 10), l[0].sharedMaterial!, Small), "Nothing" },
        { "a member more", l => l.Add(Thing(new Vector3(6, 0, 10), l[0].sharedMaterial!, Small)), "Nothing" },
        { "two members swapped", l => (l[0], l[1]) = (l[1], l[0]), "Nothing" },
        { "a member's mesh swapped", l => l[1].GetComponent<MeshFilter>()!.sharedMesh = Mesh.CreateBox(Vector3.one), "Nothing" },
        { "a member's own mesh edited in place", l => l[2].GetComponent<MeshFilter>()!.sharedMesh!.MarkModified(), "Nothing" },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_run_is_kept_whole_placed_again_in_part_or_filled_afresh(string change, Action<List<Renderer>> apply, string expected)
    {
        var batch = new DynamicBatch();
        var gems = Gems(3, new Material(Shader.Standard));
        // A new batch has no earlier run to match, so the first Find fills one and reports
        // Nothing.
        Assert.NotNull(batch.Find(gems, 0, gems.Count, frame: 1, out var first));
        Assert.Equal(DynamicBatch.Kept.Nothing, first);
        apply(gems);
        // The count is read again because a case may have added a member, making it 4 instead of
        // 3.
        var run = batch.Find(gems, 0, gems.Count, frame: 2, out var kept);
        Assert.NotNull(run);
        Assert.True(expected == kept.ToString(), $"{change}: {kept}");
        // once recorded, the set as it now is comes back whole
        Assert.Same(run, batch.Find(gems, 0, gems.Count, frame: 3, out var again));
        // Nothing changed between frames 2 and 3, so this holds only if the second Find recorded
        // the new state, whichever way it got there.
        Assert.Equal(DynamicBatch.Kept.All, again);
    }

    [Fact]
    public void Two_sets_in_one_frame_get_their_own_runs_and_another_camera_redraws_a_set_as_kept()
    {
        var batch = new DynamicBatch();
        var a = Gems(2, new Material(Shader.Standard));
        var b = Gems(2, new Material(Shader.Unlit));
        var ra = batch.Find(a, 0, 2, frame: 1, out _);
        // Asked for in the same frame as the first set, so it must not take over that set's run,
        // which this frame still uses.
        var rb = batch.Find(b, 0, 2, frame: 1, out _);
        Assert.NotSame(ra, rb);
        // The same set asked for again in frame 1, as a second camera would: it gets the very same
        // run, with nothing to place again.
        Assert.Same(ra, batch.Find(a, 0, 2, frame: 1, out var kept));
        Assert.Equal(DynamicBatch.Kept.All, kept);
    }
}
