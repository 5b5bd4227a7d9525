using Skyline.Engine;

namespace Engine.Tests.UI;

/// <summary>Text is drawn from faces a step apart above the small sizes: close to its size, and few of them.</summary>
[Collection("engine")]
public class FontFaceSizeTests
{
    [Fact]
    public void Small_sizes_get_their_own_face_and_larger_ones_the_nearest_step_within_five_percent()
    {
        for (int em = 1; em <= Font.ExactFaceSizes; em++) Assert.Equal(em, Font.FaceSize(em));
        var faces = new HashSet<int>();
        int last = 0;
        for (int em = Font.ExactFaceSizes + 1; em <= 512; em++)
        {
            int f = Font.FaceSize(em);
            Assert.True(MathF.Abs(f / (float)em - 1f) <= 0.05f, $"{em} px drawn from a {f} px face");
            Assert.True(f >= last, $"faces go down at {em} px");
            last = f;
            faces.Add(f);
        }
        // a text that grows from 25 to 512 px on screen meets a few dozen faces, not hundreds
        Assert.InRange(faces.Count, 20, 40);
    }

    private static float CapHeight(HeadlessHost host, Canvas canvas, int size)
    {
        var t = UiKit.Centered(canvas.transform, "Label " + size, Vector2.zero, new(1000, 600)).With<Text>();
        t.text = "H";
        t.fontSize = size;
        host.Step();
        var m = t.GetMesh();
        return MathF.Abs(m[1].position.y - m[0].position.y);
    }

    [Theory]
    [InlineData(90)]
    [InlineData(180)]
    public void Two_sizes_served_by_one_face_are_still_drawn_at_their_own_sizes(int near)
    {
        using var host = UiKit.Boot(1080, 1920); // canvas units are pixels
        var canvas = UiKit.Canvas();
        // the smallest and largest sizes one face serves around here
        int face = Font.FaceSize(near), low = near, high = near;
        while (Font.FaceSize(low - 1) == face) low--;
        while (Font.FaceSize(high + 1) == face) high++;
        Assert.True(high > low + 2, $"the face of {near} px serves {low}..{high} px");
        float hl = CapHeight(host, canvas, low), hh = CapHeight(host, canvas, high);
        Assert.Equal(high / (float)low, hh / hl, 2);
    }
}
