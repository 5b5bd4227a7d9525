using Skyline.Engine;

namespace Engine.Tests.Graphics;

/// <summary>Which opaque-pass draws may leave blending off, and the fog's uniforms as the pixel stage reads them.</summary>
public sealed class OpaqueDrawTests : RecordingTest
{
    private static Texture2D Picture(bool holed)
    {
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.white);
        if (holed) t.SetPixel(2, 1, new Color(1f, 1f, 1f, 0f));
        return t;
    }

    // shader, colour alpha, colour in the vertices, vertices opaque, picture (none, opaque, with a hole), blends
    public static TheoryData<string, float, bool, bool, string, bool> Draws => new()
    {
        { "Standard", 1f, false, true, "none", false },
        { "Standard", 1f, true, true, "none", false },
        { "Unlit/Color", 1f, false, true, "none", false },
        // a half-clear colour in the opaque queue has always been mixed with what lies behind
        { "Standard", 0.5f, false, true, "none", true },
        { "Unlit/Color", 0.5f, true, false, "none", true },
        { "Standard", 1f, false, false, "none", true },
        // a picture's alpha reaches the pixel, except on the road, where it only picks a colour
        { "Unlit/Color", 1f, false, true, "opaque", false },
        { "Unlit/Color", 1f, false, true, "holed", true },
        { "Custom/Road", 1f, false, true, "holed", false },
        { "Custom/Road", 0.5f, false, true, "opaque", true },
        // their own pass blends; kept so in the opaque queue too
        { "Unlit/Transparent", 1f, false, true, "none", true },
        { "Particles/Additive", 1f, false, true, "none", true },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void An_opaque_pass_draw_blends_only_where_a_pixel_can_be_less_than_opaque(string shader, float alpha, bool colourInVertices, bool verticesOpaque, string picture, bool blends)
    {
        var m = new Material(Shader.Find(shader)) { renderQueue = 2000, color = new Color(0.4f, 0.6f, 0.8f, alpha) };
        if (picture != "none") m.mainTexture = Picture(picture == "holed");
        bool pictureOpaque = m.mainTexture == null || m.mainTexture.AllOpaque();

        Assert.Equal(blends, GpuShaders.OpaqueNeedsBlend(m, colourInVertices, verticesOpaque, pictureOpaque));
    }

    [Fact]
    public void A_merged_run_is_opaque_only_while_every_member_colour_is()
    {
        var solid = Thing(new Vector3(0, 0, 10), new Material(Shader.Standard) { color = new Color(1f, 0.2f, 0.2f) }, Small);
        var glassy = Thing(new Vector3(1, 0, 10), new Material(Shader.Standard) { color = new Color(0.2f, 0.2f, 1f, 0.6f) }, Small);
        var batch = new DynamicBatch();
        int n = Small.vertexCount;

        var one = batch.Fill(new List<Renderer> { solid }, 0, 1).ToArray();
        Assert.True(GpuMesh.AlphaIsOne(one, n, 0));
        var both = batch.Fill(new List<Renderer> { solid, glassy }, 0, 2).ToArray();
        Assert.True(GpuMesh.AlphaIsOne(both, n, 0));
        Assert.False(GpuMesh.AlphaIsOne(both, 2 * n, 0));
        Assert.False(GpuMesh.AlphaIsOne(both, n, n));
    }

    [Theory]
    [InlineData(30f, 260f)]
    [InlineData(0f, 1f)]
    [InlineData(50f, 50f)]
    public void The_linear_fog_runs_from_nothing_at_its_start_to_full_at_its_end(float start, float end)
    {
        var p = GpuShaders.FogParams(start, end, 0.01f, 1f);
        float Amount(float dist) => Math.Clamp((dist - p.X) * p.Y, 0f, 1f); // as the pixel stage works it out

        Assert.True(float.IsFinite(p.Y));
        Assert.Equal(0f, Amount(start), 4);
        Assert.Equal(0f, Amount(start - 10f), 4);
        Assert.Equal(1f, Amount(end + 0.01f), 4);
        if (end > start) Assert.Equal(0.5f, Amount((start + end) / 2f), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6.5f)]
    [InlineData(-3f)]
    [InlineData(120f)]
    public void The_height_fog_covers_its_band_the_same_from_any_eye_height(float eyeY)
    {
        const float bottom = -2f, top = 2f, distance = 80f;
        var p = GpuShaders.HeightFogParams(bottom, top, 0.7f, distance, eyeY);
        // the pixel stage knows a pixel's height only as its way from the eye
        float Cover(float worldY) => Math.Clamp((p.X - (worldY - eyeY)) * p.Y, 0f, 1f);
        float Depth(float dist) => Math.Clamp(dist * p.W, 0f, 1f);

        Assert.Equal(1f, Cover(bottom), 4);
        Assert.Equal(1f, Cover(bottom - 5f), 4);
        Assert.Equal(0.5f, Cover(0f), 4);
        Assert.Equal(0f, Cover(top), 4);
        Assert.Equal(0f, Cover(top + 30f), 4);
        Assert.Equal(0.7f, p.Z);
        Assert.Equal(0.25f, Depth(distance / 4f), 4);
        Assert.Equal(1f, Depth(distance * 2f), 4);
    }
}
