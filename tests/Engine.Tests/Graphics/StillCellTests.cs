/*
 * Places renderers in front of a camera, steps a test host frame by frame and reads the recorded
 * draws to check that grouping still renderers into cells never changes what is seen. The cell
 * tests share one path: build a scene, call Settle so the renderers join cells, change something,
 * step, then ask Drawn and compare with what the camera should see. They also look into the static
 * lists StillCells.Active and RenderRegistry.Loose and the internal _cell and _lastVisibleFrame
 * fields. The later tests use no cells and cover static batches, transparent sort keys, particle
 * bounds, box distances and world matrices.
 */
using Skyline.Engine;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine.Tests.Graphics;

/// <summary>
/// Renderers that stand still are culled a cell of ground at a time: what changes after they
/// settled must still be drawn, or left out, on the very frame it changes.
/// </summary>
public sealed class StillCellTests : RecordingTest
{
    private readonly Camera _cam;

    public StillCellTests()
    {
        _cam = MakeCamera(Vector3.zero);
        // Several scenes depend on this reach: boxes at z = 300 or z = 900 lie straight ahead and
        // are out of view only because they are farther than 100.
        _cam.farClipPlane = 100f;
    }

    /// <summary>
    /// Runs two frames more than SettleFrames, so that a renderer created or changed just before
    /// the call has stood still long enough by the end. Tests call it again after adding or waking
    /// something.
    /// </summary>
    private void Settle() => Host.Step(StillCells.SettleFrames + 2);

    /// <summary>
    /// Tells whether the recorded draws include the renderer, either as a draw of its own or as one
    /// member of a shared draw.
    /// </summary>
    private bool Drawn(Renderer r)
    {
        foreach (var rec in Rec.records)
        {
            // The "or" belongs to the pattern, so the renderer must match for both kinds; a Custom
            // record of another renderer does not count.
            if (ReferenceEquals(rec.renderer, r) && rec.kind is DrawRecordKind.Mesh or DrawRecordKind.Custom) return true;
            // Renderers can be merged into one record, so its members are searched too; otherwise
            // a box drawn together with others would be reported as left out.
            foreach (var m in Rec.Members(rec)) if (ReferenceEquals(m.renderer, r)) return true;
        }
        return false;
    }

    /// <summary>
    /// Searches the cells' own member lists instead of reading the renderer's _cell, so a destroyed
    /// or hidden renderer that a cell still held would be found. Entries past Count are not looked
    /// at.
    /// </summary>
    private static bool InAnyCell(Renderer r)
    {
        foreach (var cell in StillCells.Active)
            for (int i = 0; i < cell.Count; i++)
                if (ReferenceEquals(cell.Members[i], r)) return true;
        return false;
    }

    /// <summary>A box 1 × 1 × 26 long along z: behind the camera at z = -3 it still reaches far into the view.</summary>
    private static Mesh LongBox()
    {
        // The length is put into the vertices and not into a transform's scale, so that swapping
        // the mesh alone changes how far the renderer reaches. The vertex order stays the same,
        // which lets the cube's triangles be reused.
        var cube = Mesh.GetPrimitive(PrimitiveType.Cube);
        var v = cube.vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].x, v[i].y, v[i].z * 26f);
        return new Mesh { name = "long box", vertices = v, triangles = cube.triangles };
    }

    /// <summary>
    /// Each row gives the starting place, the change and whether the renderer is drawn afterwards;
    /// before the change it must be the opposite. The renderer hangs 20 behind its parent, so
    /// moving the parent to z = 40 puts it at z = 20, in view, and moving it to z = -50 puts it at
    /// z = -70.
    /// </summary>
    public static TheoryData<string, Vector3, Action<MeshRenderer, GameObject>, bool> Changes => new()
    {
        { "moved into view", new Vector3(0, 0, -30), (r, _) => r.transform.position = new Vector3(0, 0, 20), true },
        { "moved out of view", new Vector3(0, 0, 20), (r, _) => r.transform.position = new Vector3(0, 0, -30), false },
        { "its parent moved into view", new Vector3(0, 0, -30), (_, parent) => parent.transform.position = new Vector3(0, 0, 40), true },
        { "its parent moved it out of view", new Vector3(0, 0, 20), (_, parent) => parent.transform.position = new Vector3(0, 0, -50), false },
        { "stretched into view", new Vector3(0, 0, -3), (r, _) => r.transform.localScale = new Vector3(1, 1, 30), true },
        { "moved to a parent in view", new Vector3(0, 0, -30), (r, _) => { var there = new GameObject("there"); there.transform.position = new Vector3(2, 0, 40); r.transform.SetParent(there.transform, false); }, true },
        { "given a mesh that reaches into view", new Vector3(0, 0, -3), (r, _) => r.GetComponent<MeshFilter>()!.sharedMesh = LongBox(), true },
        { "given a mesh that no longer reaches into view", new Vector3(0, 0, -3), (r, _) => r.GetComponent<MeshFilter>()!.sharedMesh = Big, false },
    };

    /// <summary>
    /// Only one frame is stepped between the change and the checks, so a cell that noticed the
    /// change a frame late would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_settled_renderer_is_drawn_or_left_out_the_frame_it_changes(string change, Vector3 start, Action<MeshRenderer, GameObject> act, bool drawnAfter)
    {
        var parent = new GameObject("parent");
        // Subtracting -20 puts the parent 20 ahead of the start: for a start at z = -30 it stands
        // at z = -10.
        parent.transform.position = start - new Vector3(0, 0, -20f);
        // The words in the row's name choose the first mesh: the "no longer" row must begin with
        // the long box, which reaches from z = -16 to z = 10, and lose it. Rewording that row
        // would change its scene.
        var r = Thing(Vector3.zero, new Material(Shader.Standard), change.Contains("no longer") ? LongBox() : Big);
        r.transform.SetParent(parent.transform, false);
        r.transform.localPosition = new Vector3(0, 0, -20f); // at start: the parent's moves carry it
        // a neighbour that never moves keeps the cell drawn or culled on its own account
        var neighbour = Thing(start + new Vector3(1.5f, 0, 0), new Material(Shader.Standard), Big);
        Settle();
        Assert.True(r._cell is not null, $"{change}: the renderer should have settled in a cell");
        // The starting state has to be the opposite of the expected end, or the row would pass
        // without the change having any effect.
        Assert.Equal(!drawnAfter, Drawn(r));

        act(r, parent);
        Host.Step();
        Assert.Equal(drawnAfter, Drawn(r));
        // The visibility stamp must agree with the recorded draws: it carries the current frame
        // number exactly when the renderer was drawn.
        Assert.Equal(drawnAfter, r._lastVisibleFrame == Time.frameCount);
        // The neighbour is compared with its own draw and not with a fixed value, because its
        // start, and so its visibility, differs from row to row.
        Assert.Equal(Drawn(neighbour), neighbour._lastVisibleFrame == Time.frameCount);
    }

    /// <summary>
    /// Follows three renderers with one material through destroying, hiding and showing. A shown
    /// renderer waits in RenderRegistry.Loose and is drawn from its first frame there; after
    /// standing still it moves into a cell. A hidden one must be in neither place.
    /// </summary>
    [Fact]
    public void A_destroyed_or_hidden_renderer_leaves_its_cell_and_one_shown_again_is_drawn_and_settles_again()
    {
        var mat = new Material(Shader.Standard);
        var a = Thing(new Vector3(0, 0, 20), mat, Big);
        var b = Thing(new Vector3(1, 0, 20), mat, Big);
        var c = Thing(new Vector3(-1, 0, 20), mat, Big);
        Settle();
        Assert.All(new[] { a, b, c }, r => Assert.True(InAnyCell(r)));
        // Kept now, while the renderer still exists, so that the end of the test can check that
        // this very cell has left the active list.
        var cell = a._cell!;

        Object.Destroy(a.gameObject);
        Host.Step(2); // gone at the end of its frame: the next one draws without it
        Assert.False(InAnyCell(a));
        Assert.False(Drawn(a));
        Assert.True(Drawn(b) && Drawn(c));

        b.gameObject.SetActive(false);
        // Hiding has to take effect on the next frame, whereas the destroyed renderer above is
        // given two.
        Host.Step();
        Assert.False(InAnyCell(b));
        Assert.False(Drawn(b));
        Assert.DoesNotContain(b, RenderRegistry.Loose);

        b.gameObject.SetActive(true);
        Host.Step();
        Assert.True(Drawn(b));
        Assert.Contains(b, RenderRegistry.Loose);
        Settle();
        Assert.True(InAnyCell(b));

        Object.Destroy(b.gameObject);
        Object.Destroy(c.gameObject);
        Host.Step(2);
        Assert.DoesNotContain(cell, StillCells.Active); // nothing left in it: the cull no longer walks it
        Assert.Empty(Rec.OfKind(DrawRecordKind.Mesh));
    }

    [Fact]
    public void A_cell_in_view_draws_only_its_members_that_are_in_view()
    {
        var mat = new Material(Shader.Standard);
        // one cell of ground across the edge of the view: some boxes inside it, some outside
        var boxes = new List<MeshRenderer>();
        // The boxes stand at x = 0.5, 3.5 and so on up to 21.5, all at z = 6, so the row starts in
        // front of the camera and runs out past its side.
        for (int i = 0; i < 8; i++) boxes.Add(Thing(new Vector3(0.5f + i * 3f, 0, 6f), mat, Big));
        Settle();
        Assert.Single(boxes.Select(r => r._cell).Distinct());
        Host.Step();
        // The expected answer comes from testing each box on its own against the frustum, so
        // culling by cell has to give the same result as culling one by one.
        var planes = GeometryUtility.CalculateFrustumPlanes(_cam);
        int inView = 0;
        foreach (var r in boxes)
        {
            bool expected = GeometryUtility.TestPlanesAABB(planes, r.bounds);
            if (expected) inView++;
            Assert.Equal(expected, Drawn(r));
        }
        // Requires at least one box in view and one outside; without both, the row would not show
        // that a visible cell still sorts its members.
        Assert.InRange(inView, 1, boxes.Count - 1);
    }

    /// <summary>
    /// The last number stretches the long box along z. With 24 it is 26 × 24 = 624 long, so around
    /// z = 300 it spans -12 to 612 and passes through the view although its centre is far beyond
    /// the reach of 100. With 1 it spans -3 to 23 around z = 10.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Joiners => new()
    {
        // the first member off to the side of the view, the second in front of the camera
        { "in view beside one out of view", new Vector3(20, 0, 30), new Vector3(1, 0, 10), 1f },
        // the first far beyond the camera's reach, the second as long as the cell is far, reaching into view
        { "reaching from beyond the reach into view", new Vector3(5, 0, 300), new Vector3(6, 0, 300), 24f },
    };

    /// <summary>
    /// The first renderer settles alone and out of view, so its cell is already being left out when
    /// the second joins. The newcomer must bring the cell back into drawing without bringing the
    /// first renderer with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Joiners))]
    public void A_renderer_that_settles_in_a_cell_with_another_is_drawn_while_in_view(string joiner, Vector3 first, Vector3 second, float length)
    {
        var mat = new Material(Shader.Standard);
        var a = Thing(first, mat, Big);
        Settle();
        Assert.False(Drawn(a));
        var b = Thing(second, mat, LongBox());
        b.transform.localScale = new Vector3(1, 1, length);
        Settle();
        // Checks the scene and not the culling: if the two stood in different cells, the draws
        // below would say nothing about joining.
        Assert.True(ReferenceEquals(a._cell, b._cell), $"{joiner}: both should stand in one cell");
        Assert.True(Drawn(b), joiner);
        Assert.False(Drawn(a), joiner);
    }

    /// <summary>
    /// The far renderer settles before the near one exists, so its cell is made first. Removing it
    /// changes the list of active cells, and the near cell must keep its place in the drawing
    /// through that.
    /// </summary>
    [Fact]
    public void A_cell_in_view_stays_drawn_when_a_far_cell_before_it_empties()
    {
        var mat = new Material(Shader.Standard);
        var far = Thing(new Vector3(0, 0, 900), mat, Big); // beyond the camera's reach: its cell is passed over for a while
        Settle();
        var near = Thing(new Vector3(0, 0, 20), mat, Big);
        Settle();
        Assert.True(Drawn(near));
        Assert.NotSame(far._cell, near._cell);

        Object.Destroy(far.gameObject);
        Host.Step(2);
        Assert.True(Drawn(near));
        Assert.Same(near._cell, Assert.Single(StillCells.Active));
    }

    /// <summary>
    /// Runs the journeys of CullingTests over settled renderers. The unnamed last parameter is not
    /// used here but has to stay, since the shared rows supply a value for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CullingTests.Journeys), MemberType = typeof(CullingTests))]
    public void Settled_renderers_are_drawn_exactly_while_in_view_along_a_journey(string journey, Action<Camera, List<MeshRenderer>, int> move, int _)
    {
        var boxes = new List<MeshRenderer>();
        var mat = new Material(Shader.Standard);
        // Five columns 6 apart, from x = -12 to x = 12, with each box 35 deeper than the one
        // before: z runs from 20 to 1385, far past the camera's reach, so the boxes are spread
        // over a long stretch of ground.
        for (int k = 0; k < 40; k++) boxes.Add(Thing(new Vector3((k % 5 - 2) * 6f, 0, 20f + 35f * k), mat, Big));
        Settle();
        Assert.All(boxes, r => Assert.True(r._cell is not null));
        CullingTests.Travel(Host, _cam, boxes, journey, move, Drawn);
    }

    /// <summary>
    /// Compares what may settle with what may not: an emitter with live particles and a line have
    /// no cell, while a stopped, emptied emitter and an unchanged text do. Giving either of the
    /// latter something new to draw must take it out of its cell.
    /// </summary>
    [Fact]
    public void Particles_and_lines_stay_loose_an_idle_emitter_settles_and_leaves_when_it_emits_and_a_text_that_grows_is_drawn_at_once()
    {
        ParticleSystem Sparks(float x)
        {
            var go = new GameObject("sparks");
            go.transform.position = new Vector3(x, 0, 10);
            var ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 60f;
            return ps;
        }
        var playing = Sparks(0f);
        var idle = Sparks(1f);
        idle.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear); // it plays on waking
        var line = new GameObject("line").AddComponent<LineRenderer>();
        var label = new GameObject("label");
        // left of the view, its left end at the anchor: a longer text reaches to the right, across the view
        label.transform.position = new Vector3(-8f, 0, 10);
        var text = label.AddComponent<TextMesh>();
        text.anchor = TextAnchor.MiddleLeft;
        text.characterSize = 1f;
        text.text = "ab";
        Settle();
        Assert.True(playing.particleCount > 0);
        Assert.Null(playing._cell);
        Assert.Null(line._cell);
        Assert.NotNull(idle._cell);
        Assert.True(idle._lastVisibleFrame == Time.frameCount); // seen, with nothing to draw
        Assert.NotNull(text._cell);
        // The short text has to be out of view here, so that its later drawing can only come from
        // its growth.
        Assert.False(text.isVisible);

        idle.Play();
        text.text = "a much longer text that crosses the view";
        // Both changes are checked after the same three frames, by which time the emitter must
        // have particles again and neither may be back in a cell.
        Host.Step(3);
        Assert.True(idle.particleCount > 0);
        Assert.Null(idle._cell);
        Assert.True(Drawn(idle));
        Assert.Null(text._cell);
        Assert.True(Drawn(text));

        // emptied again, it may settle again; its box is the emitter's, not where its last particles flew
        idle.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Settle();
        Assert.NotNull(idle._cell);
        Assert.Equal(new Vector3(1, 0, 10), idle.bounds.center);
    }

    [Fact]
    public void A_static_batch_out_of_view_lets_go_when_its_members_are_gone_and_shows_a_member_recoloured_meanwhile()
    {
        var mat = new Material(Shader.Standard);
        // Builds four boxes at x = 0 to 3 under one root, which can then be combined, and
        // destroyed, as a whole.
        GameObject City(float z)
        {
            var city = new GameObject("city");
            for (int i = 0; i < 4; i++)
            {
                var r = Thing(new Vector3(i, 0, z), mat, Small);
                r.transform.SetParent(city.transform);
            }
            return city;
        }
        var behind = City(-40f);
        var ahead = City(-60f);
        var batches = StaticBatch.Combine(new[] { behind, ahead });
        Assert.Equal(2, batches.Count);
        // The two batches are told apart by place, not by their order in the result: one lies near
        // z = -40, the other near z = -60, and -50 divides them.
        var gone = batches.Single(b => b.Bounds.center.z > -50f);
        var kept = batches.Single(b => b.Bounds.center.z < -50f);
        Host.Step();
        // Both cities are behind the camera, so nothing is drawn while one is destroyed and the
        // other recoloured; the changes must be picked up without a draw.
        Assert.Equal(0, RenderStats.batchesDrawn);

        Object.Destroy(behind);
        var member = ahead.GetComponentsInChildren<MeshRenderer>()[1];
        member.material!.color = Color.red; // an own copy of another colour: it stays in the batch
        Host.Step(2);
        Assert.DoesNotContain(gone, StaticBatch.All); // dropped while out of view
        Assert.Contains(kept, StaticBatch.All);
        Assert.Equal(Color.red, kept.VertexColourOf(member));

        // Half a turn makes the camera look along -z, with the remaining city about 60 away and
        // inside its reach. A count of 4 shows that the recoloured member is still drawn with the
        // others.
        _cam.transform.rotation = Quaternion.Euler(0, 180, 0);
        Host.Step();
        Assert.Equal(1, RenderStats.batchesDrawn);
        Assert.Equal(4, Assert.Single(Rec.OfKind(DrawRecordKind.StaticBatch)).count);
    }

    /// <summary>
    /// Each row holds queue, sorting order and distance for two items, the first of which must get
    /// the smaller key. The neighbours -32768 and -32767, and the distances 900 and 899, check that
    /// close values still give different keys.
    /// </summary>
    public static TheoryData<int, int, float, int, int, float> TransparentOrders => new()
    {
        // queue first, whatever the sorting order and distance
        { 3000, 50, 1f, 3100, -50, 900f },
        // then the sorting order, negative ones first, whatever the distance
        { 3000, -5, 1f, 3000, 3, 900f },
        { 3000, -32768, 1f, 3000, -32767, 1f },
        // then far before near
        { 3000, 0, 900f, 3000, 0, 899f },
        { 3000, 0, 0.5f, 3000, 0, 0f },
    };

    /// <summary>
    /// Both comparisons are strict, so two items that ended up with equal keys would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransparentOrders))]
    public void Transparent_keys_order_by_queue_then_sorting_order_then_far_before_near(int queueA, int orderA, float distA, int queueB, int orderB, float distB)
    {
        var a = new Material(Shader.Unlit) { renderQueue = queueA };
        var b = new Material(Shader.Unlit) { renderQueue = queueB };
        Assert.True(RenderSystem.TransparentKey(a, orderA, distA) < RenderSystem.TransparentKey(b, orderB, distB));
        Assert.True(RenderSystem.TransparentKey(b, orderB, distB) > RenderSystem.TransparentKey(a, orderA, distA));
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World)]
    [InlineData(ParticleSystemSimulationSpace.Local)]
    public void A_particle_systems_box_reaches_exactly_its_farthest_particles_and_their_size(ParticleSystemSimulationSpace space)
    {
        var go = new GameObject("sparks");
        // A turned and unevenly scaled emitter makes local and world positions differ, so a box
        // computed in the wrong space would not match in one of the two cases.
        go.transform.position = new Vector3(3, 1, 12);
        go.transform.rotation = Quaternion.Euler(20, 70, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = space;
        ps.rateOverTime = 200f;
        ps.startSpeed = 6f;
        ps.endSizeMultiplier = 2f;
        Host.Step(20);
        go.transform.position += new Vector3(-1, 0, 2); // the emitter moves under its particles
        Host.Step(3);
        Assert.True(ps.particleCount > 10);
        // The extremes start from particle 0, which is why the particle count is checked first.
        var mn = ps.WorldPosition(0); var mx = mn;
        for (int i = 1; i < ps.particleCount; i++) { mn = Vector3.Min(mn, ps.WorldPosition(i)); mx = Vector3.Max(mx, ps.WorldPosition(i)); }
        float margin = ps.startSize * 2f * 1.5f * 0.5f;
        var b = ps.bounds;
        // The same margin is added on all three axes, and the box must match to three decimals: it
        // may be neither too small nor generously large.
        for (int axis = 0; axis < 3; axis++)
        {
            Assert.Equal(mn[axis] - margin, b.min[axis], 3);
            Assert.Equal(mx[axis] + margin, b.max[axis], 3);
        }
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 0f)]      // at the centre
    [InlineData(1.5f, 2.9f, 2.1f, 0f)] // inside
    [InlineData(2f, 2f, 3f, 0f)]      // on a face
    [InlineData(5f, 2f, 3f, 9f)]      // beyond a face
    [InlineData(-1f, -1f, 0f, 9f)]    // beyond a corner: 1² + 2² + 2²
    [InlineData(1f, 2f, -7f, 81f)]
    public void A_box_measures_its_squared_distance_to_a_point(float x, float y, float z, float expected)
    {
        // Centre (1, 2, 3) and size 2 give a box from (0, 1, 2) to (2, 3, 4). The point (5, 2, 3)
        // is 3 beyond x = 2, hence 9, and z = -7 is 9 below z = 2, hence 81.
        var box = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        var p = new Vector3(x, y, z);
        Assert.Equal(expected, box.SqrDistance(p), 4);
        // The direct distance must equal the one through the closest point exactly, with no
        // tolerance.
        Assert.Equal((box.ClosestPoint(p) - p).sqrMagnitude, box.SqrDistance(p));
    }

    /// <summary>
    /// Position, angles and scale of the child, then angles and scale of its parent. The rows
    /// include an uneven parent scale over a turned child and a mirrored child with x scale -1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.zero, Vector3.zero, Vector3.one, Vector3.zero, Vector3.one },
        { new Vector3(3, -2, 7), new Vector3(10, 20, 30), new Vector3(1, 2, 3), Vector3.zero, Vector3.one },
        { new Vector3(-1, 5, 2), new Vector3(-35, 170, 5), new Vector3(0.5f, 4, 1), new Vector3(90, 0, 45), new Vector3(2, 1, 0.25f) },
        { new Vector3(0, 0, 100), new Vector3(0, 90, 0), new Vector3(-1, 1, 1), new Vector3(0, 0, 180), new Vector3(3, 3, 3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_world_matrix_is_the_scale_then_the_rotation_then_the_position(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 parentEuler, Vector3 parentScale)
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(4, 1, -2);
        parent.transform.eulerAngles = parentEuler;
        parent.transform.localScale = parentScale;
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = pos;
        child.transform.localEulerAngles = euler;
        child.transform.localScale = scale;

        // The parent covers an object without a parent of its own, the child one whose values pass
        // through a hierarchy.
        foreach (var t in new[] { parent.transform, child.transform })
        {
            var r = t.rotation; var s = t.lossyScale; var p = t.position;
            // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts
            // first: scale, rotation, position. Swapping factors would scale or turn the position
            // too. Building it from the world scale and rotation also means that no shear appears
            // under an unevenly scaled parent.
            var expected = NMatrix.CreateScale(s) * NMatrix.CreateFromQuaternion(new System.Numerics.Quaternion(r.x, r.y, r.z, r.w)) * NMatrix.CreateTranslation(p);
            var m = t.localToWorldMatrix;
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 4; col++)
                    Assert.Equal(expected[row, col], m[row, col], 4);
            // and it places points where the transform does
            var local = new Vector3(0.3f, -1.2f, 2.5f);
            var placed = System.Numerics.Vector3.Transform(local, m);
            Assert.True((new Vector3(placed.X, placed.Y, placed.Z) - t.TransformPoint(local)).magnitude < 1e-3f);
        }
    }
}
