/*
 * Exercises cameras, view culling, static batches and materials without a window. Each test builds
 * its scene from game objects; where drawing matters it steps the host, then reads the RenderStats
 * counters and the visibility that the frame left on its renderers. The screen size is global, so
 * the projection tests set it before they project a point. The culling tests share one camera at
 * the origin looking along +z, built in the constructor, which xUnit runs anew for each test case.
 * Travel compares, frame by frame, what was drawn with the frustum planes, and takes the meaning
 * of "drawn" as a delegate.
 */
using Skyline.Engine;
using Skyline.Testing;

namespace Engine.Tests.Graphics;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Tags the camera MainCamera, which makes it a candidate for Camera.main; the angles and the
    /// field of view are in degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void WorldToScreenAndBackMeetAtSeveralWindowSizes(int w, int h)
    {
        Screen.SetSize(w, h);
        var cam = MakeCamera(new Vector3(1f, 5.7f, -10f), new Vector3(15f, 10f, 0f));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(3, 2, 20), new Vector3(-2, 8, 5), new Vector3(0.5f, -1, 60) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            // The z of a screen point is its depth in front of the camera. ScreenToWorldPoint
            // needs it to choose one point along the pixel's ray, so the whole of s is handed
            // back, not just x and y.
            Assert.True(s.z > 0f, $"{p} should be in front");
            var back = cam.ScreenToWorldPoint(s);
            // The tolerance grows with the depth, as float error does: a depth of 68 allows 0.068
            // units, while anything nearer than 1 still gets 0.001.
            Assert.True((back - p).magnitude < 1e-3f * MathF.Max(1f, s.z), $"{p} came back as {back} at {w}x{h}");
        }
    }

    [Fact]
    public void ScreenPointsCountFromTheBottomLeftAndTheForwardAxisHitsTheCentre()
    {
        Screen.SetSize(540, 960);
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The forward axis meets the middle of the window, 540 / 2 and 960 / 2, and z is the plain
        // world distance of 10 along that axis.
        Assert.Equal(270f, centre.x, 2);
        Assert.Equal(480f, centre.y, 2);
        Assert.Equal(10f, centre.z, 3);
        // right and up in the world are right and up on screen (no mirroring of the left-handed world)
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).x > 270f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).y > 480f);
        // the top edge of the view at 60° vertical field of view
        var top = cam.WorldToScreenPoint(new Vector3(0, 10f * MathF.Tan(30f * Mathf.Deg2Rad), 10));
        // Half of 60° is 30°, so at depth 10 the view reaches 10 × tan 30° ≈ 5.77 up; that point
        // lands at the full window height.
        Assert.Equal(960f, top.y, 1);
    }

    [Fact]
    public void ScreenPointToRayStartsAtTheNearPlaneAndPointsThroughThePixel()
    {
        Screen.SetSize(540, 960);
        var cam = MakeCamera(new Vector3(0, 2, -5), new Vector3(10, -20, 0));
        var target = new Vector3(1.5f, 0.5f, 12f);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        var toTarget = (target - ray.origin).normalized;
        // Both vectors have unit length, so the dot product is the cosine of the angle between
        // them; 0.99999 allows about 0.26°.
        Assert.True(Vector3.Dot(toTarget, ray.direction) > 0.99999f);
        // Depth is measured along the view axis, so the origin of a ray away from the centre lies
        // a little farther from the camera's position than nearClipPlane, yet has exactly that
        // depth.
        Assert.Equal(cam.nearClipPlane, cam.WorldToScreenPoint(ray.origin).z, 3);
    }

    [Fact]
    public void ViewportToWorldPointAtTheCornersSpansTheFieldOfView()
    {
        Screen.SetSize(500, 1000);
        var cam = MakeCamera(Vector3.zero, Vector3.zero, 90f);
        // Viewport (1, 1) is the top right corner whatever the window size, and z is the depth at
        // which the corner is taken.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 4));
        Assert.Equal(4f, corner.y, 3);       // tan 45° × 4
        Assert.Equal(2f, corner.x, 3);       // times the aspect 0.5
        Assert.Equal(4f, corner.z, 3);
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        // This camera is enabled but has no MainCamera tag, so being the sole camera in the scene
        // is not enough to become Camera.main.
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.zero, Vector3.zero);
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        main.enabled = true;
        Assert.Same(main, Camera.main);
        // Destroyed at once rather than at the end of a frame, because the next line asks for
        // Camera.main with no step between.
        Object.DestroyImmediate(main.gameObject);
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }
}

public sealed class CullingTests : EngineTest
{
    /// <summary>
    /// The cube is one unit wide, so its scale is also the size of its bounds while it is not
    /// rotated.
    /// </summary>
    private static MeshRenderer Box(Vector3 pos, int layer = 0)
    {
        var go = Primitives.Create(PrimitiveType.Cube, "box", withCollider: false);
        go.transform.position = pos;
        go.layer = layer;
        return go.GetComponent<MeshRenderer>()!;
    }

    private Camera _cam = null!;

    public CullingTests()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        _cam = go.AddComponent<Camera>();
        // The theory below relies on this reach: with the camera at the origin, a box at z 150
        // lies wholly past the far plane.
        _cam.farClipPlane = 100f;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]    // straight ahead
    [InlineData(0f, 0f, -10f, false)]  // behind the camera
    [InlineData(0f, 0f, 150f, false)]  // past the far plane
    [InlineData(60f, 0f, 10f, false)]  // far off to the side
    [InlineData(0f, 0f, 0.1f, true)]   // straddling the near plane
    public void ObjectsOutsideTheViewAreNotDrawn(float x, float y, float z, bool drawn)
    {
        // The near plane case spans z -0.4 to 0.6: part of the cube is behind the camera, yet it
        // must count as visible because culling tests the whole bounds and not the centre.
        var r = Box(new Vector3(x, y, z));
        Host.Step();
        Assert.Equal(drawn, r.isVisible);
        // The scene holds a single box, so it is counted once, either as visible or as culled by
        // the view.
        Assert.Equal(drawn ? 1 : 0, RenderStats.visibleRenderers);
        Assert.Equal(drawn ? 0 : 1, RenderStats.culledByView);
    }

    [Fact]
    public void OffLayerObjectsAreCulledAndLayersComeBackWhenTheMaskAllowsThem()
    {
        var ui = Box(new Vector3(0, 0, 10), layer: 5);
        var trail = Box(new Vector3(1, 0, 10), layer: 12);
        // All bits but bit 5 are set, which hides the box on layer 5 and leaves the one on layer
        // 12 in view.
        _cam.cullingMask = ~(1 << 5);
        Host.Step();
        Assert.False(ui.isVisible);
        Assert.True(trail.isVisible);
        Assert.Equal(1, RenderStats.culledByLayer);

        // The mask now admits layer 14 alone, and the trail moves there from layer 12 before the
        // same step. Both changes must be noticed for it to be drawn; a layer remembered from the
        // last frame would hide it.
        _cam.cullingMask = 1 << 14;
        trail.gameObject.layer = 14;
        Host.Step();
        Assert.True(trail.isVisible);
        Assert.False(ui.isVisible);
    }

    [Fact]
    public void DisabledRenderersInactiveObjectsAndDisabledCamerasDrawNothing()
    {
        var a = Box(new Vector3(0, 0, 10));
        var b = Box(new Vector3(1, 0, 10));
        a.enabled = false;
        b.gameObject.SetActive(false);
        Host.Step();
        Assert.Equal(0, RenderStats.visibleRenderers);
        b.gameObject.SetActive(true);
        // With b active again there is a box to draw, so the zero below is owed to the camera
        // being off; such a camera is not counted in RenderStats.cameras either.
        _cam.enabled = false;
        Host.Step();
        Assert.Equal(0, RenderStats.cameras);
        Assert.Equal(0, RenderStats.visibleRenderers);
    }

    [Fact]
    public void BoundsFollowTheTransformAndItsParents()
    {
        var parent = new GameObject("parent");
        var r = Box(Vector3.zero);
        // With false the box keeps its local pose under the parent instead of its world pose, so
        // the parent's later move to x 10 carries the centre there.
        r.transform.SetParent(parent.transform, false);
        r.transform.localScale = new Vector3(2, 4, 6);
        parent.transform.position = new Vector3(10, 0, 0);
        // No step comes before these reads: the bounds must follow the transforms as they stand
        // now, not as the last frame saw them.
        Assert.Equal(new Vector3(10, 0, 0), r.bounds.center);
        Assert.Equal(new Vector3(2, 4, 6), r.bounds.size);
        // A quarter turn about y swaps the world extents along x and z, so 2 × 4 × 6 becomes 6 × 4
        // × 2.
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        Assert.Equal(6f, r.bounds.size.x, 3);
        Assert.Equal(2f, r.bounds.size.z, 3);
    }

    [Fact]
    public void AStaticBatchCullsAsOneAndDropsHiddenMembers()
    {
        var city = new GameObject("city");
        var mat = new Material(Shader.Standard);
        var near = new List<MeshRenderer>();
        for (int i = 0; i < 10; i++)
        {
            var r = Box(new Vector3(i * 0.5f, 0, 10));
            r.sharedMaterial = mat;
            r.transform.SetParent(city.transform);
            near.Add(r);
        }
        var behind = Box(new Vector3(0, 0, -200));
        behind.sharedMaterial = mat;
        behind.transform.SetParent(city.transform);

        var batches = StaticBatch.Combine(city);
        // Eleven boxes share the parent and the material, yet the one batch counts ten: the box
        // some 200 units away from the others is left out of it.
        Assert.Single(batches);
        Assert.Equal(10, batches[0].memberCount);
        Assert.True(near.All(r => r.isPartOfStaticBatch));
        Host.Step();
        Assert.Equal(1, RenderStats.batchesDrawn);
        Assert.Equal(0, RenderStats.visibleRenderers);   // the members are drawn by their batch
        Assert.All(near, r => Assert.DoesNotContain(r, RenderRegistry.Renderers)); // and the camera never looks at them one by one

        // Two ways of hiding a member, switching off its object and disabling its renderer, both
        // count: 10 - 2 = 8 stay visible.
        near[3].gameObject.SetActive(false);
        near[4].enabled = false;
        Host.Step();
        Assert.Equal(8, batches[0].visibleMemberCount);

        // an own material of another colour stays in the batch, its colour in its vertices
        Assert.Equal(Color.white, batches[0].VertexColourOf(near[5]));
        // Reading material gives near[5] a copy of its own, so the red stays with this member
        // while the others keep the white of the shared material.
        near[5].material!.color = Color.red;
        Host.Step();
        Assert.True(near[5].isPartOfStaticBatch);
        Assert.Equal(8, batches[0].visibleMemberCount);
        Assert.Equal(Color.red, batches[0].VertexColourOf(near[5]));
        Assert.Equal(Color.white, batches[0].VertexColourOf(near[6]));

        // an own material that draws differently takes the renderer out of the batch: it draws on its own again
        near[6].material!.shader = Shader.Unlit;
        Host.Step();
        Assert.False(near[6].isPartOfStaticBatch);
        Assert.Contains(near[6], RenderRegistry.Renderers);
        // The batch goes from 8 visible members to 7, and the one that left is now the single
        // entry in visibleRenderers; the box behind the camera adds nothing.
        Assert.Equal(7, batches[0].visibleMemberCount);
        Assert.Equal(1, RenderStats.visibleRenderers);
    }

    /// <summary>
    /// Each row has a name for the failure message and a move that gets the frame number i, from 0
    /// to 59. The teleport stands at z 900 in frames 0 to 9 and at 0 in frames 10 to 19, then
    /// repeats. The reach grows from 100 to 985, while the field of view climbs from 40° to 98° and
    /// starts over at frame 30. The turn takes 40 frames for a full circle, and the boxes come 40
    /// units nearer at every tenth frame, frame 0 included.
    /// </summary>
    public static TheoryData<string, Action<Camera, List<MeshRenderer>, int>, int> Journeys => new()
    {
        // step by step along a road of boxes, as a run goes
        { "forward", (cam, boxes, i) => cam.transform.position += new Vector3(0, 0, 7.3f), 0 },
        // a jump far ahead, then back to the start
        { "teleport", (cam, boxes, i) => cam.transform.position = new Vector3(0, 0, i % 20 < 10 ? 900f : 0f), 0 },
        // the reach grows, then the view widens
        { "reach and width", (cam, boxes, i) => { cam.farClipPlane = 100f + 15f * i; cam.fieldOfView = 40f + 2f * (i % 30); }, 0 },
        // turning on the spot, and the boxes coming to meet the camera
        { "turn and come", (cam, boxes, i) => { cam.transform.rotation = Quaternion.Euler(0, 9f * i, 0); if (i % 10 == 0) foreach (var b in boxes) b.transform.position += new Vector3(0, 0, -40f); }, 0 },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void What_lay_out_of_reach_is_drawn_the_frame_it_comes_into_view(string journey, Action<Camera, List<MeshRenderer>, int> move, int _)
    {
        var boxes = new List<MeshRenderer>();
        // Five columns from x -12 to 12, with each box 35 farther away than the last, up to z
        // 1385. Just the first three start within the far plane of 100, so the journeys have to
        // bring the others into reach.
        for (int k = 0; k < 40; k++) boxes.Add(Box(new Vector3((k % 5 - 2) * 6f, 0, 20f + 35f * k)));
        // A box counts as drawn when the frame stamped on it is the one just stepped, so a stamp
        // left from an earlier frame does not pass.
        Travel(Host, _cam, boxes, journey, move, b => b._lastVisibleFrame == Time.frameCount);
    }

    /// <summary>Sixty frames of a journey: each frame, every box is drawn exactly when its bounds meet the view.</summary>
    internal static void Travel(HeadlessHost host, Camera cam, List<MeshRenderer> boxes, string journey, Action<Camera, List<MeshRenderer>, int> move, Func<MeshRenderer, bool> drawn)
    {
        var planes = new Plane[6];
        for (int i = 0; i < 60; i++)
        {
            // The move comes before the step and the planes are taken after it, so the frame and
            // the check see the same camera and boxes. Moving anything between the two would
            // compare different views.
            move(cam, boxes, i);
            host.Step();
            GeometryUtility.CalculateFrustumPlanes(cam, planes);
            foreach (var b in boxes)
                Assert.True(GeometryUtility.TestPlanesAABB(planes, b.bounds) == drawn(b), $"{journey}, frame {i}: {b.transform.position} drawn {drawn(b)}");
        }
    }

    [Fact]
    public void FrustumPlanesForGameCodeAgreeWithTheRenderer()
    {
        var inView = Box(new Vector3(0, 0, 20));
        var outOfView = Box(new Vector3(0, 0, -20));
        var planes = GeometryUtility.CalculateFrustumPlanes(_cam);
        Assert.True(GeometryUtility.TestPlanesAABB(planes, inView.bounds));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, outOfView.bounds));
    }
}

public sealed class MaterialTests : EngineTest
{
    [Fact]
    public void NamedPropertiesRoundTripAndRenderQueueDecidesTransparency()
    {
        var m = new Material(Shader.Find("Custom/Road"));
        Assert.Equal(ShaderKind.TwoColor, m.kind);
        m.SetColor("_ColorB", new Color(0.1f, 0.2f, 0.3f, 1f));
        m.SetColor("_TintColor", new Color(0.3f, 0.5f, 0.2f, 0.2f));
        m.SetColor("_Rim", Color.green);
        // An offset set by the name _MainTex reads back below through mainTextureOffset: the two
        // are one value.
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        m.SetFloat("_Speed", 2f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), m.GetColor("_ColorB"));
        Assert.Equal(new Color(0.3f, 0.5f, 0.2f, 0.2f), m.GetColor("_TintColor"));
        Assert.Equal(Color.green, m.GetColor("_Rim"));
        Assert.Equal(new Vector2(0.5f, 0f), m.mainTextureOffset);
        Assert.Equal(2f, m.GetFloat("_Speed"));
        // The tint's alpha of 0.2 does not make the material transparent; raising the render queue
        // to 3002 does.
        Assert.False(m.isTransparent);
        m.renderQueue = 3002;
        Assert.True(m.isTransparent);
    }

    [Fact]
    public void RendererMaterialIsAnOwnCopyWhileSharedMaterialIsShared()
    {
        var shared = new Material(Shader.Standard) { color = Color.white };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared; b.sharedMaterial = shared;
        // Reading material gives a its own copy and puts that copy in its sharedMaterial slot,
        // which is why a.sharedMaterial is no longer shared further down.
        a.material!.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        // A second read must return the same copy; a new one each time would lose the colour just
        // set.
        Assert.Same(a.material, a.material);
        Assert.NotSame(shared, a.sharedMaterial);
        // b has not read material yet, so it still holds the shared one, and the copy made by the
        // read below starts out blue.
        shared.color = Color.blue;
        Assert.Equal(Color.blue, b.material!.color);
    }
}
