/*
 * Checks what quality levels, sprites and text modifiers change in the output, mostly by building
 * a small scene, stepping the headless host and reading the draw records that the step left in
 * Rec. The quality tests set a level through the static QualitySettings before stepping or
 * querying, and compare texture size, draw distance, window settings and particle counts. The
 * sprite tests share Picture and SpriteAt, which fix a known size so that corners and draw order
 * can be worked out by hand. The last test steps the same label three times, without its modifier,
 * with it and with it disabled, and compares the vertices of each frame.
 */
using Skyline.Engine;

namespace Engine.Tests.Graphics;

/// <summary>Quality levels changing what is drawn, sprites in the scene, and text modifiers, read from the recording device.</summary>
public sealed class QualityAndSpriteTests : RecordingTest
{
    /// <summary>
    /// Level 0 halves each side of the 64 by 32 texture and drops the object at 900 of a far plane
    /// of 1000; levels 1 and 2 keep both.
    /// </summary>
    [Theory]
    [InlineData(0, 32, 16, false)]
    [InlineData(1, 64, 32, true)]
    [InlineData(2, 64, 32, true)]
    public void A_quality_level_sets_the_texture_size_sent_to_the_gpu_and_the_draw_distance(int level, int texW, int texH, bool farDrawn)
    {
        QualitySettings.SetQualityLevel(level);
        var cam = MakeCamera(Vector3.zero);
        cam.farClipPlane = 1000f;
        var mat = new Material(Shader.Standard) { mainTexture = new Texture2D(64, 32) };
        Thing(new Vector3(0, 0, 10), mat, Big, name: "near");
        // past three quarters of the view distance
        Thing(new Vector3(0, 0, 900), new Material(Shader.Standard), Big, name: "far");
        Host.Step();

        var drawn = Rec.OfKind(DrawRecordKind.Mesh).Select(r => r.renderer!.name).ToList();
        Assert.Equal(farDrawn, drawn.Contains("far"));
        // Single also fails if the near object is drawn twice. The size compared next comes from
        // the draw record, since the Texture2D itself is 64 by 32 at each level.
        var near = Rec.OfKind(DrawRecordKind.Mesh).Single(r => r.renderer!.name == "near");
        Assert.Equal((texW, texH), (near.textureWidth, near.textureHeight));
        // headless nothing reaches a GPU: no copies were made
        Assert.Null(mat.mainTexture!._gpu);
        Assert.Null(Big._gpu);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)] // one sample is no multisampling
    [InlineData(2, false, true)]
    [InlineData(2, true, false)] // on the processor every sample is paid for
    public void The_window_multisamples_only_when_the_quality_asks_for_more_than_one_sample_on_a_graphics_card(int level, bool software, bool msaa)
    {
        // This is static state, so each row sets it along with the level and does not depend on
        // what an earlier row left.
        WindowQuality.SoftwareExpected = software;
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(msaa, WindowQuality.WantsMsaa);
        // the boot scene turns vertical sync off: the target frame rate paces the window
        Assert.False(WindowQuality.WantsVSync);
        // The target rate is set before vertical sync comes on, so the later 0 shows that sync
        // overrides a target that is still 60.
        Application.targetFrameRate = 60;
        Assert.Equal(60, WindowQuality.FramePace);
        QualitySettings.vSyncCount = 1;
        Assert.Equal(0, WindowQuality.FramePace);
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(2, 60)]
    public void A_quality_level_sets_how_many_particles_are_emitted(int level, int expected)
    {
        QualitySettings.SetQualityLevel(level);
        MakeCamera(Vector3.zero);
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        // At 60 a second for one second, level 2 emits about 60 and level 0 half of that. The
        // ten-second lifetime, the long duration and the cap of 1000 keep particles from dying or
        // being refused, so the live count equals the emitted count; the margin of 2 allows for
        // frame rounding.
        ps.rateOverTime = 60f; ps.maxParticles = 1000; ps.startLifetime = 10f; ps.duration = 100f;
        ps.Play();
        Host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, expected - 2, expected + 2);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(-3f, 8f, 4f)]
    public void Billboards_facing_the_camera_position_turn_their_face_to_it(float x, float y, float z)
    {
        var to = new Vector3(x, y, z);
        ParticleSystem.BillboardAxes(to, Vector3.up, Vector3.right, out var right, out var up);
        Assert.Equal(1f, right.magnitude, 3);
        Assert.Equal(1f, up.magnitude, 3);
        // the quad's plane is square to the line from the camera
        Assert.Equal(0f, Vector3.Dot(right, to.normalized), 3);
        Assert.Equal(0f, Vector3.Dot(up, to.normalized), 3);
        // and it stays upright: right is level, up leans towards the world's up
        Assert.Equal(0f, right.y, 3);
        Assert.True(up.y > 0f);
        // Only the first row lies straight ahead, where the quad must get exactly the up and right
        // axes passed in.
        if (x == 0f && y == 0f) { Assert.Equal(Vector3.right, right); Assert.Equal(Vector3.up, up); }
    }

    /// <summary>
    /// 200 by 100 pixels at 100 pixels per unit gives a quad of 2 by 1 units, centred on its
    /// object.
    /// </summary>
    private static Sprite Picture(int w = 200, int h = 100) => Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);

    private static SpriteRenderer SpriteAt(Vector3 pos, string name, int order = 0)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Picture();
        sr.sortingOrder = order;
        return sr;
    }

    [Fact]
    public void Sprites_draw_in_the_transparent_pass_by_sorting_order_then_back_to_front()
    {
        MakeCamera(Vector3.zero);
        Thing(new Vector3(0, 0, 40), new Material(Shader.Standard), Big, name: "wall");
        // By depth alone the order would be badge (35), back (30), front (10); the sorting order
        // of 5 moves badge to the end.
        var back = SpriteAt(new Vector3(0, 0, 30), "back");
        var front = SpriteAt(new Vector3(0, 0, 10), "front");
        var badge = SpriteAt(new Vector3(0, 0, 35), "badge", order: 5); // farthest, but on top
        front.color = new Color(1f, 0.5f, 0.25f, 0.5f);
        SpriteAt(new Vector3(0, 0, -10), "behind the camera");
        Host.Step();

        // Both kinds stay in one list in recorded order, so the names also prove that the opaque
        // wall precedes the sprites and that the one behind the camera is absent.
        var draws = Rec.records.Where(r => r.kind is DrawRecordKind.Mesh or DrawRecordKind.Custom).ToList();
        Assert.Equal(new[] { "wall", "back", "front", "badge" }, draws.Select(r => r.renderer!.name));
        Assert.All(draws.Skip(1), r => { Assert.Equal(DrawRecordKind.Custom, r.kind); Assert.True(r.transparent); });
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), draws[2].color);
        Assert.Equal((200, 100), (draws[2].textureWidth, draws[2].textureHeight));
        // its size is the sprite's pixels over its pixels per unit
        Assert.Equal(new Vector2(2f, 1f), front.size);
        Assert.Equal(2f, front.bounds.size.x, 3);
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 1f, 1f)]
    public void Flipping_a_sprite_mirrors_its_picture_not_its_corners(bool flipX, bool flipY, float u, float v)
    {
        var sr = SpriteAt(new Vector3(3, 0, 10), "s");
        sr.flipX = flipX; sr.flipY = flipY;
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        // Corner 0 is the lower left and corner 2 the upper right: centre x 3 plus or minus 1,
        // centre y 0 plus or minus 0.5. With flipX alone, corner 0 takes uv (1, 0) and corner 2
        // takes (0, 1).
        sr.GetWorldQuad(p, uv);
        Assert.Equal(new Vector3(2, -0.5f, 10), p[0]);   // lower left stays lower left
        Assert.Equal(new Vector3(4, 0.5f, 10), p[2]);
        Assert.Equal(new Vector2(u, v), uv[0]);          // the lower-left corner shows the mirrored texel
        Assert.Equal(new Vector2(1 - u, 1 - v), uv[2]);
    }

    /// <summary>Moves each character right by <c>spacing</c> times its place in its line, as letter spacing does.</summary>
    private sealed class Spread : BaseMeshEffect
    {
        public float spacing = 2f;
        private readonly List<UIVertex> _stream = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            // The stream holds triangles, six vertices to a character, which is why the indices
            // below step in sixes.
            vh.GetUIVertexStream(_stream);
            var text = GetComponent<Text>()!.text;
            int start = 0;
            foreach (var line in text.Split('\n'))
            {
                int n = line.Length * 6;
                // Starting six vertices in leaves the first character of the line where it is.
                for (int i = start + 6; i < start + n && i < _stream.Count; i++)
                {
                    var v = _stream[i];
                    // Integer division gives all six vertices of a character the same place:
                    // offsets 6 to 11 give 1, so the glyph moves without being stretched.
                    v.position.x += spacing * ((i - start) / 6);
                    _stream[i] = v;
                }
                // For "abc", n is 18 and the next line starts at 24, which is quad 4.
                start += n + 6; // the line break has its quad too
            }
            vh.AddUIVertexTriangleStream(_stream);
        }
    }

    [Fact]
    public void A_text_modifier_shifts_each_glyph_before_it_is_drawn()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var rt = UiBuild.Rect(canvas.transform, "Label", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.zero, new(400, 200));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "abc\nde";
        text.fontSize = 30;
        Host.Step();
        var plain = Rec.Vertices(Rec.OfKind(DrawRecordKind.UIQuads).Single()).ToArray();
        Assert.Equal(6 * 4, plain.Length); // five letters and the line break, one quad each

        var spread = rt.gameObject.AddComponent<Spread>();
        Host.Step();
        var moved = Rec.Vertices(Rec.OfKind(DrawRecordKind.UIQuads).Single()).ToArray();
        // Recorded quads have four vertices, unlike the six in the modifier's stream, so quad * 4
        // is a quad's first corner. Quad 3 is the line break, hence d is quad 4.
        float Shift(int quad) => moved[quad * 4].x - plain[quad * 4].x;
        Assert.Equal(0f, Shift(0), 3); // a
        Assert.Equal(2f, Shift(1), 3); // b
        Assert.Equal(4f, Shift(2), 3); // c
        Assert.Equal(0f, Shift(4), 3); // d: the second line starts over
        Assert.Equal(2f, Shift(5), 3); // e
        for (int i = 0; i < moved.Length; i++) Assert.Equal(plain[i].y, moved[i].y, 3);

        // The exact match afterwards shows that the offsets do not linger or add up once the
        // modifier is off.
        spread.enabled = false;
        Host.Step();
        Assert.Equal(plain, Rec.Vertices(Rec.OfKind(DrawRecordKind.UIQuads).Single()).ToArray());
    }
}
